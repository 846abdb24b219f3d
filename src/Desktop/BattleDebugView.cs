using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.DebugDrawing;
using Engine.Rendering;
using Entities;

namespace Desktop;

/// <summary>
/// Draws the battle through the debug-draw list: the arena's limits and a boss fight's barrier area, each entity with
/// a world transform as a small circle in the colour of what it is (the hero on top, rings for what is attached to
/// it, a larger ring round each boss), a legend of those colours, and "Paused" while the battle is paused. Allocates
/// only when a monster kind is seen for the first time.
/// </summary>
internal sealed class BattleDebugView
{
    public const string PausedLabel = "Paused";

    private const float BodyRadius = 0.25f;
    private const float BulletRadius = 0.12f;
    // Attached entities stand where the hero stands; a wider ring shows them around it.
    private const float AttachedRadius = 0.42f;
    private const float BossRadius = 0.8f;
    // Bands are drawn this many view widths past the view, so their ends never show.
    private const float BandReach = 4f;
    private const float PausedTextPixels = 30f;

    public static readonly Vector4 HeroColor = DebugColors.Green;
    public static readonly Vector4 AttachedColor = new(0.7f, 1f, 0.75f, 1f);
    public static readonly Vector4 BulletColor = DebugColors.Yellow;
    public static readonly Vector4 MoverColor = DebugColors.Blue;
    public static readonly Vector4 DropItemColor = new(0.45f, 1f, 0.95f, 1f);
    public static readonly Vector4 OtherColor = DebugColors.Gray;

    // One per monster kind in the order the kinds appear, then round again.
    public static readonly Vector4[] MonsterColors =
    [
        DebugColors.Red,
        DebugColors.Orange,
        new(0.72f, 0.45f, 0.98f, 1f),
        new(0.98f, 0.45f, 0.75f, 1f),
        new(0.62f, 0.42f, 0.25f, 1f),
        new(0.2f, 0.7f, 0.6f, 1f),
    ];

    private static readonly Vector4 AreaColor = DebugColors.Gray;
    private static readonly Vector4 WrappingAreaColor = DebugColors.Cyan;
    private static readonly Vector4 BossColor = DebugColors.Red;
    private static readonly Vector4 FightAreaColor = DebugColors.Orange;

    private readonly DebugLegend _legend = new();
    private World? _world;
    private EntityQuery? _bodies;
    private EntityQuery? _heroes;

    public DebugLegend Legend => _legend;
    private EntityQuery? _bosses;

    public void Draw(CombatContext context, Camera camera, DebugDrawList list)
    {
        DrawArea(context.MapArea, camera.ViewCenter, camera.ViewHalfExtents, list);
        DrawArea(context.BossFightArea, camera.ViewCenter, camera.ViewHalfExtents, list, FightAreaColor);

        var world = context.World;
        if (world is { IsCreated: true })
        {
            if (!ReferenceEquals(world, _world))
            {
                _world = world;
                _bodies = world.Manager.Query().Read<WorldTransform>().None<PlayerTag>().Build();
                _heroes = world.Manager.Query().Read<WorldTransform>().Read<PlayerTag>().Build();
                _bosses = world.Manager.Query().Read<WorldTransform>().Read<BossTag>().Build();
            }
            foreach (var chunk in _bodies!.Chunks)
                DrawBodies(chunk, context.playerEntity, list);
            foreach (var chunk in _heroes!.Chunks)
                DrawCircles(chunk.Read<WorldTransform>(), BodyRadius, HeroColor, filled: true, list);
            foreach (var chunk in _bosses!.Chunks)
                DrawCircles(chunk.Read<WorldTransform>(), BossRadius, BossColor, filled: false, list);
        }
        _legend.Draw(list, Screen.Width);
        if (context.IsPaused)
            DrawPaused(list, Screen.Width);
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

    // What a chunk holds decides the colour: a bullet, a monster (by kind), a drop item (lying or flying to its
    // picker; it moves, so it is told before the movers), a mover, something attached to the hero, or anything else.
    private void DrawBodies(in ArchetypeChunk chunk, Entity hero, DebugDrawList list)
    {
        var transforms = chunk.Read<WorldTransform>();
        if (chunk.Has<BulletData>())
        {
            DrawCircles(transforms, BulletRadius, BulletColor, filled: true, list);
        }
        else if (chunk.Has<EnemyTag>())
        {
            var ids = chunk.Has<IdData>() ? chunk.Read<IdData>() : default;
            for (int i = 0; i < transforms.Length; i++)
                list.Circle(transforms[i].Position, BodyRadius, _legend.MonsterColor(ids.IsEmpty ? 0 : ids[i].ID), filled: true);
        }
        else if (chunk.Has<PickableTag>() || chunk.Has<PickingTag>())
        {
            DrawCircles(transforms, BodyRadius, DropItemColor, filled: true, list);
        }
        else if (chunk.Has<Movable>())
        {
            DrawCircles(transforms, BodyRadius, MoverColor, filled: true, list);
        }
        else if (chunk.Has<SourceEntity>())
        {
            var sources = chunk.Read<SourceEntity>();
            for (int i = 0; i < transforms.Length; i++)
            {
                if (sources[i].Value == hero)
                    list.Circle(transforms[i].Position, AttachedRadius, AttachedColor);
                else
                    list.Circle(transforms[i].Position, BodyRadius, OtherColor, filled: true);
            }
        }
        else
        {
            DrawCircles(transforms, BodyRadius, OtherColor, filled: true, list);
        }
    }

    private static void DrawCircles(ReadOnlySpan<WorldTransform> transforms, float radius, Vector4 color, bool filled, DebugDrawList list)
    {
        for (int i = 0; i < transforms.Length; i++)
            list.Circle(transforms[i].Position, radius, color, filled: filled);
    }

    /// <summary>The "Paused" label, centred near the top of the screen.</summary>
    public static void DrawPaused(DebugDrawList list, int screenWidth) => DrawLabel(list, screenWidth, PausedLabel, 70f);

    /// <summary>
    /// "Won" or "Lost" once the battle's result is decided, centred a little above the middle of the screen, clear of
    /// the corner panels and the buff lines; nothing while it runs.
    /// </summary>
    public static void DrawResult(DebugDrawList list, int screenWidth, int screenHeight, int gameResult)
    {
        float y = screenHeight * 0.4f;
        if (gameResult == GameStatus.PlayerWin)
            DrawLabel(list, screenWidth, WonLabel, y);
        else if (gameResult == GameStatus.PlayerLose)
            DrawLabel(list, screenWidth, LostLabel, y);
    }

    public const string WonLabel = "Won";
    public const string LostLabel = "Lost";

    private static void DrawLabel(DebugDrawList list, int screenWidth, string label, float centerY)
    {
        // About half the text size per character of the font.
        var halfSize = new Vector2(label.Length * PausedTextPixels * 0.3f + 12f, PausedTextPixels * 0.5f + 8f);
        var center = new Vector2(screenWidth * 0.5f, centerY);
        list.Box(center, halfSize, DebugColors.Translucent, DebugSpace.Screen, filled: true);
        list.Text(center - halfSize + new Vector2(12f, 6f), label, DebugColors.White, PausedTextPixels);
    }
}
