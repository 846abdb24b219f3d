/*
 * Checks when PlatformAPI.ChannelLogin reaches the Android bridge and when it is held back. The
 * configuration decides whether there is a plugin at all and whether accounts are bound; after
 * that, a one-second limit on the manual clock and the waiting flag left by a logout decide about
 * the single call. Tests that are not about the limit first advance the clock by two seconds,
 * since a login in the first second is dropped.
 */
using Engine.Scene;
using Platform.Android;
using Platform.Api;
using Platform.Receiver;
using Platform.Tests.Support;

namespace Platform.Tests.Api;

public sealed class ChannelLoginTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    [Fact]
    public void Logins_closer_than_a_second_reach_the_bridge_once()
    {
        _platform.StartPlugin("""{"bindU8Account": true}""");
        _platform.Clock.Advance(TimeSpan.FromSeconds(2));

        // The logins fall at 2.0, 2.5 and 3.0 seconds. The second is dropped, and the third passes
        // because the limit counts from the last login that went through, not from the last
        // attempt; a gap of exactly one second is enough.
        PlatformAPI.ChannelLogin();
        _platform.Clock.Advance(TimeSpan.FromSeconds(0.5));
        PlatformAPI.ChannelLogin();
        _platform.Clock.Advance(TimeSpan.FromSeconds(0.5));
        PlatformAPI.ChannelLogin();

        Assert.Equal(2, _platform.CallsOf(nameof(IAndroidBridge.channelLogin)).Count());
    }

    /// <summary>
    /// The limit also counts from time zero, as if a login had happened there: 0.999 seconds is too
    /// early and 1.0 is accepted.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0)]
    [InlineData(0.999, 0)]
    [InlineData(1.0, 1)]
    public void A_login_in_the_first_second_of_the_run_is_dropped(double atSeconds, int calls)
    {
        _platform.StartPlugin("""{"bindU8Account": true}""");
        _platform.Clock.Advance(TimeSpan.FromSeconds(atSeconds));

        PlatformAPI.ChannelLogin();

        Assert.Equal(calls, _platform.CallsOf(nameof(IAndroidBridge.channelLogin)).Count());
    }

    [Fact]
    public void Without_bound_accounts_the_stored_paid_id_defaults_to_0_and_counts_as_logged_in()
    {
        _platform.StartPlugin("""{"bindU8Account": false}""");
        _platform.Clock.Advance(TimeSpan.FromSeconds(2));

        PlatformAPI.ChannelLogin();

        // No partner id was stored, so the default "0" is read back. It counts as a login, and the
        // bridge is not asked.
        Assert.Equal("0", PlatformAPI.GetPartnerId());
        Assert.Empty(_platform.CallsOf(nameof(IAndroidBridge.channelLogin)));
        Assert.Contains("u8 has login", _platform.Lines(Engine.Diagnostics.EngineLogEntryKind.Plain));
    }

    [Fact]
    public void After_a_logout_that_shows_the_sdk_login_the_next_login_only_clears_the_waiting_flag()
    {
        _platform.StartPlugin("""{"bindU8Account": true}""");
        var receiver = Receiver();
        _platform.Clock.Advance(TimeSpan.FromSeconds(2));
        // The lower-case text "true" sets the waiting flag that the next login clears.
        receiver.ReceiveMessage("ChannelLogout", "true");

        PlatformAPI.ChannelLogin();
        Assert.Empty(_platform.CallsOf(nameof(IAndroidBridge.channelLogin)));
        Assert.False(PlatformData.Instance.UserWaitingLogin);

        // The clock has not moved since the previous login, yet this one passes, so a login that
        // only clears the flag does not start the one-second limit.
        PlatformAPI.ChannelLogin();
        Assert.Single(_platform.CallsOf(nameof(IAndroidBridge.channelLogin)));
    }

    [Fact]
    public void A_logout_with_True_in_capitals_clears_the_partner_id_but_sets_no_waiting_flag()
    {
        var logic = new RecordingClientLogic();
        PlatformAPI.ClientLogic = logic;
        PlatformData.Instance.ParternId = "p1";

        // The flag depends on the exact text "true", so "True" leaves it unset, while the partner
        // id is cleared and the client logic is told of the logout.
        Receiver().ReceiveMessage("ChannelLogout", "True");

        Assert.False(PlatformData.Instance.UserWaitingLogin);
        Assert.Null(PlatformData.Instance.ParternId);
        Assert.Equal(1, logic.Logouts);
    }

    [Fact]
    public void Mini_game_builds_have_no_plugin_and_every_call_does_nothing()
    {
        _platform.StartPlugin("""{"minigameType": 3}""");

        PlatformAPI.SDKInit();
        PlatformAPI.ShowAdVideo("1");

        Assert.Null(PlatformAPI.GetPartnerId());
        Assert.Empty(_platform.Bridge.Calls);
    }

    [Fact]
    public void The_byte_dance_flavour_has_no_plugin_and_fails_the_selection()
    {
        // Only the configuration is loaded here, so that the plugin selection runs, and throws,
        // inside the assertion.
        _platform.LoadConfig("""{"minigameType": 2}""");

        Assert.Throws<ArgumentOutOfRangeException>(PlatformAPI.InitCrossPlatformAPI);
    }

    [Fact]
    public void Without_the_bridge_class_the_plugin_says_so_once_and_drops_its_calls()
    {
        // The bridge is removed before the plugin starts. Two calls follow, but the message naming
        // the missing class may appear only once.
        AndroidBridge.Installed = null;
        _platform.StartPlugin("""{"bindU8Account": true}""");

        PlatformAPI.SDKInit();
        PlatformAPI.ChannelLogin();

        Assert.Single(_platform.Lines(Engine.Diagnostics.EngineLogEntryKind.Plain), l => l.Contains(AndroidBridge.ClassName));
    }

    private static PlatformReceiver Receiver() => PlatformReceiver.AddTo(new ViewObject(PlatformReceiver.ObjectName));
}
