using System.Numerics;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Engine.DebugDrawing;
using Engine.Rendering;
using Entities;

namespace Desktop;

/// <summary>
/// Draws the battle through the debug-draw list while nothing draws its sprites: the arena's limits and a boss
/// fight's barrier area, each entity with a world transform as a small circle and each boss as a larger one.
/// </summary>
internal sealed class BattleDebugView
{
    private const float BodyRadius = 0.25f;
    private const float BossRadius = 0.8f;
    // Bands are drawn this many view widths past the view, so their ends never show.
    private const float BandReach = 4f;

    private static readonly Vector4 AreaColor = DebugColors.Gray;
    private static readonly Vector4 WrappingAreaColor = DebugColors.Cyan;
    private static readonly Vector4 BodyColor = DebugColors.Yellow;
    private static readonly Vector4 BossColor = DebugColors.Red;
    private static readonly Vector4 FightAreaColor = DebugColors.Orange;

    private World? _world;
    private EntityQuery? _bodies;
    private EntityQuery? _bosses;

    public void Draw(CombatContext context, Camera camera, DebugDrawList list)
    {
        DrawArea(context.MapArea, camera.ViewCenter, camera.ViewHalfExtents, list);
        DrawArea(context.BossFightArea, camera.ViewCenter, camera.ViewHalfExtents, list, FightAreaColor);

        var world = context.World;
        if (world is not { IsCreated: true })
            return;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _bodies = world.Manager.Query().Read<WorldTransform>().Build();
            _bosses = world.Manager.Query().Read<WorldTransform>().Read<Combat.Enemies.Components.BossTag>().Build();
        }
        foreach (var chunk in _bodies!.Chunks)
        {
            var transforms = chunk.Read<WorldTransform>();
            for (int i = 0; i < transforms.Length; i++)
                list.Circle(transforms[i].Position, BodyRadius, BodyColor, filled: true);
        }
        foreach (var chunk in _bosses!.Chunks)
        {
            var transforms = chunk.Read<WorldTransform>();
            for (int i = 0; i < transforms.Length; i++)
                list.Circle(transforms[i].Position, BossRadius, BossColor);
        }
    }

    /// <summary>
    /// The outline of a walkable area in world space: a circle, a band's two edges across the view, or a rectangle
    /// (in another colour when its opposite edges meet). An area without limits, of an unknown kind or with too few
    /// values draws nothing.
    /// </summary>
    public static void DrawArea(in MapAreaLimit area, Vector2 viewCenter, Vector2 viewHalfExtents, DebugDrawList list) =>
        DrawArea(area, viewCenter, viewHalfExtents, list, AreaColor);

    /// <summary>As the other overload, in <paramref name="color"/>; a wrapping rectangle keeps its own colour.</summary>
    public static void DrawArea(in MapAreaLimit area, Vector2 viewCenter, Vector2 viewHalfExtents, DebugDrawList list, Vector4 color)
    {
        var args = area.Args;
        float reach = BandReach * Math.Max(viewHalfExtents.X, viewHalfExtents.Y);
        switch (area.Type)
        {
            case 1 when args.Length >= 3:
                list.Circle(new Vector2(args[0], args[1]), args[2], color);
                break;
            case 2 when args.Length >= 2:
                for (int i = 0; i < 2; i++)
                    list.Line(new Vector2(viewCenter.X - reach, args[i]), new Vector2(viewCenter.X + reach, args[i]), color);
                break;
            case 4 when args.Length >= 2:
                for (int i = 0; i < 2; i++)
                    list.Line(new Vector2(args[i], viewCenter.Y - reach), new Vector2(args[i], viewCenter.Y + reach), color);
                break;
            case 3 or 5 when args.Length >= 4:
                var min = new Vector2(args[0], args[2]);
                var max = new Vector2(args[1], args[3]);
                list.Box((min + max) * 0.5f, (max - min) * 0.5f, area.Type == 5 ? WrappingAreaColor : color);
                break;
        }
    }
}
