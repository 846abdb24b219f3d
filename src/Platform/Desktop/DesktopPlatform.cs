using Engine.Diagnostics;
using Engine.Scene;
using Platform.Android;
using Platform.Api;
using Platform.Config;
using Platform.Streaming;

namespace Platform.Desktop;

/// <summary>
/// Brings the platform layer up on the desktop over the in-process Android stand-in: the global configuration is
/// loaded, then the receiver, the client logic, the plugin and the SDK start, as the boot does on a device.
/// </summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Starts the platform layer on <paramref name="bootObject"/>, which takes the SDK's messages until it is destroyed;
    /// <paramref name="sdkInit"/> runs once the SDK reports that it is initialised. A configuration that does not load
    /// is logged and leaves the platform layer down; the program goes on without it.
    /// </summary>
    public static DesktopAndroidBridge Start(ViewObject bootObject, Action? sdkInit = null)
    {
        var bridge = Prepare(bootObject);
        GlobalConfig.Load(loaded =>
        {
            // A program that ended before the read finished has nothing left to start on.
            if (bootObject.IsDestroyed)
                return;
            if (!loaded)
            {
                EngineLog.LogError("The global configuration did not load; the platform layer stays down.");
                return;
            }
            PlatformAPI.StartOn(bootObject, sdkInit);
        });
        return bridge;
    }

    /// <summary>
    /// The platform layer's start-up state with the Android stand-in installed: no configuration, no plugin, and the
    /// SDK's messages going to <paramref name="bootObject"/>, which brings the rest up as a device's boot does.
    /// </summary>
    public static DesktopAndroidBridge Prepare(ViewObject bootObject)
    {
        ArgumentNullException.ThrowIfNull(bootObject);
        GlobalConfig.UnloadAll();
        StreamingAssetsReader.Unload();
        PlatformAPI.UnloadAll();
        PlatformData.UnloadAll();
        var bridge = new DesktopAndroidBridge(bootObject.Name);
        AndroidBridge.Installed = bridge;
        SceneMessages.Register(bootObject);
        return bridge;
    }
}
