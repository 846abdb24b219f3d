using Engine.Loop;
using Engine.Scene;
using Platform.Analytics;
using Platform.Android;
using Platform.Receiver;

namespace Platform.Desktop;

/// <summary>
/// The Android side on the desktop, in process: it records every call and answers as the channel SDK would, by
/// messages to the receiver's object delivered between frames through the main loop. It initialises at once,
/// logs in as <see cref="PartnerId"/> with a verified identity, and shows every video to its end with an eCPM record.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public const string PartnerId = "desktop-partner";

    // Thousandths of a currency unit per thousand views; any positive figure serves the desktop.
    private const string SampleEcpm = "12345";

    private readonly List<AndroidBridgeCall> _calls = new();
    private readonly string _receiverObject;

    public DesktopAndroidBridge(string receiverObject = PlatformReceiver.ObjectName) => _receiverObject = receiverObject;

    /// <summary>Every call in the order it was made.</summary>
    public IReadOnlyList<AndroidBridgeCall> Calls => _calls;

    public void channelLogin()
    {
        Record(nameof(channelLogin));
        Answer("ReceiverChannelLoginCallBack", PartnerId);
        Answer("HasVerified", "1");
    }

    public void customEvent(string eventName, string json) => Record(nameof(customEvent), eventName, json);

    public void setUserData(string json) => Record(nameof(setUserData), json);

    public void callChannelVoidFunWithArg(string name, string arg)
    {
        Record(nameof(callChannelVoidFunWithArg), name, arg);
        if (name == "SDKInit")
            Answer("ReceiverSDKInit", "");
        else if (name == "showRewardedVideo")
            ShowVideo(arg);
    }

    public void u8ActionTrackEvent(string type, string json) => Record(nameof(u8ActionTrackEvent), type, json);

    public void restartApplication()
    {
        Record(nameof(restartApplication));
        RestartRequested?.Invoke();
    }

    /// <summary>Raised when the application asks to be restarted; the desktop program boots again.</summary>
    public event Action? RestartRequested;

    private void ShowVideo(string adPosition)
    {
        string ecpm = PropertyJson.Write(new PropertyMap
        {
            ["adType"] = "rewarded_video", ["adPosID"] = adPosition, ["ecpm"] = SampleEcpm, ["currency"] = "USD", ["adPlatformType"] = "desktop",
        });
        AdAnswer("onECPMInfo", ecpm);
        AdAnswer("onRewardedVideoAdStarted", "");
        AdAnswer("onRewardedVideoAdRewarded", "");
        AdAnswer("onRewardedVideoAdClosed", "");
    }

    private void AdAnswer(string funName, string arg) =>
        Answer("AdHandler", PropertyJson.Write(new PropertyMap { ["FunName"] = funName, ["Arg"] = arg }));

    private void Answer(string method, string text) =>
        MainLoop.Current.SynchronizationContext.Post(_ => SceneMessages.Send(_receiverObject, method, text), null);

    private void Record(string method, params string[] arguments) => _calls.Add(new AndroidBridgeCall(method, arguments));
}
