using Engine.Device;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.Logging;
using Platform.Config;

namespace Shell;

public sealed partial class Init
{
    /// <summary>The child of the boot object that carries the user interface's camera.</summary>
    public const string UICameraPath = "Cameras/UICamera";

    /// <summary>The one canvas that stays an overlay when the canvases are set up for the user-interface camera.</summary>
    public const string OverlayCanvasName = "Wechat";

    /// <summary>
    /// Puts the boot's canvases before the user-interface camera (the one named <see cref="OverlayCanvasName"/> stays
    /// an overlay), activates that camera and stacks it over the main camera. A web player whose system or model is
    /// listed in the configuration keeps its canvases as they are.
    /// </summary>
    internal void FixWebglCameraIssue()
    {
        if (Application.Platform == RuntimePlatform.WebGLPlayer && ScreenSpaceDisabled())
            return;
        var canvases = new List<Canvas>();
        Owner.GetComponentsInChildren(true, canvases);
        var uiCamera = Owner.Find(UICameraPath);
        foreach (var canvas in canvases)
        {
            canvas.RenderMode = canvas.Owner.Name == OverlayCanvasName ? RenderMode.ScreenSpaceOverlay : RenderMode.ScreenSpaceCamera;
            canvas.PlaneDistance = 20f;
        }
        if (uiCamera == null)
            return;
        uiCamera.SetActive(true);
        if (uiCamera.GetComponent<UICamera>() is { } camera && Camera.Main is { } main)
        {
            var stack = main.Owner.GetComponent<CameraStack>() ?? main.Owner.AddComponent<CameraStack>();
            if (!stack.cameraStack.Contains(camera))
                stack.cameraStack.Add(camera);
        }
    }

    private static bool ScreenSpaceDisabled()
    {
        var config = GlobalConfig.Production;
        string model = SystemInfo.DeviceModel.Trim();
        string system = SystemInfo.OperatingSystem.Trim();
        string models = config?.disableScreenSpaceCameraModels ?? "";
        string prefixes = config?.disableScreenSpaceSystemPrefix ?? "";
        Log.Info("disableSS models: " + models);
        Log.Info("disableSS systems: " + prefixes);
        Log.Info("systemInfo. model: " + model + ". system: " + system);
        // An empty list is one empty entry, which every name starts with.
        foreach (string prefix in prefixes.Split(','))
        {
            if (system.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        foreach (string listed in models.Split(','))
        {
            if (string.Equals(model, listed, StringComparison.InvariantCultureIgnoreCase))
                return true;
        }
        return false;
    }
}
