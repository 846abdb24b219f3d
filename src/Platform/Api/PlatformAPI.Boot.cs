using Engine.Scene;
using Platform.Analytics;
using Platform.Receiver;

namespace Platform.Api;

public static partial class PlatformAPI
{
    /// <summary>
    /// Brings the platform layer up on the boot object once the configuration is loaded: crash reports, the SDK
    /// callback receiver, the client logic, the plugin and the SDK; <paramref name="sdkInit"/> runs once the SDK
    /// reports that it is initialised.
    /// </summary>
    public static void StartOn(ViewObject bootObject, Action? sdkInit)
    {
        ArgumentNullException.ThrowIfNull(bootObject);
        InitBugly();
        PlatformReceiver.AddTo(bootObject);
        PlatformData.Instance.SdkInit = sdkInit;
        ClientLogic = new InitClientLogic();
        InitCrossPlatformAPI();
        SDKInit();
        ShuShuTrack.SetSuperProPlatformType();
    }
}
