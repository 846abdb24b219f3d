/*
 * Measures that rebuilding the spatial grids and collecting trigger events allocate no memory once
 * their buffers have grown. A seeded, crowded world with every collider shape, barriers, knives
 * and pickups is built for each of two game modes. The two systems are then updated directly,
 * without the rest of the tick, first to warm up and then under measurement.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Mathematics;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class TriggerFrameAllocationTests
{
    [Theory]
    [InlineData(GameMode.Chapter)]
    [InlineData(GameMode.RotateKnife)]
    public void Grid_rebuilds_and_trigger_runs_allocate_nothing_once_warm(int mode)
    {
        using var test = new CombatTestWorld(createWorld: false);
        // The mode has to be in the context before CreateWorld, which is why the constructor is
        // told not to create the world.
        test.Context.GameData = new CombatGameData { Type = mode };
        test.CreateWorld();
        var m = test.Manager;
        // A fixed seed gives the same layout, and so the same buffer sizes, on each run.
        var random = new SeededRandom(7);
        Vector2 Anywhere() => new(random.NextFloat(-9f, 9f), random.NextFloat(-13f, 13f));
        for (int i = 0; i < 300; i++)
            m.Monster(Anywhere(), radius: random.NextFloat(0.3f, 1f));
        for (int i = 0; i < 20; i++)
            m.Barrier(Anywhere());
        for (int i = 0; i < 1000; i++)
            m.Bullet(Anywhere(), radius: 0.3f);
        for (int i = 0; i < 20; i++)
        {
            m.Shape(Anywhere(), new BoxColliderData { Extent = new Vector2(0.5f, 2f) }, rotation: i * 17f);
            m.Shape(Anywhere(), new SectorColliderData { RadiusInner = 0.5f, RadiusOutter = 3f, Angle = 120f }, rotation: i * 23f);
            var enemy = m.Shape(Anywhere(), new SphereColliderData { Radius = 2f });
            m.AddComponent<BelongsToEnemy>(enemy);
        }
        m.Shape(Vector2.Zero, new PolygonColliderData
        {
            Points = FixedList512Bytes([new Vector2(-4f, -4f), new Vector2(4f, -4f), new Vector2(0f, 5f)]),
        });
        var player = m.Bullet(Vector2.Zero);
        m.AddComponent<PlayerTag>(player);
        for (int i = 0; i < 40; i++)
        {
            var knife = m.Bullet(Anywhere(), radius: 0.4f);
            // Layers cycle through 0, 1 and 2, so neighbouring knives can be of the same or of
            // different sides.
            m.AddComponent(knife, new CollisionLayerData { CollisionLayer = i % 3 });
            var pickup = m.CreateEntity();
            m.Place(pickup, Anywhere());
            m.AddComponent<PickableTag>(pickup);
        }
        var spatial = test.World.GetExistingSystem<SpatialQueryUpdateSystem>()!;
        var trigger = test.World.GetExistingSystem<StatefulTriggerEventBufferSystem>()!;
        for (int i = 0; i < 5; i++)
            Pass(spatial, trigger);
        // Guards against an empty measurement: with few pairs, zero allocations would prove
        // little.
        Assert.True(trigger.Pairs.Current.Count > 100);

        long allocated = Allocations.OfSteadyFrames(() => Pass(spatial, trigger));

        Assert.Equal(0, allocated);
    }

    private static void Pass(SpatialQueryUpdateSystem spatial, StatefulTriggerEventBufferSystem trigger)
    {
        // The grids must be rebuilt first, because the trigger system searches them.
        spatial.Update();
        trigger.Update();
    }

    private static Entities.FixedList512Bytes<Vector2> FixedList512Bytes(ReadOnlySpan<Vector2> points) => Entities.FixedList512Bytes<Vector2>.From(points);
}
