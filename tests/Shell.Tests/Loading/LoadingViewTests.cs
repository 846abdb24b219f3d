using System.Numerics;
using Engine.Animation;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Shell.Loading;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.Loading;

public sealed class LoadingViewTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void The_handle_runs_from_minus_501_to_501_at_450_5_and_the_fill_follows()
    {
        var view = _shell.BootWithView().View!;
        var handle = view.Root.Find("imgProgressHandle@")!.GetComponent<RectTransform>()!;
        var fill = view.Root.Find("imgProgressFill@")!.GetComponent<Image>()!;

        view.Progress = 0f;
        Assert.Equal(new Vector3(-501f, 450.5f, 0f), handle.AnchoredPosition3D);
        view.Progress = 1f;
        Assert.Equal(new Vector3(501f, 450.5f, 0f), handle.AnchoredPosition3D);
        view.Progress = 0.25f;
        Assert.Equal(0.25f, fill.FillAmount);

        view.ProgressVisible = false;
        Assert.False(view.ProgressVisible);
        Assert.False(view.Root.Find("imgProgressBg")!.ActiveSelf);
        Assert.False(handle.Owner.ActiveSelf);
    }

    [Fact]
    public void A_made_view_shows_the_version_hides_the_first_hint_and_shows_the_decoration()
    {
        var view = _shell.BootWithView().View!;
        Assert.Equal("v1.2.3", view.Root.Find("txtVersion@")!.GetComponent<Text>()!.Content);
        Assert.False(view.Root.Find("txtFirstHint@")!.ActiveSelf);
        Assert.True(view.Root.Find("imgBg/spine@")!.ActiveSelf);
        Assert.Equal(LoadingView.EmptyBackground, view.Root.Find("imgBg/bg@")!.GetComponent<Image>()!.Sprite!.Name);

        view.SetShowSpine(false);
        Assert.False(view.Root.Find("imgBg/spine@")!.ActiveSelf);
        Assert.Equal(LoadingView.FullBackground, view.Root.Find("imgBg/bg@")!.GetComponent<Image>()!.Sprite!.Name);

        view.Destroy();
        Assert.True(view.Root.IsDestroyed);
        Assert.False(ShippedSprites.IsLoaded(LoadingView.FullBackground));
        view.Message = "after";
        view.Progress = 1f;
        Assert.Equal("", view.Message);
    }

    [Fact]
    public void A_window_missing_a_part_fails_and_one_without_dialog_works_without_calling_back()
    {
        var window = _shell.Keep(UITemplate.LoadShipped(Init.LoadingPrefabName)!);
        window.Find("CommonTipsPopup@")!.Destroy();
        var view = new LoadingView(window);
        bool called = false;
        view.ShowDialog("x", _ => called = true, showCancel: true);
        view.HideDialog();
        Assert.False(called);

        window.Find("txtPing@")!.Destroy();
        var fault = Assert.Throws<InvalidOperationException>(() => new LoadingView(window));
        Assert.Contains("txtPing@", fault.Message);
    }

    [Fact]
    public void ShowDialog_without_cancel_hides_it_and_a_confirm_calls_back_true_and_keeps_the_dialog()
    {
        var view = _shell.BootWithView().View!;
        var answers = new List<bool>();
        view.ShowDialog("restart?", answers.Add, showCancel: false);

        var dialog = view.Root.Find("CommonTipsPopup@")!;
        Assert.True(dialog.ActiveSelf);
        Assert.False(dialog.Find("center/contentBg/btns/btnCancel@")!.ActiveSelf);
        Assert.Equal("restart?", dialog.Find("center/contentBg/txtContent@")!.GetComponent<Text>()!.Content);
        dialog.Find("center/contentBg/btns/btnConfirm@")!.GetComponent<Button>()!.Click();
        Assert.Equal([true], answers);
        Assert.True(dialog.ActiveSelf);

        view.ShowDialog("again", null, showCancel: true);
        dialog.Find("center/contentBg/btns/btnConfirm@")!.GetComponent<Button>()!.Click();
        view.HideDialog();
        Assert.False(dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "review")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "hello")]
    [InlineData(RuntimePlatform.Android, true, "hello")]
    public void Text_23_replaces_the_message_only_on_an_iphone_in_review(RuntimePlatform platform, bool review, string shown)
    {
        LanguageTexts.Dict[23] = "review";
        var view = _shell.BootWithView().View!;
        Application.Platform = platform;
        Init.IsReview = review;
        view.Message = "hello";
        Assert.Equal(shown, view.Message);
    }

    [Fact]
    public void SetupTexts_and_SetClick_use_boot_texts_and_replace_listeners()
    {
        LanguageTexts.Dict[15] = "Notice";
        var view = _shell.BootWithView().View!;
        view.RetryMessage = "tap";
        view.SetupTexts();
        Assert.Equal("Notice", view.Root.Find("CommonTipsPopup@/center/contentBg/txtTitle@")!.GetComponent<Text>()!.Content);
        Assert.Equal("16", view.Root.Find("CommonTipsPopup@/center/contentBg/btns/btnConfirm@/textConfirm@")!.GetComponent<Text>()!.Content);
        Assert.Equal("", view.Root.Find("txtRetry@")!.GetComponent<Text>()!.Content);

        int first = 0, second = 0;
        view.SetClick(() => first++);
        view.SetClick(() => second++);
        view.Root.Find("btn@")!.GetComponent<Button>()!.Click();
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_loop_animation_is_queued_after_what_the_track_plays()
    {
        var holder = _shell.Keep(new ViewObject("spine"));
        holder.SetActive(false);
        var skeleton = holder.AddComponent<SkeletonAnimation>();
        skeleton.AddAnimation("intro", 1f);
        skeleton.AddAnimation("idle", 2f);
        skeleton.AnimationName = "intro";
        holder.AddComponent<SetLoopAnimation>().animation = "idle";
        holder.SetActive(true);

        _shell.Step(1, 0.5);
        Assert.Equal("intro", skeleton.AnimationName);
        _shell.Step(2, 0.5);
        Assert.Equal("idle", skeleton.AnimationName);
        Assert.True(skeleton.CurrentLoop);
    }
}
