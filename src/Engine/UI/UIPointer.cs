using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Routes a tap at a screen point to the user interface: the topmost visible graphic that catches taps under the
/// point (the last drawn, on the highest canvas) hands it to the nearest button or input field on its object or an
/// ancestor. Main thread only.
/// </summary>
public static class UIPointer
{
    private static readonly List<Canvas> Canvases = new();

    /// <summary>Taps at a screen pixel (from the top-left corner); true when a button or field took the tap.</summary>
    public static bool Click(Vector2 screenPoint)
    {
        var hit = Hit(screenPoint);
        for (var node = hit?.Owner; node != null; node = node.Parent)
        {
            if (node.GetComponent<Button>() is { } button)
            {
                InputField.ClearFocus();
                button.Click();
                return true;
            }
            if (node.GetComponent<InputField>() is { IsDestroyed: false } field)
            {
                field.Focus();
                return true;
            }
            if (node.GetComponent<Canvas>() != null)
                break;
        }
        InputField.ClearFocus();
        return false;
    }

    /// <summary>The topmost visible graphic catching taps at a screen pixel, or none.</summary>
    public static Graphic? Hit(Vector2 screenPoint)
    {
        Canvas.InDrawingOrder(Canvases);
        Graphic? hit = null;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var canvas in Canvases)
        {
            canvas.UpdateLayout();
            Visit(canvas, canvas.Owner, screenPoint, corners, ref hit);
        }
        Canvases.Clear();
        return hit;
    }

    /// <summary>The screen-pixel box (top-left origin) that a node's rectangle covers on a canvas.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenBox(Canvas canvas, RectTransform rect, Span<Vector3> corners)
    {
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var point = canvas.WorldToScreenPoint(corners[i]);
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }
        return (min, max);
    }

    private static void Visit(Canvas canvas, ViewObject node, Vector2 point, Span<Vector3> corners, ref Graphic? hit)
    {
        if (!node.ActiveSelf)
            return;
        if (node.GetComponent<Graphic>() is { IsVisible: true, RaycastTarget: true } graphic)
        {
            var (min, max) = ScreenBox(canvas, graphic.RectTransform, corners);
            if (point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y)
                hit = graphic;
        }
        foreach (var child in node.Children)
            Visit(canvas, child, point, corners, ref hit);
    }
}
