/*
 * Checks what BattleDebugView puts into a DebugDrawList, by reading back the shapes, colours and
 * texts it recorded. The area and result tests call static draw methods with plain values and need
 * no battle. The others build a BuiltInBattle, add entities through Body, call Draw with the
 * battle's context and camera, and split the list with WorldShapes and Texts. Draw puts the arena
 * outline first among the world shapes, so body checks start at index 1. Each battle occupies the
 * process-wide CombatContext and must be disposed before the next is built.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.DebugDrawing;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Desktop.Tests;

/// <summary>
/// Shares a test collection because BuiltInBattle sets the static CombatContext.Instance; xUnit
/// does not run tests of one collection in parallel, so two battles cannot overlap.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BattleDebugViewTests
{
    /// <summary>
    /// The centre is off the origin and the half extents differ per axis, so mixing up x and y or
    /// ignoring the centre changes the expected band lines.
    /// </summary>
    private static readonly Vector2 ViewCenter = new(1f, 2f);
    private static readonly Vector2 ViewHalfExtents = new(5.625f, 10f);

    /// <summary>
    /// A circle takes centre x, centre y and radius, and repeats the radius in both extents. Boxes
    /// take min x, max x, min y, max y and become a centre with half extents: -5, 5, -9, 7 gives
    /// centre (0, -1) and half extents (5, 8).
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 3f, 4f, 2.5f }, DebugShapeKind.Circle, 3f, 4f, 2.5f, 2.5f)]
    [InlineData(3, new[] { -5f, 5f, -9f, 7f }, DebugShapeKind.Box, 0f, -1f, 5f, 8f)]
    [InlineData(5, new[] { 0f, 4f, 0f, 2f }, DebugShapeKind.Box, 2f, 1f, 2f, 1f)]
    public void Closed_areas_draw_as_their_outline(int type, float[] args, DebugShapeKind kind, float x, float y, float extentX, float extentY)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawArea(Area(type, args), ViewCenter, ViewHalfExtents, list);

        var shape = Assert.Single(list.Shapes.ToArray());
        Assert.Equal(kind, shape.Kind);
        Assert.Equal(DebugSpace.World, shape.Space);
        Assert.False(shape.Filled);
        Assert.Equal(new Vector2(x, y), shape.Position);
        Assert.Equal(new Vector2(extentX, extentY), shape.Extent);
    }

    /// <summary>
    /// The second value is the axis the limits apply to, 0 for x and 1 for y; the lines run along
    /// the other one.
    /// </summary>
    [Theory]
    [InlineData(2, 1, -3f, 6f)] // a band in y: two edges running along x
    [InlineData(4, 0, -3f, 6f)] // a band in x: two edges running along y
    public void Bands_draw_both_edges_across_the_whole_view(int type, int edgeAxis, float min, float max)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawArea(Area(type, [min, max]), ViewCenter, ViewHalfExtents, list);

        var lines = list.Shapes.ToArray();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Equal(DebugShapeKind.Line, line.Kind));
        // A line keeps its start in Position and its end in Extent. Both ends must have the same
        // limit coordinate, which makes the edge parallel to the axis, and the min edge must come
        // before the max edge.
        Assert.Equal([min, max], lines.Select(line => Axis(line.Position, edgeAxis)));
        Assert.Equal([min, max], lines.Select(line => Axis(line.Extent, edgeAxis)));
        int along = 1 - edgeAxis;
        Assert.All(lines, line =>
        {
            // The ends must lie more than one and a half half-extents from the centre, so the edge
            // overshoots the view. For type 2 that means starting below 1 - 8.4375 = -7.4375 and
            // ending above 9.4375 in x.
            Assert.True(Axis(line.Position, along) < Axis(ViewCenter, along) - Axis(ViewHalfExtents, along) * 1.5f);
            Assert.True(Axis(line.Extent, along) > Axis(ViewCenter, along) + Axis(ViewHalfExtents, along) * 1.5f);
        });
    }

    /// <summary>
    /// Args can be shorter than the type needs, so the value count has to be checked before
    /// drawing: a circle needs three values and a box four.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1f, 2f, 3f, 4f })] // no limit
    [InlineData(7, new[] { 1f, 2f, 3f, 4f })] // an unknown kind limits nothing
    [InlineData(1, new[] { 1f, 2f })]         // a circle without its radius
    [InlineData(3, new[] { 1f, 2f, 3f })]
    public void Areas_without_limits_or_with_too_few_values_draw_nothing(int type, float[] args)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawArea(Area(type, args), ViewCenter, ViewHalfExtents, list);

        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Each_entity_with_a_world_transform_is_a_circle_at_its_position_over_the_arena()
    {
        using var battle = new BuiltInBattle();
        var manager = battle.Manager;
        Body(manager, new Vector2(1f, -2f));
        Body(manager, new Vector2(-3f, 4f));
        // Has no WorldTransform, so it must not add a circle; the exact position list below would
        // expose one.
        manager.CreateEntity();
        var view = new BattleDebugView();
        var list = new DebugDrawList();

        view.Draw(battle.Context, battle.Camera, list);
        Body(manager, new Vector2(0f, 7f));
        // Drops the first frame's shapes, so the checks below see only what the second Draw added.
        list.Clear();
        view.Draw(battle.Context, battle.Camera, list);

        var shapes = WorldShapes(list);
        Assert.Equal(DebugShapeKind.Box, shapes[0].Kind);
        Assert.Equal(new Vector2(BuiltInResourceLoader.ArenaHalfWidth, BuiltInResourceLoader.ArenaHalfHeight), shapes[0].Extent);
        Assert.All(shapes[1..], body => Assert.Equal(DebugShapeKind.Circle, body.Kind));
        // The second frame sees the entity made after the first: the query is live, not a snapshot.
        Assert.Equal([new Vector2(1f, -2f), new Vector2(-3f, 4f), new Vector2(0f, 7f)], shapes[1..].Select(body => body.Position));
    }

    [Fact]
    public void The_hero_each_monster_kind_what_is_attached_bullets_and_movers_have_their_own_colours_and_the_legend_names_them()
    {
        using var battle = new BuiltInBattle();
        var manager = battle.Manager;
        var hero = Body(manager, Vector2.Zero, typeof(PlayerTag));
        // The hero is recognised through the context, so playerEntity must be set before Draw. It
        // is created first yet expected last among the bodies, which puts it on top of whatever
        // shares its position.
        battle.Context.playerEntity = hero;
        // Owns the second SourceEntity body. Since it is not the hero, that body must get the
        // plain other colour: having a source is not enough to count as attached.
        var stranger = manager.CreateEntity();
        manager.SetComponent(Body(manager, Vector2.Zero, typeof(SourceEntity)), new SourceEntity(hero));
        manager.SetComponent(Body(manager, new Vector2(1f, 0f), typeof(SourceEntity)), new SourceEntity(stranger));
        // Ids 7, 3, 7 in creation order test two things: equal ids share a colour, and the legend
        // lists kinds by ascending id, not by first appearance.
        manager.SetComponent(Body(manager, new Vector2(2f, 0f), typeof(EnemyTag), typeof(IdData)), new IdData { ID = 7 });
        manager.SetComponent(Body(manager, new Vector2(3f, 0f), typeof(EnemyTag), typeof(IdData)), new IdData { ID = 3 });
        manager.SetComponent(Body(manager, new Vector2(4f, 0f), typeof(EnemyTag), typeof(IdData)), new IdData { ID = 7 });
        Body(manager, new Vector2(5f, 0f), typeof(BulletData));
        Body(manager, new Vector2(6f, 0f), typeof(Movable));
        Body(manager, new Vector2(7f, 0f));
        // Either pick-up tag must win over Movable, so one body is made with each.
        Body(manager, new Vector2(8f, 0f), typeof(Movable), typeof(PickableTag));
        Body(manager, new Vector2(9f, 0f), typeof(Movable), typeof(PickingTag));
        var view = new BattleDebugView();
        var list = new DebugDrawList();

        view.Draw(battle.Context, battle.Camera, list);

        var bodies = WorldShapes(list)[1..];
        var last = bodies[^1];
        Assert.Equal((Vector2.Zero, BattleDebugView.HeroColor, true), (last.Position, last.Color, last.Filled));
        var attached = Assert.Single(bodies, body => body.Color == BattleDebugView.AttachedColor);
        Assert.False(attached.Filled);
        // Both sit at the origin, so the unfilled ring is visible only if its radius exceeds the
        // hero's.
        Assert.True(attached.Extent.X > last.Extent.X, "the ring around the hero is hidden under it");
        // Finds a body by its x on the row y = 0 and fails unless exactly one is there, so it
        // cannot be used for x = 0, where the hero and the attached body coincide.
        Vector4 At(float x) => Assert.Single(bodies, body => body.Position == new Vector2(x, 0f)).Color;
        Assert.Equal(BattleDebugView.OtherColor, At(1f));
        Assert.Equal(At(2f), At(4f));
        Assert.Equal(BattleDebugView.BulletColor, At(5f));
        Assert.Equal(BattleDebugView.MoverColor, At(6f));
        Assert.Equal(BattleDebugView.OtherColor, At(7f));
        Assert.Equal(BattleDebugView.DropItemColor, At(8f)); // a drop item moves, but is not a mover
        Assert.Equal(BattleDebugView.DropItemColor, At(9f));
        Vector4[] colours = [BattleDebugView.HeroColor, BattleDebugView.AttachedColor, At(2f), At(3f), BattleDebugView.BulletColor,
            BattleDebugView.MoverColor, BattleDebugView.DropItemColor, BattleDebugView.OtherColor];
        // Eight colours must stay distinct, including those of the two monster kinds, or the
        // legend would be ambiguous.
        Assert.Equal(colours.Length, colours.Distinct().Count());
        // Compares the whole text list in order, so any additional label, such as the paused one,
        // fails here too.
        Assert.Equal(["hero", "attached to hero", "monster 3", "monster 7", "drop item", "mover", "bullet", "other"], Texts(list));
        Assert.Equal([At(3f), At(2f)], view.Legend.MonsterKinds.Select(kind => kind.Color));
    }

    [Fact]
    public void Paused_is_shown_while_the_battle_is_paused()
    {
        using var battle = new BuiltInBattle();
        var view = new BattleDebugView();
        var running = new DebugDrawList();
        var paused = new DebugDrawList();

        // The same view draws both frames into separate lists, so the label has to follow the
        // context's current state on each Draw.
        view.Draw(battle.Context, battle.Camera, running);
        battle.Context.IsPaused = true;
        view.Draw(battle.Context, battle.Camera, paused);

        Assert.DoesNotContain(BattleDebugView.PausedLabel, Texts(running));
        Assert.Contains(BattleDebugView.PausedLabel, Texts(paused));
    }

    /// <summary>
    /// A running battle must add no text at all, and a decided one exactly its own label.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.Running, new string[0])]
    [InlineData(GameStatus.PlayerWin, new[] { BattleDebugView.WonLabel })]
    [InlineData(GameStatus.PlayerLose, new[] { BattleDebugView.LostLabel })]
    public void A_decided_battle_shows_its_result(int result, string[] texts)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawResult(list, 540, 960, result);

        Assert.Equal(texts, Texts(list));
    }

    /// <summary>
    /// Creates the entity with the listed component types at their default values, so callers can
    /// fill them in with SetComponent afterwards. Scale is set to 1 because the default would be 0.
    /// </summary>
    private static Entity Body(EntityManager manager, Vector2 position, params ComponentType[] types)
    {
        var entity = manager.CreateEntity([typeof(WorldTransform), .. types]);
        manager.SetComponent(entity, new WorldTransform { Position = position, Scale = 1f });
        return entity;
    }

    /// <summary>
    /// Keeps drawing order and leaves out shapes in other spaces, so index 0 stays the arena box.
    /// </summary>
    private static DebugShape[] WorldShapes(DebugDrawList list) => list.Shapes.ToArray().Where(shape => shape.Space == DebugSpace.World).ToArray();

    /// <summary>
    /// The characters are looked up through the list a shape came from, so read them before
    /// clearing that list.
    /// </summary>
    private static string[] Texts(DebugDrawList list)
    {
        var texts = new List<string>();
        foreach (var shape in list.Shapes)
        {
            if (shape.Kind == DebugShapeKind.Text)
                texts.Add(list.TextOf(shape).ToString());
        }
        return texts.ToArray();
    }

    private static MapAreaLimit Area(int type, float[] args) =>
        new() { Type = type, Args = FixedList32Bytes<float>.From(args) };

    /// <summary>
    /// Axis 0 gives x and any other value gives y, which lets the band test swap axes with 1 -
    /// edgeAxis.
    /// </summary>
    private static float Axis(Vector2 point, int axis) => axis == 0 ? point.X : point.Y;

    // The desktop's built-in battle: its context, world and arena, and a camera over it.
    private sealed class BuiltInBattle : IDisposable
    {
        private readonly ViewObject _cameraObject = new("Main Camera");

        public BuiltInBattle()
        {
            // Fails early if an earlier test left its context behind, rather than letting this
            // battle replace it.
            Assert.Null(CombatContext.Instance);
            CombatContext.Init(new BuiltInResourceLoader());
            Context = CombatContext.Instance!;
            // Manager reads Context.World, so the world must exist before a test adds entities.
            Context.CreateWorld();
            Context.MapArea = Context.resLoader.GetMapController()!.AreaValue;
            Camera = _cameraObject.AddComponent<Camera>();
        }

        public CombatContext Context { get; }
        public Camera Camera { get; }
        public EntityManager Manager => Context.World!.Manager;

        public void Dispose()
        {
            // The next battle's null check passes only if this releases the static instance, hence
            // the using declarations in the tests.
            Context.Dispose();
            _cameraObject.Destroy();
        }
    }
}
