using Engine.Device;
using Engine.Loop;
using Engine.Scene;
using Platform.Analytics;
using Platform.Receiver;

namespace Platform.Api;

/// <summary>
/// A plugin for running inside the editor, never chosen by a device build: login and the SDK answer at once or
/// after a short wait, and a video shows itself by sending its own ad messages to the receiver.
/// </summary>
public sealed class PlatformEditor : PlatformInterface
{
    private static readonly TimeSpan LoginDelay = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan AdDelay = TimeSpan.FromSeconds(0.5);

    // The editor keeps its own arithmetic: earnings are ecpm / 1000, and the record's ecpm is ecpm / 100 as a float.
    private readonly AdMessages _ads = new(static ecpm => new EcpmFigures(ecpm / 1000f, ecpm / 100f, ecpm / 1000f));

    public void ChannelLogin()
    {
        PlatformData.Instance.ParternId = SystemInfo.DeviceUniqueIdentifier;
        _ = ReadyLaterAsync();
    }

    public void TrackEvent(string platName, string eventName)
    {
    }

    public void CallChannelVoidFunWithArg(string name, string arg)
    {
    }

    public void SetUserData(string arg)
    {
    }

    public string? GetPartnerId() => PlatformData.Instance.ParternId;

    public void SetPartnerId(string id) => PlatformData.Instance.ParternId = id;

    public void AdHandler(string arg) => _ads.Handle(arg);

    public void ShowAdVideo(string arg)
    {
        _ads.Rewarded = false;
        _ = ShowLaterAsync(arg);
    }

    public string GetPlatformType2ShuShu() => "Editor";

    public void AppShow(bool show)
    {
    }

    public void PellumEvent(string name, string arg)
    {
    }

    public void SDKInit() => PlatformData.Instance.SetSdkHasInit(true);

    public void RestartApp()
    {
    }

    private static async Task ReadyLaterAsync()
    {
        await MainLoop.Current.DelayRealtimeAsync(LoginDelay);
        PlatformAPI.OnReady?.Invoke(true);
    }

    private static async Task ShowLaterAsync(string adPosition)
    {
        await MainLoop.Current.DelayRealtimeAsync(AdDelay);
        string ecpm = PropertyJson.Write(new PropertyMap
        {
            ["adType"] = "1", ["adPosID"] = "1", ["ecpm"] = "1", ["currency"] = "RMB", ["adPlatformType"] = "1",
        });
        foreach (var (funName, arg) in new[]
        {
            ("onECPMInfo", ecpm), ("onRewardedVideoAdStarted", adPosition), ("onRewardedVideoAdRewarded", adPosition), ("onRewardedVideoAdClosed", adPosition),
        })
            SceneMessages.Send(PlatformReceiver.ObjectName, "AdHandler", PropertyJson.Write(new PropertyMap { ["FunName"] = funName, ["Arg"] = arg }));
    }
}
