/*
 * Checks which shapes are tested against which targets in a full combat step: the main grid, the
 * barriers, and the player's side, which has rules of its own. Tests place entities with the
 * helpers, step the driver once or more and read the partners from the event buffers. Shapes
 * tagged BelongsToEnemy look for the player and the summons outside knife battles; untagged ones
 * look for monsters and barriers. Geometry cases sit just inside and just outside each bound, so
 * the numbers in the test data depend on the shapes built in the test bodies.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class TriggerPassTests
{
    // Long enough that every frame runs one combat tick.
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Holds a circle and a buffer, so it is both a target for enemy shapes and a shape that finds
    /// monsters itself.
    /// </summary>
    private static Entity Player(EntityManager manager, Vector2 position)
    {
        var player = manager.CreateEntity();
        manager.Place(player, position);
        manager.AddComponent<PlayerTag>(player);
        manager.AddComponent(player, new SphereColliderData { Radius = 0.5f });
        manager.AddBuffer<StatefulTriggerEvent>(player);
        return player;
    }

    private static Entity EnemyShape<TShape>(EntityManager manager, Vector2 position, TShape shape, float rotation = 0f) where TShape : unmanaged
    {
        var entity = manager.Shape(position, shape, rotation);
        manager.AddComponent<BelongsToEnemy>(entity);
        return entity;
    }

    /// <summary>
    /// Asks for the other side of each event, so it works whether the entity was the finder or the
    /// one found.
    /// </summary>
    private static Entity[] Partners(EntityManager manager, Entity entity) =>
        Array.ConvertAll(manager.Events(entity), e => e.GetOtherEntity(entity));

    [Theory]
    [InlineData(GameMode.Chapter)]
    [InlineData(GameMode.RotateKnife)]
    public void Enemy_shapes_box_sector_polygon_and_barriers_are_tested_by_the_mode(int mode)
    {
        using var test = new CombatTestWorld(createWorld: false);
        // Set before CreateWorld so that the world is created with the mode under test.
        test.Context.GameData = new CombatGameData { Type = mode };
        test.CreateWorld();
        var m = test.Manager;
        var monster = m.Monster(Vector2.Zero);
        var barrier = m.Barrier(new Vector2(3f, 0f));
        // With no player in the world this circle finds nothing in chapter mode, although it
        // overlaps the monster.
        var enemySphere = EnemyShape(m, new Vector2(0.4f, 0f), new SphereColliderData { Radius = 0.5f });
        // Overlaps only the barrier, being about 3 away from the monster, so its partner shows
        // whether barriers are tested.
        var sphere = m.Shape(new Vector2(3f, 0.2f), new SphereColliderData { Radius = 0.5f });
        var box = m.Shape(new Vector2(-0.3f, 0f), new BoxColliderData { Extent = new Vector2(0.5f, 0.5f) });
        var sector = m.Shape(new Vector2(0f, -1f), new SectorColliderData { RadiusOutter = 2f, Angle = 90f });
        var polygon = m.Shape(Vector2.Zero, new PolygonColliderData { Points = Square(1f) });

        test.Driver.Step(Frame);

        bool knives = mode == GameMode.RotateKnife;
        // Knife battles test circles of both sides against the main grid and nothing else.
        Assert.Equal(knives ? [monster] : [], Partners(m, enemySphere));
        Assert.Equal(knives ? [] : [barrier], Partners(m, sphere));
        Assert.Equal(knives ? [] : [monster], Partners(m, box));
        Assert.Equal(knives ? [] : [monster], Partners(m, sector));
        Assert.Equal(knives ? [] : [monster], Partners(m, polygon));
    }

    [Fact]
    public void A_crowd_gives_the_same_events_with_collection_spread_over_the_workers_as_on_one_thread()
    {
        // Builds the same world each time, without random numbers, so that the threshold for
        // parallel work is the only difference between the two runs.
        static StatefulTriggerEvent[][] Run(bool spread)
        {
            using var test = new CombatTestWorld();
            test.World.MinParallelEntities = spread ? 0 : int.MaxValue;
            var m = test.Manager;
            var shapes = new List<Entity> { Player(m, Vector2.Zero) };
            for (int i = 0; i < 300; i++)
                m.Monster(new Vector2(i % 20 * 0.4f - 4f, i / 20 * 0.4f - 3f), 0.3f);
            for (int i = 0; i < 200; i++)
            {
                // Bullets fill rows of 16 with radii of 0.2, 0.4 and 0.6, and each enemy circle
                // stands at the mirrored point.
                var at = new Vector2(i % 16 * 0.5f - 4f, i / 16 * 0.5f - 3f);
                shapes.Add(m.Bullet(at, 0.2f + i % 3 * 0.2f));
                shapes.Add(EnemyShape(m, -at, new SphereColliderData { Radius = 2f }));
            }
            shapes.Add(m.Shape(Vector2.Zero, new BoxColliderData { Extent = new Vector2(2f, 1f) }, 30f));
            var events = new List<StatefulTriggerEvent[]>();
            // The player is at index 0, bullets at odd indices, enemy circles at even ones and the
            // box last, at 401. Steps of two from 1 therefore move the bullets and the box, before
            // each of the three frames.
            for (int frame = 0; frame < 3; frame++)
            {
                // Every other bullet moves, so the second frame has pairs entering, staying and leaving.
                for (int i = 1; i < shapes.Count; i += 2)
                    m.MoveTo(shapes[i], m.GetComponent<WorldTransform>(shapes[i]).Position + new Vector2(0.3f, 0f));
                test.Driver.Step(Frame);
                events.AddRange(shapes.Select(m.Events));
            }
            return events.ToArray();
        }

        var one = Run(spread: false);

        // Makes sure the comparison below is not between empty buffers.
        Assert.Contains(one, e => e.Length > 1);
        // Compares event by event within each buffer, so a different order fails as well as a
        // different set.
        Assert.Equal(one, Run(spread: true));
    }

    [Fact]
    public void A_copy_made_with_its_events_loses_them_at_the_next_run_and_a_disabled_holder_keeps_them_until_enabled()
    {
        using var test = new CombatTestWorld();
        var m = test.Manager;
        var monster = m.Monster(Vector2.Zero);
        var bullet = m.Bullet(Vector2.Zero);
        var resting = m.Bullet(Vector2.Zero);
        test.Driver.Step(Frame);
        var copy = m.Instantiate(bullet);
        // The copy brings along the Enter event of its source. Moved far away it finds nothing,
        // and as it never had a pair of its own it gets no Exit either.
        m.MoveTo(copy, new Vector2(50f, 0f));
        m.AddComponent<Disabled>(resting);

        test.Driver.Step(Frame);

        Assert.Equal([monster], Partners(m, bullet));
        Assert.Empty(m.Events(copy));
        // This Enter dates from the first step: buffers of disabled entities are neither cleared
        // nor filled.
        Assert.Equal(StatefulEventState.Enter, m.Events(resting)[0].State);

        m.MoveTo(resting, new Vector2(-50f, 0f));
        m.RemoveComponent<Disabled>(resting);
        test.Driver.Step(Frame);

        // The pair dropped out of the run made while the holder was disabled, so enabling it
        // clears the old event and brings no late Exit.
        Assert.Empty(m.Events(resting));
    }

    [Fact]
    public void Shapes_of_entities_that_block_damage_are_never_tested()
    {
        using var test = new CombatTestWorld();
        var player = Player(test.Manager, new Vector2(0.5f, 0f));
        var monster = test.Manager.Monster(Vector2.Zero);
        var bullet = test.Manager.Bullet(Vector2.Zero);
        test.Manager.AddComponent<BlockDamage>(bullet);
        // Its radius of 1 covers the player at 0.5, so only BlockDamage explains the missing
        // event.
        var enemy = EnemyShape(test.Manager, Vector2.Zero, new SphereColliderData { Radius = 1f });
        test.Manager.AddComponent<BlockDamage>(enemy);

        test.Driver.Step(Frame);

        Assert.Empty(test.Manager.Events(bullet));
        // The player's partner list confirms this from the other side: it holds the monster and
        // not the enemy circle.
        Assert.Empty(test.Manager.Events(enemy));
        // Only the hero's own body circle found something.
        Assert.Equal([monster], Partners(test.Manager, player));
    }

    [Theory]
    [InlineData(1f, true)]      // exactly at the radius
    [InlineData(1.01f, false)]  // the player's own body radius does not count
    public void Enemy_circles_hit_the_player_as_a_point_with_the_bound_included(float distance, bool hit)
    {
        using var test = new CombatTestWorld();
        // The player's circle has radius 0.5. If it counted, the case at 1.01 would be well within
        // 1 + 0.5.
        var player = Player(test.Manager, new Vector2(distance, 0f));
        // The offset is not used against the player's side.
        var bullet = EnemyShape(test.Manager, Vector2.Zero, new SphereColliderData { Radius = 1f, Offset = new Vector2(0f, 5f) });

        test.Driver.Step(Frame);

        Assert.Equal(hit ? [player] : [], Partners(test.Manager, bullet));
        // The player holds a buffer too and hears of the same pair as its second partner.
        Assert.Equal(hit ? [bullet] : [], Partners(test.Manager, player));
    }

    [Theory]
    [InlineData(0f, 2f, true)]       // exactly at the outer radius
    [InlineData(-1.5f, 1.3f, true)]  // 49 degrees off: within the full opening of 60, where the grid pass takes half
    [InlineData(-1.5f, 0.5f, false)] // 72 degrees off
    [InlineData(0f, 0.5f, false)]    // inside the inner radius
    public void Enemy_sectors_test_the_player_against_their_full_opening(float x, float y, bool hit)
    {
        using var test = new CombatTestWorld();
        var player = Player(test.Manager, new Vector2(x, y));
        // The point (-1.5, 1.3) is 1.98 away, inside the outer radius of 2, and 49 degrees off.
        // The point (-1.5, 0.5) is 1.58 away, so its 72 degrees alone reject it.
        var sector = EnemyShape(test.Manager, Vector2.Zero, new SectorColliderData { RadiusInner = 1f, RadiusOutter = 2f, Angle = 60f });

        test.Driver.Step(Frame);

        Assert.Equal(hit ? [player] : [], Partners(test.Manager, sector));
    }

    [Theory]
    [InlineData(3f, 0.5f, true)]    // the box's far corner: edges included
    [InlineData(0.99f, 0f, false)]
    [InlineData(3.01f, 0f, false)]
    public void Enemy_boxes_hold_the_player_within_their_offset_rectangle_turned_with_the_entity(float ahead, float side, bool hit)
    {
        using var test = new CombatTestWorld();
        // Turned to face +x: "ahead" is +x and the box's +x side is -y.
        var player = Player(test.Manager, new Vector2(10f + ahead, 5f - side));
        // Extents are half sizes: the box covers 1 to 3 ahead and 0.5 to either side. Its far
        // corner (3, 0.5) becomes the world point (13, 4.5).
        var box = EnemyShape(test.Manager, new Vector2(10f, 5f), new BoxColliderData { Extent = new Vector2(0.5f, 1f), Offset = new Vector2(0f, 2f) }, rotation: 90f);

        test.Driver.Step(Frame);

        Assert.Equal(hit ? [player] : [], Partners(test.Manager, box));
    }

    [Fact]
    public void The_first_of_circle_sector_and_box_decides_and_each_unit_is_tested_on_its_own()
    {
        using var test = new CombatTestWorld();
        var near = Player(test.Manager, new Vector2(0.5f, 0f));
        var summon = test.Manager.CreateEntity();
        test.Manager.Place(summon, new Vector2(0f, 1.5f));
        test.Manager.AddComponent(summon, new Combat.Enemies.Components.SummonedBy());
        // Reaches the player at 0.5 but not the summon at 1.5, so finding one unit must not bring
        // in the other.
        var bullet = EnemyShape(test.Manager, Vector2.Zero, new SphereColliderData { Radius = 1f });
        // The box would reach the summon; the circle decides.
        test.Manager.AddComponent(bullet, new BoxColliderData { Extent = new Vector2(3f, 3f) });

        test.Driver.Step(Frame);

        Assert.Equal([near], Partners(test.Manager, bullet));
    }

    /// <summary>
    /// Corners run counterclockwise from the lower left, centred on the entity, with sides of twice
    /// the given half length.
    /// </summary>
    private static FixedList512Bytes<Vector2> Square(float half) => FixedList512Bytes<Vector2>.From(
        [new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half)]);
}
