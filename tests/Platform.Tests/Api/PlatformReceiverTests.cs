/*
 * Drives PlatformReceiver with the text messages that the Android side sends and checks what comes
 * out: the ready callback, the shared PlatformData, the client logic and the log. ReceiveMessage
 * picks a handler by name and returns true when the name is known, even if the text is then
 * rejected. The back key is the one input that comes from stepped frames and not from a message.
 */
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;
using Platform.Api;
using Platform.Receiver;
using Platform.Tests.Support;

namespace Platform.Tests.Api;

public sealed class PlatformReceiverTests : IDisposable
{
    private readonly PlatformFixture _platform = new();
    private readonly ViewObject _boot = new(PlatformReceiver.ObjectName);
    private readonly PlatformReceiver _receiver;
    private readonly RecordingClientLogic _logic = new();
    private readonly List<bool> _ready = new();

    public PlatformReceiverTests()
    {
        _receiver = PlatformReceiver.AddTo(_boot);
        PlatformAPI.ClientLogic = _logic;
        PlatformAPI.OnReady = _ready.Add;
    }

    public void Dispose()
    {
        _boot.Destroy();
        // The back key test installs its own input state, so a fresh one is put in place for the
        // tests that follow.
        InputState.Current = new InputState();
        _platform.Dispose();
    }

    [Fact]
    public void Every_second_answer_of_login_and_verification_fires_ready_once_with_the_verification()
    {
        // The answers count in pairs, whichever comes first: p1 with "1" fires true, and "0" with
        // p2 fires false. The fifth answer opens a new pair and fires nothing, but its partner id
        // is stored at once.
        _receiver.ReceiveMessage("ReceiverChannelLoginCallBack", "p1");
        _receiver.ReceiveMessage("HasVerified", "1");
        _receiver.ReceiveMessage("HasVerified", "0");
        _receiver.ReceiveMessage("ReceiverChannelLoginCallBack", "p2");
        _receiver.ReceiveMessage("ReceiverChannelLoginCallBack", "p3");

        Assert.Equal([true, false], _ready);
        Assert.Equal("p3", PlatformData.Instance.ParternId);
    }

    [Fact]
    public void A_finished_share_sets_the_flag_and_reaches_no_client_logic()
    {
        // FinishShare is used up by the receiver itself, and only the unknown name is passed on to
        // the client logic.
        _receiver.ReceiveMessage("CommonReceive", """{"FunName":"FinishShare","Arg":""}""");
        _receiver.ReceiveMessage("CommonReceive", """{"FunName":"Other","Arg":"x"}""");

        Assert.True(PlatformData.Instance.webShared);
        Assert.Equal([("Other", "x")], _logic.Received);
    }

    /// <summary>
    /// The third case is valid JSON that lacks Arg, so the handler has to reject missing members as
    /// well as broken text.
    /// </summary>
    [Theory]
    [InlineData("CommonReceive", "not json")]
    [InlineData("AdHandler", "not json")]
    [InlineData("AdHandler", """{"FunName":"onRewardedVideoAdShowFailed"}""")]
    public void A_message_that_is_not_its_json_is_logged_and_dropped(string method, string text)
    {
        _platform.StartPlugin("{}");

        // True means that the name was found, not that the text was accepted; the rejection shows
        // only in the error log.
        Assert.True(_receiver.ReceiveMessage(method, text));

        Assert.NotEmpty(_platform.Lines(EngineLogEntryKind.Error));
        Assert.Empty(_logic.Received);
    }

    [Theory]
    [InlineData("ReceiveMessage")]
    [InlineData("Destroy")]
    [InlineData("WatchBackKey")]
    public void Only_the_names_of_the_table_are_run(string method)
    {
        Assert.False(SceneMessages.Send(PlatformReceiver.ObjectName, method, ""));

        // Destroy is a method the object does have, so the object still standing shows that the
        // message did not run it.
        Assert.False(_boot.IsDestroyed);
        Assert.Contains(_platform.Lines(EngineLogEntryKind.Error), l => l.Contains(method));
    }

    [Fact]
    public void An_sdk_answer_before_the_continuation_is_set_runs_nothing_and_the_continuation_runs_once()
    {
        int runs = 0;
        // Nothing is assigned yet, so this answer has no continuation to run. Two more answers
        // follow after the assignment, and a count of 1 shows that the continuation is not run for
        // each of them.
        _receiver.ReceiveMessage("ReceiverSDKInit", "");
        PlatformData.Instance.SdkInit = () => runs++;
        _receiver.ReceiveMessage("ReceiverSDKInit", "");
        _receiver.ReceiveMessage("ReceiverSDKInit", "");

        Assert.Equal(1, runs);
        Assert.Equal(["SetSdkHasInitFalse", "SetSdkHasInitFalse", "SetSdkHasInitTrue"], _platform.Lines(EngineLogEntryKind.Plain).Where(l => l.StartsWith("SetSdkHasInit")));
    }

    [Fact]
    public void Releasing_the_back_key_tells_the_client_logic_once()
    {
        var input = new InputState();
        InputState.Current = input;
        input.SetHeld(Key.Escape, true);
        _platform.Step();
        // BeginFrame separates the frames, so that a change of the key belongs to one frame only.
        // The release is seen in the second step, and the third step shows that it is not reported
        // again.
        input.BeginFrame();
        input.SetHeld(Key.Escape, false);
        _platform.Step();
        input.BeginFrame();
        _platform.Step();

        Assert.Equal([("UserClickBack", "")], _logic.Received);
    }
}
