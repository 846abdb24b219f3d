/*
 * Holds the chosen plugin and the game's client logic in static fields and passes calls between
 * them. Outward calls from the game, ShuShuTrack and AdHelper go to the plugin; inward, AdHandler
 * gives SDK messages to the plugin, whose AdMessages updates ClientLogic and the analytics. Boot
 * order matters: StartOn sets ClientLogic, then calls InitCrossPlatformAPI and only then SDKInit,
 * since a call made before the choice is lost rather than queued.
 */
using System.Globalization;
using Engine.Device;
using Engine.Rendering;
using Platform.Analytics;
using Platform.Config;

namespace Platform.Api;

/// <summary>
/// The one entry through which the shell and the game talk to the channel SDK. Every forwarding call goes to the
/// plugin chosen by <see cref="InitCrossPlatformAPI"/> and does nothing, answering none, while no plugin is set.
/// </summary>
public static partial class PlatformAPI
{
    /// <summary>Fired with the identity-verification result once login and verification have both answered.</summary>
    public static Action<bool>? OnReady;

    /// <summary>
    /// Null until StartOn installs InitClientLogic, so readers must allow for null.
    /// </summary>
    public static IClientLogic? ClientLogic;

    /// <summary>
    /// Null both before the choice and after choosing Wechat or H5, so null alone does not show
    /// whether InitCrossPlatformAPI has run.
    /// </summary>
    public static PlatformInterface? platformPlugins;

    public static bool SandBox = true;

    public static string? m_WebPlatform;

    /// <summary>The game-side logic the platform layer calls back.</summary>
    public interface IClientLogic
    {
        string Uin { get; }

        /// <summary>
        /// Receives the revenue of one ad as the plugin computed it: on Android an eCPM of 5000
        /// gives 5000 / 100000 = 0.05. The total is read back straight afterwards, so the addition
        /// must take effect before returning.
        /// </summary>
        void AddTotalAdRevenue(float value);

        float GetTotalAdRevenue();

        void AddTotalAdTimes();

        /// <summary>
        /// Must already count the ad just added: AdMessages takes a result of 1 as the first ad and
        /// then records its time.
        /// </summary>
        int GetTotalAdTimes();

        bool IsFirstEnterGame { get; }

        void OnLogout();

        void CommonReceive(string name, string arg);
    }

    public static string ApplicationVersion => Application.Version;

    /// <summary>Chooses the plugin by the loaded configuration's mini-game flavour; load the configuration first.</summary>
    public static void InitCrossPlatformAPI()
    {
        LogAdapter.Log("InitCrossPlatformAPI");
        // Throws before the plugin field is touched, so a failed call leaves the earlier choice in
        // place.
        var config = GlobalConfig.Production
            ?? throw new InvalidOperationException("The global configuration is not loaded; load it before choosing the platform plugin.");
        switch (config.minigameType)
        {
            case MinigameType.None:
                // The constructor looks up the bridge once and keeps it, so
                // AndroidBridge.Installed must be set before this runs. Each call makes a new
                // plugin, without the old one's eCPM record and login time.
                platformPlugins = new PlatformAndroid();
                break;
            case MinigameType.Wechat:
            case MinigameType.H5:
                platformPlugins = null;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(config.minigameType), config.minigameType, "This mini-game flavour has no platform plugin; use None, Wechat or H5.");
        }
    }

    public static PlatformInterface? GetPlatformPlugins() => platformPlugins;

    public static void ChannelLogin()
    {
        // Tested before the waiting flag, so without a plugin the flag is not used up.
        if (platformPlugins == null)
            return;
        var data = PlatformData.Instance;
        // The flag swallows exactly one login: with it set, the first call clears it and returns,
        // and the next reaches the plugin.
        if (data.UserWaitingLogin)
        {
            data.UserWaitingLogin = false;
            LogAdapter.Log("UserWaitingLogin");
            return;
        }
        platformPlugins.ChannelLogin();
    }

    public static void TrackEvent(string eventName, string json) => platformPlugins?.TrackEvent(eventName, json);

    /// <summary>
    /// The name selects the channel's function at run time, so the compiler cannot catch a
    /// misspelling. The form of the argument depends on the name: JSON, a bare text or an empty
    /// one.
    /// </summary>
    public static void CallChannelVoidFunWithArg(string name, string arg) => platformPlugins?.CallChannelVoidFunWithArg(name, arg);

    public static void SetUserData(string json) => platformPlugins?.SetUserData(json);

    public static string? GetPartnerId() => platformPlugins?.GetPartnerId();

    /// <summary>
    /// On Android this stores the "paid" preference, which GetPartnerId reads only while the
    /// configuration does not bind the account.
    /// </summary>
    public static void SetPartnerId(string id) => platformPlugins?.SetPartnerId(id);

    public static void AdHandler(string arg) => platformPlugins?.AdHandler(arg);

    /// <summary>
    /// AdHelper.ShowAd stores the position and callback before calling this, so that the ad's
    /// messages find them.
    /// </summary>
    public static void ShowAdVideo(string adPosition) => platformPlugins?.ShowAdVideo(adPosition);

    public static string? GetPlatformType2ShuShu() => platformPlugins?.GetPlatformType2ShuShu();

    public static void OnShow(bool show) => platformPlugins?.AppShow(show);

    public static void PellumEvent(string name, string arg) => platformPlugins?.PellumEvent(name, arg);

    /// <summary>
    /// PlatformEditor reports initialisation within this very call, so PlatformData.SdkInit must be
    /// assigned first, as StartOn does.
    /// </summary>
    public static void SDKInit() => platformPlugins?.SDKInit();

    public static void RestartApp() => platformPlugins?.RestartApp();

    public static void PreLoadAd() => CallChannelVoidFunWithArg("preloadVideo", "");

    public static void AppReview()
    {
        LogAdapter.Log("AppReview");
        platformPlugins?.CallChannelVoidFunWithArg("appReview", "");
    }

    /// <summary>
    /// Stores the id and returns nothing. When the configuration binds the account, Android's
    /// ChannelLogin then finds a non-empty id and skips the login.
    /// </summary>
    public static void GetUserIdFormSDK(string id) => PlatformData.Instance.ParternId = id;

    public static void InitBugly()
    {
    }

    /// <summary>Device facts for crash reports.</summary>
    public static Dictionary<string, string> MyLogCallbackExtrasHandler() => new()
    {
        ["ScreenSolution"] = Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture),
        ["deviceModel"] = SystemInfo.DeviceModel,
        ["deviceName"] = SystemInfo.DeviceName,
        ["deviceType"] = SystemInfo.DeviceType.ToString(),
        ["deviceUId"] = SystemInfo.DeviceUniqueIdentifier,
        ["gDId"] = SystemInfo.GraphicsDeviceID.ToString(CultureInfo.InvariantCulture),
        ["gDName"] = SystemInfo.GraphicsDeviceName,
        ["gDVdr"] = SystemInfo.GraphicsDeviceVendor,
        ["gDVer"] = SystemInfo.GraphicsDeviceVersion,
        ["gDVdrID"] = SystemInfo.GraphicsDeviceVendorID.ToString(CultureInfo.InvariantCulture),
        ["graphicsMemorySize"] = SystemInfo.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture),
        ["systemMemorySize"] = SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
        ["engineVersion"] = SystemInfo.EngineVersion,
    };

    /// <summary>Forgets the ready callback; runs at application start.</summary>
    public static void UnloadAll() => OnReady = null;
}
