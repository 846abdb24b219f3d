using Engine.Device;
using Engine.Storage;
using Platform.Analytics;
using Platform.Android;
using Platform.Config;

namespace Platform.Api;

/// <summary>The plugin of Android builds: each call goes to the Android bridge class, and does nothing without one.</summary>
public sealed class PlatformAndroid : PlatformInterface
{
    public const string PaidKey = "paid";

    private const float LoginSpacingSeconds = 1.0f;

    private readonly IAndroidBridge? _bridge;
    private readonly AdMessages _ads = new(static ecpm => new EcpmFigures(ecpm / 100000f, ecpm / 100.0, ecpm / 100000f));

    // Real seconds since start-up at the last login that reached the bridge. It starts at 0, so a login asked in the
    // first second of the run is dropped like one asked within a second of the last.
    private float lastLoginSec;

    public PlatformAndroid()
    {
        _bridge = AndroidBridge.Find();
        if (_bridge == null)
            LogAdapter.Log($"The Android bridge class {AndroidBridge.ClassName} is missing; platform calls are dropped.");
    }

    /// <summary>The last eCPM record of an ad, or none.</summary>
    public PropertyMap? ecpm => _ads.Ecpm;

    public void ChannelLogin()
    {
        if (!string.IsNullOrEmpty(GetPartnerId()))
        {
            LogAdapter.Log("u8 has login");
            return;
        }
        if (_bridge == null)
            return;
        float now = Application.RealtimeSinceStartup;
        if (now - lastLoginSec < LoginSpacingSeconds)
            return;
        _bridge.channelLogin();
        lastLoginSec = now;
    }

    public void TrackEvent(string platName, string eventName) => _bridge?.customEvent(platName, eventName);

    public void CallChannelVoidFunWithArg(string name, string arg) => _bridge?.callChannelVoidFunWithArg(name, arg);

    public void SetUserData(string arg) => _bridge?.setUserData(arg);

    /// <summary>
    /// The channel login's id when the configuration binds the account; otherwise the stored "paid" with "0" as its
    /// default, so such a build counts as logged in.
    /// </summary>
    public string? GetPartnerId() =>
        GlobalConfig.Production is { bindU8Account: true } ? PlatformData.Instance.ParternId : Preferences.GetString(PaidKey, "0");

    public void SetPartnerId(string id) => Preferences.SetString(PaidKey, id);

    public void AdHandler(string arg) => _ads.Handle(arg);

    public void ShowAdVideo(string arg)
    {
        _ads.Rewarded = false;
        CallChannelVoidFunWithArg("showRewardedVideo", arg);
    }

    public string GetPlatformType2ShuShu() => "Android";

    public void AppShow(bool show)
    {
    }

    public void PellumEvent(string name, string arg) => _bridge?.u8ActionTrackEvent(name, arg);

    public void SDKInit() => CallChannelVoidFunWithArg("SDKInit", PlatformAPI.ApplicationVersion);

    public void RestartApp() => _bridge?.restartApplication();
}
