using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Shell;

/// <summary>
/// The start scene of the application: the boot object with its canvas holding the loading window and its child
/// "Cameras/UICamera" (inactive until the canvases are set up), over the main camera the battle draws with.
/// </summary>
public static class StartScene
{
    public const string BootObjectName = "Init";
    public const string CanvasName = "Canvas";

    /// <summary>
    /// Builds the scene and wakes the boot object, which starts the boot; <paramref name="beforeWake"/> sees the boot
    /// object first. <paramref name="mainCamera"/> gets the user-interface camera on its overlay stack once the
    /// canvases are set up.
    /// </summary>
    public static Init Build(Camera mainCamera, Action<ViewObject>? beforeWake = null, float estimateTime = 10f)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        Camera.Main = mainCamera;
        var boot = new ViewObject(BootObjectName);
        boot.SetActive(false);
        var cameras = new ViewObject("Cameras");
        cameras.SetParent(boot);
        var uiCameraObject = new ViewObject("UICamera");
        uiCameraObject.SetParent(cameras);
        var uiCamera = uiCameraObject.AddComponent<UICamera>();
        uiCameraObject.SetActive(false);
        var canvasObject = new ViewObject(CanvasName);
        canvasObject.SetParent(boot);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.WorldCamera = uiCamera;
        var template = UITemplate.LoadShipped(Init.LoadingPrefabName)
            ?? throw new InvalidOperationException($"The resource {Init.LoadingPrefabName} is not shipped with the program; it holds the loading window.");
        var window = template.Instantiate(canvasObject);
        template.Destroy();
        var init = boot.AddComponent<Init>();
        init.estimateTime = estimateTime;
        init.loadingWindow = window;
        beforeWake?.Invoke(boot);
        boot.SetActive(true);
        return init;
    }
}
