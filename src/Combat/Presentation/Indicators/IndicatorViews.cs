using System.Numerics;
using Combat.Core;
using Engine.Scene;
using Entities;

namespace Combat.Presentation.Indicators;

// What the screen indicators share: projecting a battle point to the screen and into the user interface, and finding
// the parts of their objects without allocating each frame.
internal static class IndicatorViews
{
    /// <summary>The main camera's viewport point of the battle point (x, y); false without a main camera.</summary>
    public static bool TryViewport(CombatContext context, Vector2 battlePoint, out Vector3 viewport)
    {
        viewport = default;
        if (context.MainCamera is not { IsDestroyed: false } camera)
            return false;
        viewport = camera.WorldToViewportPoint(new Vector3(battlePoint.X, 0f, battlePoint.Y));
        return true;
    }

    /// <summary>Moves <paramref name="node"/> to the user interface's world point of a viewport point, keeping its own z.</summary>
    public static void PlaceAtViewport(CombatContext context, ViewObject node, Vector3 viewport, Vector2 offset)
    {
        if (context.UICamera is not { IsDestroyed: false } uiCamera)
            return;
        var world = uiCamera.ViewportToWorldPoint(viewport);
        node.Position = new Vector3(world.X + offset.X, world.Y + offset.Y, node.Position.Z);
    }

    /// <summary>Writes into <paramref name="unshown"/> the targets that have an indicator but were not shown this frame.</summary>
    public static void Unshown(Dictionary<Entity, ViewObject> indicators, List<Entity> shown, List<Entity> unshown)
    {
        unshown.Clear();
        foreach (var key in indicators.Keys)
        {
            if (!shown.Contains(key))
                unshown.Add(key);
        }
    }

    /// <summary>The descendant at a "/"-separated path of child names, or none.</summary>
    public static ViewObject? Find(ViewObject root, string path)
    {
        var current = root;
        var rest = path.AsSpan();
        while (!rest.IsEmpty && current != null)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (segment.IsEmpty)
                continue;
            ViewObject? next = null;
            var children = current.Children;
            for (int i = 0; i < children.Count && next == null; i++)
            {
                if (segment.SequenceEqual(children[i].Name))
                    next = children[i];
            }
            current = next;
        }
        return current;
    }
}
