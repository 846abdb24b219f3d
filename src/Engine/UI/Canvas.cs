using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a user-interface tree. Its object's rectangle covers the screen in canvas units, scaled from
/// <see cref="ReferenceResolution"/> by the screen size (matching width and height by
/// <see cref="MatchWidthOrHeight"/>). In camera mode the tree lies in the world of <see cref="WorldCamera"/>, in
/// front of it by <see cref="PlaneDistance"/>; in overlay mode (or without a camera) world units are screen pixels
/// from the screen's centre, y up. Every live canvas is listed in <see cref="All"/>; the window backend draws the
/// active ones over the battle in <see cref="SortingOrder"/>. Main thread only.
/// </summary>
public sealed class Canvas : ViewComponent
{
    private static readonly List<Canvas> Live = new();

    public Canvas() => Live.Add(this);

    /// <summary>Canvases not yet destroyed, in creation order.</summary>
    public static IReadOnlyList<Canvas> All => Live;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceCamera;

    /// <summary>The camera a camera-mode canvas lies before; none draws it as an overlay.</summary>
    public UICamera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Canvases with a higher order are drawn later, over lower ones; equal orders keep creation order.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales by the width alone, 1 by the height alone, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var reference = ReferenceResolution;
            float logWidth = MathF.Log2(Screen.Width / reference.X);
            float logHeight = MathF.Log2(Screen.Height / reference.Y);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * MatchWidthOrHeight);
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>
    /// True when the canvas lies before a live camera and so is drawn with the scene, under what is drawn over the
    /// screen; overlay canvases (and camera canvases without a camera) are drawn over everything.
    /// </summary>
    public bool DrawsWithCamera => DrawingCamera != null;

    private UICamera? DrawingCamera => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false } camera ? camera : null;

    /// <summary>
    /// Places and sizes the canvas's object for the current screen and camera; the backend calls it before drawing
    /// and hit tests do before reading rectangles.
    /// </summary>
    public void UpdateLayout()
    {
        var root = RectTransform.Of(Owner);
        root.AnchorMin = root.AnchorMax = root.Pivot = new Vector2(0.5f, 0.5f);
        root.SizeDelta = Size;
        float scale = ScaleFactor;
        if (DrawingCamera is { } camera)
        {
            var eye = camera.Owner.Position;
            Owner.Position = new Vector3(eye.X, eye.Y, eye.Z + PlaneDistance);
            scale /= camera.PixelsPerUnit;
        }
        else
        {
            Owner.Position = Vector3.Zero;
        }
        Owner.LocalScale = new Vector3(scale, scale, scale);
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
            RectTransform.LayoutTree(children[i]);
    }

    /// <summary>The screen pixel (from the top-left corner, y down) where a world point of this canvas appears.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        if (DrawingCamera is { } camera)
            return camera.WorldToScreenPoint(world);
        return new Vector2(Screen.Width * 0.5f + world.X, Screen.Height * 0.5f - world.Y);
    }

    /// <summary>The canvases in drawing order, active ones only, written into <paramref name="results"/> after clearing it.</summary>
    public static void InDrawingOrder(List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var canvas in Live)
        {
            if (canvas.Owner.ActiveInHierarchy)
                results.Add(canvas);
        }
        // Insertion sort keeps equal orders in creation order and allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].SortingOrder > item.SortingOrder)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
    }

    protected override void OnDestroy() => Live.Remove(this);

    protected internal override ViewComponent? CopyFor(ViewObject target) => new Canvas
    {
        RenderMode = RenderMode,
        WorldCamera = WorldCamera,
        PlaneDistance = PlaneDistance,
        SortingOrder = SortingOrder,
        ReferenceResolution = ReferenceResolution,
        MatchWidthOrHeight = MatchWidthOrHeight,
    };
}
