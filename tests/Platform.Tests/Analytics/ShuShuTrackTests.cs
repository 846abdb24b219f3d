/*
 * Checks which analytics calls reach the Android bridge and with what text. A test starts the
 * plugin with a configuration, triggers an event, and then reads the recorded calls: customEvent
 * carries the analytics event, and the channel call actionEventTrack carries the Firebase event as
 * JSON in its second argument. The plugin must be started first, because the configuration decides
 * whether analytics is switched off.
 */
using System.Text.Json;
using Platform.Analytics;
using Platform.Android;
using Platform.Api;
using Platform.Tests.Support;

namespace Platform.Tests.Analytics;

public sealed class ShuShuTrackTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    [Fact]
    public void A_boot_step_4_is_forwarded_to_firebase_under_its_name()
    {
        _platform.StartPlugin("{}");

        ShuShuTrack.TrackEvent(ShuShuTrack.startGame, new PropertyMap { ["step_id"] = 4 });

        Assert.Equal("start_game", Assert.Single(_platform.CallsOf(nameof(IAndroidBridge.customEvent))).Arguments[0]);
        // The payload is JSON whose eventParam is itself JSON held in a string, so it is compared
        // as text and not as an object.
        using var track = JsonDocument.Parse(Assert.Single(_platform.ChannelCalls("actionEventTrack")).Arguments[1]);
        Assert.Equal("check_res_update", track.RootElement.GetProperty("eventName").GetString());
        Assert.Equal("""{"custom_check_res_update":"1"}""", track.RootElement.GetProperty("eventParam").GetString());
    }

    [Fact]
    public void A_boot_step_without_a_firebase_name_sends_only_the_event()
    {
        _platform.StartPlugin("{}");

        // Step 11 has no Firebase name, unlike step 4 above, so the analytics event goes out
        // alone.
        ShuShuTrack.TrackEvent(ShuShuTrack.startGame, new PropertyMap { ["step_id"] = 11 });

        Assert.Single(_platform.CallsOf(nameof(IAndroidBridge.customEvent)));
        Assert.Empty(_platform.ChannelCalls("actionEventTrack"));
    }

    [Fact]
    public void With_analytics_switched_off_nothing_is_sent_but_firebase_ad_events_still_are()
    {
        _platform.StartPlugin("""{"disableShushu": true}""");
        // The first-entry flag is set so that a missing registration cannot be put down to a later
        // entry.
        PlatformAPI.ClientLogic = new RecordingClientLogic { IsFirstEnterGame = true };
        // No ad is shown in this test, so the position that the close message is reported under is
        // set by hand.
        AdHelper.AdPosition = "10";

        ShuShuTrack.TrackEvent(ShuShuTrack.startGame, new PropertyMap { ["step_id"] = 4 });
        ShuShuTrack.SetUseData("a", 1);
        ShuShuTrack.U8ActionRegister();
        PlatformAPI.AdHandler("""{"FunName":"onRewardedVideoAdClosed","Arg":""}""");

        Assert.Empty(_platform.CallsOf(nameof(IAndroidBridge.customEvent)));
        Assert.Empty(_platform.CallsOf(nameof(IAndroidBridge.setUserData)));
        Assert.Empty(_platform.ChannelCalls("actionRegister"));
        // The switch stops the analytics calls, yet closing the video at position 10 still sends
        // its Firebase event.
        Assert.Contains("silvercoin_show", Assert.Single(_platform.ChannelCalls("actionEventTrack")).Arguments[1]);
    }

    /// <summary>
    /// "{}" has two characters and the empty text none, so both are sent as they are. A longer
    /// argument is replaced: its own content is dropped, and the event name "e" becomes the key
    /// custom_e with the value "1".
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("", "")]
    [InlineData("{\"v\":1}", "{\"custom_e\":\"1\"}")]
    public void Firebase_arguments_of_two_characters_or_fewer_pass_unchanged(string arg, string sent)
    {
        _platform.StartPlugin("{}");

        PlatformAPI.OverSeaFireBase("e", arg);

        using var track = JsonDocument.Parse(Assert.Single(_platform.ChannelCalls("actionEventTrack")).Arguments[1]);
        Assert.Equal(sent, track.RootElement.GetProperty("eventParam").GetString());
    }

    [Fact]
    public void A_level_up_reports_type_4_at_level_1_with_its_members_in_order()
    {
        _platform.StartPlugin("{}");

        PellumReport.LevelUp(7, 100, 30, 5);

        var report = Assert.Single(_platform.CallsOf(nameof(IAndroidBridge.u8ActionTrackEvent)));
        // The arguments 7, 100, 30 and 5 land in RoleId, MoneyNum, RoleCreateTime and Balance,
        // while RoleLv is 1 without being passed. Comparing the whole text also fixes the member
        // order.
        Assert.Equal(["4", """{"RoleLv":1,"RoleId":7,"MoneyNum":100,"RoleCreateTime":30,"Balance":5}"""], report.Arguments);
    }

    [Fact]
    public void Registration_is_sent_only_on_the_first_entry()
    {
        _platform.StartPlugin("{}");
        var logic = new RecordingClientLogic();
        PlatformAPI.ClientLogic = logic;

        // This call comes before the flag is set and must send nothing. The flag is read at call
        // time from the same logic object, so the second call sends the one expected event.
        ShuShuTrack.TrackRegister();
        logic.IsFirstEnterGame = true;
        ShuShuTrack.TrackRegister();

        Assert.Equal(["register", ""], Assert.Single(_platform.CallsOf(nameof(IAndroidBridge.customEvent))).Arguments);
    }
}
