/*
 * Checks what the spatial system's grids hold after a rebuild, using real combat worlds. A test
 * spawns units, runs a frame or updates the system directly, then queries a grid by position. A
 * query yields slots, not entities, so a slot has to be looked up in the entity array of the same
 * grid; several tests guard that pairing. Settings that shape the grids at creation, such as cell
 * capacity and game mode, are put on the context before the world is made.
 */
using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Spatial;

[Collection(ProcessWideState.Name)]
public sealed class SpatialGridRebuildTests
{
    // Long enough that every frame runs one combat tick.
    private const float Frame = 1f / 30f;

    private static Entity[] Found(SpatialQueryUpdateSystem system, Vector2 position, float radius = 0.1f)
    {
        var hits = new int[64];
        // The query fills the buffer with slot numbers and returns how many it wrote; the rest of
        // the buffer is still zero, and slot 0 is a valid unit, so only the first n may be read.
        int n = system.Tree.QueryRange(position, radius, hits);
        return Array.ConvertAll(hits[..n], i => system.TreeEntities[i]);
    }

    private static SpatialQueryUpdateSystem Spatial(CombatTestWorld test) => test.World.GetExistingSystem<SpatialQueryUpdateSystem>()!;

    [Fact]
    public void A_grid_whose_units_are_gone_answers_with_nothing_not_with_the_last_frame()
    {
        using var test = new CombatTestWorld();
        var monster = test.Manager.Monster(new Vector2(1f, 2f));
        test.Driver.Step(Frame);
        // Proves that the unit was indexed first; without this the empty answer at the end would
        // also pass for a grid that was never filled.
        Assert.Equal([monster], Found(Spatial(test), new Vector2(1f, 2f)));

        test.Manager.DestroyEntity(monster);
        test.Driver.Step(Frame);

        // With its only unit destroyed the grid has nothing to index, yet the rebuild must still
        // clear the earlier points.
        Assert.Empty(Found(Spatial(test), new Vector2(1f, 2f)));
    }

    [Fact]
    public void Disabled_units_drop_out_at_the_next_rebuild_and_barriers_go_to_their_own_grid()
    {
        using var test = new CombatTestWorld();
        var monster = test.Manager.Monster(new Vector2(1f, 2f));
        var barrier = test.Manager.Barrier(new Vector2(-3f, 4f));
        test.Driver.Step(Frame);
        var spatial = Spatial(test);
        var hits = new int[4];
        Assert.Equal(1, spatial.BarrierTree.QueryRange(new Vector2(-3f, 4f), 0.5f, hits));
        // Slots of the barrier grid index its own entity array; looking one up in TreeEntities
        // would name an unrelated unit.
        Assert.Equal(barrier, spatial.BarrierTreeEntities[hits[0]]);
        Assert.Empty(Found(spatial, new Vector2(-3f, 4f), 0.5f));

        test.Manager.AddComponent<Disabled>(monster);
        // The component alone leaves the grid as it was built; the frame that follows rebuilds it
        // without the unit.
        test.Driver.Step(Frame);

        Assert.Empty(Found(spatial, new Vector2(1f, 2f)));
    }

    [Theory]
    [InlineData(9.4f, 0f, true)]
    [InlineData(9.6f, 0f, false)]   // a unit 10 units to the side of the centre is in no grid
    [InlineData(-9.6f, 0f, false)]
    [InlineData(0f, 13.4f, true)]
    [InlineData(0f, -13.6f, false)]
    public void The_main_grid_reaches_9_5_units_across_and_13_5_up_and_down(float x, float y, bool indexed)
    {
        using var test = new CombatTestWorld();
        // Radius zero keeps the unit's own size out of the limit under test.
        var monster = test.Manager.Monster(new Vector2(x, y), radius: 0f);

        test.Driver.Step(Frame);

        Assert.Equal(indexed ? [monster] : [], Found(Spatial(test), new Vector2(x, y)));
    }

    [Theory]
    [InlineData(32, 8)]
    [InlineData(8, 4)]   // never below 4
    [InlineData(20, 5)]
    public void Hiding_effects_shrinks_the_main_grid_and_quarters_its_capacity_from_the_next_update(int capacity, int hidden)
    {
        using var test = new CombatTestWorld(createWorld: false);
        // Must be set before the world is made, as the grid is expected to have this capacity from
        // its first frame.
        test.Context.GlobalConfig.gridCellCapacity = capacity;
        test.CreateWorld();
        var spatial = Spatial(test);
        test.Driver.Step(Frame);
        Assert.Equal((36, 52, capacity), (spatial.Tree.Width, spatial.Tree.Height, spatial.Tree.CellCapacity));

        test.Context.HideEffect = true;
        test.Driver.Step(Frame);
        // A quarter of the capacity, but at least 4: 32 gives 8, 20 gives 5, and 8 would give 2
        // and is raised to 4.
        Assert.Equal((32, 46, hidden), (spatial.Tree.Width, spatial.Tree.Height, spatial.Tree.CellCapacity));

        test.Context.HideEffect = false;
        test.Driver.Step(Frame);
        Assert.Equal((36, 52, capacity), (spatial.Tree.Width, spatial.Tree.Height, spatial.Tree.CellCapacity));
    }

    [Fact]
    public void Points_follow_the_query_order_of_the_units_frame_after_frame()
    {
        using var test = new CombatTestWorld();
        var units = new Entity[5];
        for (int i = 0; i < units.Length; i++)
            units[i] = test.Manager.Monster(new Vector2(i, 0f));
        var spatial = Spatial(test);

        test.Driver.Step(Frame);
        // Only the first five slots are compared, as the array may be longer than the number of
        // units.
        Assert.Equal(units, spatial.TreeEntities[..5]);
        test.Manager.DestroyEntity(units[1]);
        test.Driver.Step(Frame);

        // Removal moves the last unit into the freed slot.
        Assert.Equal([units[0], units[4], units[2], units[3]], spatial.TreeEntities[..4]);
    }

    [Theory]
    [InlineData(GameMode.RotateKnife, true)]
    [InlineData(GameMode.Chapter, false)]
    public void The_knife_grids_exist_only_in_a_world_made_for_the_rotating_knife_mode(int mode, bool made)
    {
        using var test = new CombatTestWorld(createWorld: false);
        // The mode has to be known before the world is made, because it decides whether the knife
        // grids are created.
        test.Context.GameData = new CombatGameData { Type = mode };
        test.CreateWorld();

        var spatial = Spatial(test);

        Assert.Equal(made, spatial.CollisionTree.IsCreated);
        Assert.Equal(made, spatial.PickupTree.IsCreated);
        if (made)
            Assert.Equal((80, 80, 16, 8), (spatial.CollisionTree.Width, spatial.CollisionTree.Height, spatial.CollisionTree.CellCapacity, spatial.PickupTree.CellCapacity));
    }

    [Fact]
    public void Knife_points_and_sides_stay_beside_their_entities_across_archetypes_and_past_the_first_room()
    {
        using var test = new CombatTestWorld(createWorld: false);
        test.Context.GameData = new CombatGameData { Type = GameMode.RotateKnife };
        test.CreateWorld();
        // More knives than the collision lists hold at first, split over two archetypes.
        for (int i = 0; i < 1500; i++)
        {
            // Integer division lays the knives out in rows of 40, so no two share a position and a
            // swapped point shows up. Radius and layer cycle with periods 7 and 3, which exposes a
            // side array that slips out of step.
            var knife = test.Manager.Bullet(new Vector2(i % 40 - 20, i / 40 - 20), radius: 0.1f + i % 7 * 0.1f);
            test.Manager.AddComponent(knife, new CollisionLayerData { CollisionLayer = i % 3 });
            if (i % 2 == 1)
                test.Manager.AddComponent<SecondArchetypeTag>(knife);
        }
        var spatial = Spatial(test);

        // Updates this system alone instead of stepping a frame, so the components compared below
        // are the ones set above.
        spatial.Update();

        // The two arrays must grow together, or a slot valid in one would overrun the other.
        Assert.Equal(spatial.CollisionEntities.Length, spatial.CollisionDatas.Length);
        for (int i = 0; i < 1500; i++)
        {
            var knife = spatial.CollisionEntities[i];
            var position = test.Manager.GetComponent<WorldTransform>(knife).Position;
            var radius = test.Manager.GetComponent<SphereColliderData>(knife).Radius;
            // A grid point carries the position in x and y and the radius in z.
            Assert.Equal(new Vector3(position, radius), spatial.CollisionGrid.Points[i]);
            Assert.Equal(test.Manager.GetComponent<CollisionLayerData>(knife).CollisionLayer, spatial.CollisionDatas[i].CollisionLayer);
        }
        // The loop would also pass if one knife filled several slots; 1500 distinct entities rule
        // that out.
        Assert.Equal(1500, spatial.CollisionEntities.Take(1500).Distinct().Count());
    }

    /// <summary>
    /// Holds no data; adding it moves a knife to a second archetype, so the fill has to cross from
    /// one to the other.
    /// </summary>
    private struct SecondArchetypeTag { }
}
