using Engine.Content;
using Engine.Storage;

namespace Shell.Tests.ContentUpdate;

public sealed class ContentNameTests : IDisposable
{
    private const string Hex = "0123456789abcdef0123456789abcdef";
    private readonly ContentUpdateFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(true, "https://cdn.example/bundles/catalog_2024.hash", "https://cdn.example/bundles/catalog_main.hash")]
    [InlineData(false, "https://cdn.example/bundles/catalog_x.json", "https://cdn.example/bundles/catalog_main.json")]
    [InlineData(false, "https://cdn.example/bundles/catalog", "https://cdn.example/bundles/catalog_main")]
    [InlineData(false, "bundles/catalog_x.json", "bundles/catalog_x.json")]
    public void The_remote_catalog_and_its_hash_load_under_the_configured_name(bool isHash, string id, string expected)
    {
        _content.Configure(new { remoteCatalogName = "main" });
        var boot = _content.NewBoot();
        var location = isHash
            ? new ResourceLocation(Init.CatalogHashName, id, typeof(string))
            : new ResourceLocation(BundleContentSystem.RemoteCatalogKey, id, typeof(ContentCatalogData));

        Assert.Equal(expected, boot.InternalIdTransformFunc(location));
    }

    [Theory]
    [InlineData("../main")]
    [InlineData("main/x")]
    [InlineData("main\\x")]
    [InlineData("main?token=1")]
    [InlineData("main#x")]
    public void A_catalog_name_that_is_a_path_or_would_change_the_address_is_refused(string name)
    {
        _content.Configure(new { remoteCatalogName = name });
        var boot = _content.NewBoot();

        var error = Assert.Throws<Engine.Network.RefusedAddressException>(() =>
            boot.InternalIdTransformFunc(new ResourceLocation(Init.CatalogHashName, "https://cdn.example/catalog_1.hash", typeof(string))));

        Assert.Contains("remoteCatalogName", error.Message);
    }

    [Fact]
    public async Task Remote_bundle_ids_lose_their_backslashes_and_listed_local_bundles_load_from_the_build_path()
    {
        _content.Pack(_content.SmallLayout());
        _content.Configure();
        var boot = _content.NewBoot();
        await _content.Run(async b =>
        {
            await b.EnsureLocalBundleList();
            await Init.InitializeContentSystem();
        });
        var content = Init.Content!;
        var tables = content.ResourceLocators[0].Locate("tables.bundle")[0];
        var news = content.ResourceLocators[0].Locate("news.bundle")[0];

        Assert.Equal(["tables.bundle"], boot._localBundles);
        Assert.Equal(Path.Combine(content.LocalBuildPath, "tables.bundle"), boot.InternalIdTransformFunc(tables));
        Assert.Equal(news.InternalId, boot.InternalIdTransformFunc(news));
        Assert.Equal("https://cdn.example/a/b.bundle",
            boot.InternalIdTransformFunc(new ResourceLocation("b.bundle", "https://cdn.example\\a\\b.bundle", typeof(AssetBundleResource))));
        Assert.Equal("C:\\a\\b.bundle", boot.InternalIdTransformFunc(new ResourceLocation("b.bundle", "C:\\a\\b.bundle", typeof(AssetBundleResource))));
    }

    [Theory]
    [InlineData("lang_eng_" + Hex + ".bundle", "eng", 2)]
    [InlineData("lang_eng_" + Hex + ".bundle", "fra", 1)]
    [InlineData("lang_eng_" + Hex + ".bundle", "", 2)]
    [InlineData("ang_eng_" + Hex + ".bundle", "eng", 0)]
    [InlineData("lang-eng_" + Hex + ".bundle", "eng", 0)]
    [InlineData("xang_eng_" + Hex + ".bundle", "eng", 0)]
    public void Language_bundles_are_told_by_their_letters_counted_from_the_end(string name, string locale, int kind)
    {
        Assert.Equal(kind, Init.IsLocale(name, locale));
        Assert.Equal(name.StartsWith("ang", StringComparison.Ordinal) ? 47 : 48, name.Length);
    }

    [Fact]
    public void Without_several_languages_every_bundle_key_but_the_fonts_is_a_candidate_as_often_as_it_is_listed()
    {
        var first = Locator("a.bundle", "ui_fonts_cn.bundle", "a.json");
        var second = Locator("a.bundle", "b.bundle");

        Assert.Equal(["a.bundle", "a.bundle", "b.bundle"], Init.GetInitialAssets([first, second], multiLanguage: false));
    }

    [Theory]
    [InlineData("eng", new[] { "battle.bundle", "ui_fonts_cn.bundle", "ui_lang_eng_" + Hex + ".bundle", "lang_engl" + Hex + ".bundle" })]
    [InlineData("chs", new[] { "battle.bundle", "ui__textures.bundle", "ui_fonts_cn.bundle" })]
    [InlineData("", new[] { "battle.bundle", "ui__textures.bundle", "ui_fonts_cn.bundle" })]
    [InlineData("engl", new[] { "battle.bundle", "ui__textures.bundle", "ui_fonts_cn.bundle", "lang_engl" + Hex + ".bundle" })]
    public void With_several_languages_the_current_language_replaces_the_base_bundles_it_covers(string locale, string[] expected)
    {
        Preferences.SetString("MultiLingoHolder.CurrentLocale", locale);
        var locator = Locator("battle.bundle", "ui__textures.bundle", "ui_lang_eng_" + Hex + ".bundle", "ui_lang_fra_" + Hex + ".bundle",
            "ui_fonts_cn.bundle", "battle.bundle", "lang_engl" + Hex + ".bundle");

        Assert.Equal(expected, Init.GetInitialAssets([locator], multiLanguage: true));
    }

    private static ResourceLocator Locator(params string[] keys)
    {
        var locator = new ResourceLocator("test");
        foreach (string key in keys)
            locator.Add(key, new ResourceLocation(key, key, typeof(AssetBundleResource)));
        return locator;
    }
}
