/*
 * Follows a rewarded video from AdHelper.ShowAd to the game's callback. Messages about the ad
 * arrive as JSON with a FunName and an Arg, either over stepped frames through the boot object or
 * directly through PlatformAPI.AdHandler. The tests check three results: the answer to the game,
 * the events sent to the bridge, and the revenue and ad count given to the client logic.
 */
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Scene;
using Platform.Android;
using Platform.Api;
using Platform.Receiver;
using Platform.Tests.Support;

namespace Platform.Tests.Api;

public sealed class AdMessagesTests : IDisposable
{
    private readonly PlatformFixture _platform = new();
    private readonly ViewObject _boot = new(PlatformReceiver.ObjectName);
    private readonly RecordingClientLogic _logic = new();
    private readonly List<(bool Rewarded, string? Ext)> _answers = new();

    public AdMessagesTests()
    {
        // The boot object has to carry the receiver and be registered under its name before a
        // message sent by object name can reach it.
        PlatformReceiver.AddTo(_boot);
        SceneMessages.Register(_boot);
        PlatformAPI.ClientLogic = _logic;
        _platform.StartPlugin("{}");
    }

    public void Dispose()
    {
        _boot.Destroy();
        _platform.Dispose();
    }

    [Fact]
    public void A_shown_video_answers_the_game_once_with_its_reward_and_records_the_ecpm_of_12345()
    {
        AdHelper.ShowAd("7", "ext", (rewarded, ext) => _answers.Add((rewarded, ext)));

        _platform.StepUntil(() => _answers.Count > 0);
        // Three more frames give a second answer the chance to arrive, so the comparison below
        // proves that there is only one.
        _platform.Step(3);

        Assert.Equal([(true, "ext")], _answers);
        using var shown = JsonDocument.Parse(Event("ad_show").Arguments[1]);
        // The reported 12345 becomes an ecpm of 123.45, and the earnings of one show are a
        // thousandth of that, 0.12345. The same amount must reach the client logic.
        Assert.Equal(0.12345f, shown.RootElement.GetProperty("earnings").GetSingle());
        Assert.Equal(123.45, shown.RootElement.GetProperty("ecpm").GetDouble(), 10);
        Assert.Equal("7", shown.RootElement.GetProperty("ad_position").GetString());
        Assert.Equal(0.12345f, _logic.Revenue);
        Assert.Equal(1, _logic.AdTimes);
        using var finished = JsonDocument.Parse(Event("ad_show_end").Arguments[1]);
        Assert.Equal("完成", finished.RootElement.GetProperty("result").GetString());
        // The whole run asks for exactly one preload of a video.
        Assert.Single(_platform.ChannelCalls("preloadVideo"));
    }

    [Fact]
    public void A_close_without_reward_answers_false()
    {
        AdHelper.ShowAd("7", "ext", (rewarded, ext) => _answers.Add((rewarded, ext)));

        // No reward message came before the close, so the answer is false. The close is sent twice
        // to show that the callback is used up by the first.
        PlatformAPI.AdHandler(Message("onRewardedVideoAdClosed", ""));
        PlatformAPI.AdHandler(Message("onRewardedVideoAdClosed", ""));

        Assert.Equal([(false, "ext")], _answers);
    }

    [Fact]
    public void A_failed_show_of_unit_10_reports_the_failure_and_answers_the_game()
    {
        AdHelper.ShowAd("10", "ext", (rewarded, ext) => _answers.Add((rewarded, ext)));

        PlatformAPI.AdHandler(Message("onRewardedVideoAdShowFailed", """{"adUnitId":"10","faiMsg":"no fill"}"""));

        // Unit 10 has a Firebase event for a failed show, sent in addition to the ad_show_end
        // record.
        var fireBase = Assert.Single(_platform.ChannelCalls("actionEventTrack"));
        Assert.Contains("silvercoin_watch fail D", fireBase.Arguments[1]);
        using var finished = JsonDocument.Parse(Event("ad_show_end").Arguments[1]);
        Assert.Equal("false", finished.RootElement.GetProperty("result").GetString());
        Assert.Equal("no fill", finished.RootElement.GetProperty("faiMsg").GetString());
        Assert.Equal([(false, "ext")], _answers);
    }

    /// <summary>
    /// The quotes are part of the value, so the ecpm arrives as a JSON string. "NaN" needs its own
    /// case because .NET parses it as a valid double, which would then spoil the revenue sum.
    /// </summary>
    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("\"NaN\"")]
    public void An_ecpm_that_is_not_a_number_makes_no_record(string ecpm)
    {
        PlatformAPI.AdHandler(Message("onECPMInfo", $$"""{"adType":"v","adPosID":"1","ecpm":{{ecpm}},"currency":"USD","adPlatformType":"x"}"""));

        Assert.Contains("ecpm == null", _platform.Lines(EngineLogEntryKind.Plain));
        Assert.Empty(_platform.CallsOf(nameof(IAndroidBridge.customEvent)));
        Assert.Equal(0f, _logic.Revenue);
    }

    /// <summary>
    /// Fails when the event is missing and also when it was sent twice, so a lookup doubles as a
    /// check on the count.
    /// </summary>
    private AndroidBridgeCall Event(string name) =>
        Assert.Single(_platform.CallsOf(nameof(IAndroidBridge.customEvent)), c => c.Arguments[0] == name);

    /// <summary>
    /// Arg is serialized as a string, so an argument that is JSON is escaped and has to be parsed a
    /// second time by the handler.
    /// </summary>
    private static string Message(string funName, string arg) => JsonSerializer.Serialize(new { FunName = funName, Arg = arg });
}
