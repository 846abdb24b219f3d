using System.Numerics;
using Combat.Motion;
using Combat.Spatial;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Framework.Logging;

namespace Combat.Core;

public sealed partial class CombatContext
{
    // The walkable areas of the map and of the current boss fight, set by the outside; type 0 limits nothing.
    public MapAreaLimit MapArea;
    public MapAreaLimit BossFightArea;

    // Set by the outside before the battle. The pivot is the camera's focus: its x and z are a point on the arena.
    public Camera? MainCamera;
    public Engine.UI.UICamera? UICamera;
    public ViewObject? cameraPivot;

    private bool _reportedMissingCamera;

    /// <summary>
    /// The visible screen in world units: centred on the camera pivot's (x, z), or on the origin without a live
    /// pivot; half sizes (aspect × orthographic size, orthographic size). Without a live main camera the box has no
    /// size, and that is logged once.
    /// </summary>
    public AABB2D ScreenBounds => new(ScreenCenter(), ScreenHalfExtents());

    /// <summary>The screen's box centred on the player.</summary>
    public AABB2D PlayerBounds => new(playerPos, ScreenHalfExtents());

    /// <summary>The screen grown on every side by the tuning's rebound extent, clipped by the map and the boss-fight area.</summary>
    public AABB2D FreeAreaBounds
    {
        get
        {
            var screen = ScreenBounds;
            var extent = GlobalConfig.screenReboundExtent;
            return Clipped(screen.Min - extent, screen.Max + extent);
        }
    }

    /// <summary>The whole plane, as far as finite floats reach, clipped by the map and the boss-fight area.</summary>
    public AABB2D UnWalkableBounds => Clipped(new Vector2(-float.MaxValue), new Vector2(float.MaxValue));

    private AABB2D Clipped(Vector2 min, Vector2 max)
    {
        MapArea.IntersectMinMax(ref min, ref max);
        BossFightArea.IntersectMinMax(ref min, ref max);
        // Halved before they are combined, so the unlimited plane keeps finite half sizes.
        return new AABB2D(min * 0.5f + max * 0.5f, max * 0.5f - min * 0.5f);
    }

    private Vector2 ScreenCenter()
    {
        if (!EngineObject.IsAlive(cameraPivot))
            return Vector2.Zero;
        var position = cameraPivot!.Position;
        return new Vector2(position.X, position.Z);
    }

    private Vector2 ScreenHalfExtents()
    {
        if (MainCamera is not { IsDestroyed: false } camera)
        {
            if (!_reportedMissingCamera)
            {
                _reportedMissingCamera = true;
                Log.Warn("CombatContext.MainCamera is not set; the screen bounds have no size until it is.");
            }
            return Vector2.Zero;
        }
        float size = camera.OrthographicSize;
        return new Vector2((float)Screen.Width / Screen.Height * size, size);
    }
}
