using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.Localization;

public sealed class MultiLingoHolderTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public MultiLingoHolderTests()
    {
        MultiLingoHolder.Clear();
        MultiLingoHolder.Register("chs", new Dictionary<int, string> { [1] = "一", [2] = "二 {0}", [3] = "" }, defaultLanguage: true);
        MultiLingoHolder.Register("en", new Dictionary<int, string> { [1] = "one", [4] = "four {1}" }, defaultLanguage: false);
    }

    public void Dispose()
    {
        MultiLingoHolder.Clear();
        _shell.Dispose();
    }

    [Theory]
    [InlineData(1, "en", "one")]
    [InlineData(2, "en", "二 5")]
    [InlineData(3, "en", "")]
    [InlineData(0, "en", "")]
    [InlineData(9, "en", "9")]
    [InlineData(1, null, "1")]
    public void Texts_fall_back_to_the_default_locale_then_to_the_key(int key, string? locale, string text) =>
        Assert.Equal(text, MultiLingoHolder.TranslateFor(key, locale, 5));

    [Fact]
    public void A_placeholder_without_its_argument_is_logged_and_the_text_given_unformatted()
    {
        Assert.Equal("four {1}", MultiLingoHolder.TranslateFor(4, "en", 5));
        var entry = Assert.Single(_shell.EngineEntries, e => e.Kind == EngineLogEntryKind.Error);
        Assert.Equal("format string error: four {1}", entry.Message);
        Assert.Equal("二 {0}", MultiLingoHolder.ForReport(2));
    }

    [Fact]
    public void ChangeLocale_stores_lower_case_and_components_match_ignoring_case()
    {
        Assert.Equal("chs", MultiLingoHolder.CurrentLocale);
        MultiLingoHolder.ChangeLocale("EN");
        Assert.Equal("en", MultiLingoHolder.CurrentLocale);
        Assert.Equal("one", MultiLingoHolder.Translate(1));

        var node = _shell.Keep(new ViewObject("flag"));
        node.SetActive(false);
        node.AddComponent<Image>();
        var english = new Sprite("en", new Texture("t", 1, 1), new Rectangle(0, 0, 1, 1), default);
        var localized = node.AddComponent<LocalizedImage>();
        localized.sprites.Add(new LocalizedImage.Pair { locale = "zh", image = null });
        localized.sprites.Add(new LocalizedImage.Pair { locale = "En", image = english });
        node.SetActive(true);
        Assert.Same(english, node.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_custom_getter_answers_every_lookup()
    {
        MultiLingoHolder.Register("xx", (locale, id) => locale == "xx" && id == 1 ? "custom" : null, defaultLanguage: true);
        Assert.Equal("custom", MultiLingoHolder.TranslateFor(1, "en"));
        Assert.Equal("2", MultiLingoHolder.TranslateFor(2, "en"));
    }

    [Fact]
    public void A_localized_text_translates_its_id_and_a_fitted_one_keeps_its_spaces_together()
    {
        MultiLingoHolder.ChangeLocale("en");
        MultiLingoHolder.Register("en", new Dictionary<int, string> { [7] = "a b" }, defaultLanguage: false);
        var plain = Label("7", bestFit: false);
        var fitted = Label("7", bestFit: true);
        var words = Label("seven", bestFit: false);
        Assert.Equal("a b", plain.Content);
        Assert.Equal("a\u00A0\u00A0b", fitted.Content);
        Assert.Equal("seven", words.Content);
    }

    [Fact]
    public void A_localized_object_shows_the_match_and_hides_the_one_before()
    {
        MultiLingoHolder.ChangeLocale("en");
        var root = _shell.Keep(new ViewObject("root"));
        root.SetActive(false);
        var chinese = new ViewObject("chs");
        chinese.SetParent(root);
        var english = new ViewObject("en");
        english.SetParent(root);
        english.SetActive(false);
        var other = new ViewObject("other");
        other.SetParent(root);
        var localized = root.AddComponent<LocalizedGameObject>();
        localized.objs.Add(new LocalizedGameObject.Pair { locale = "chs", obj = chinese });
        localized.objs.Add(new LocalizedGameObject.Pair { locale = "EN", obj = english });
        root.SetActive(true);

        Assert.False(chinese.ActiveSelf);
        Assert.True(english.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.Same(english, localized.obj);
    }

    private Text Label(string content, bool bestFit)
    {
        var node = _shell.Keep(new ViewObject("label"));
        node.SetActive(false);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.ResizeTextForBestFit = bestFit;
        node.AddComponent<LocalizedText>();
        node.SetActive(true);
        return text;
    }
}
