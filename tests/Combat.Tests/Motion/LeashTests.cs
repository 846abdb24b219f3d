/*
 * Checks two rules that put entities back when they are too far from the player. DurianMoveSystem
 * returns a leashed bullet to the player's position, and ElitistMonsterMoveSystem moves distant
 * monsters to a spawn point of their wave. Each test runs just the one system through test.Run and
 * compares the LocalTranslation before and after. The second system works in timed passes and
 * keeps its timer between runs, so repeated runs in one world depend on each other.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class LeashTests
{
    private static readonly Vector2 SpawnPoint = new(3f, 5f);

    [Theory]
    [InlineData(4.999f, false)]
    [InlineData(5f, true)] // exactly the leash length is recalled
    public void A_bullet_at_its_leash_length_goes_back_onto_the_player_keeping_its_velocity(float distance, bool recalled)
    {
        using var test = new CombatTestWorld();
        test.Context.playerPos = new Vector2(1f, 1f);
        var bullet = test.Manager.CreateEntity(typeof(LocalTranslation));
        // The player stands at (1, 1), so the offset along x alone is the distance: x = 5.999
        // stays and x = 6 is recalled.
        var at = new Vector2(1f + distance, 1f);
        test.Manager.SetComponent(bullet, new LocalTranslation { Value = at });
        test.Manager.AddComponent(bullet, new DistanceFormPlayer { Distance = 5f });
        test.Manager.AddComponent(bullet, new Movement { rotation = 90f, velocity = new Vector2(4f, 0f) });

        test.Run<DurianMoveSystem>();

        Assert.Equal(recalled ? test.Context.playerPos : at, test.Manager.GetComponent<LocalTranslation>(bullet).Value);
        Assert.Equal(new Vector2(4f, 0f), test.Manager.GetComponent<Movement>(bullet).velocity);
    }

    /// <summary>
    /// The default wave 7 matches the Id of the config row that Replacing provides; another wave
    /// number has no spawn area to go to.
    /// </summary>
    private static Entity Monster(EntityManager em, Vector2 at, int wave = 7)
    {
        var monster = em.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation));
        em.SetComponent(monster, new LocalTranslation { Value = at });
        em.AddComponent(monster, new IdData { Wave = wave });
        return monster;
    }

    private static CombatTestWorld Replacing()
    {
        var loader = new FakeResourceLoader().With<IMonsterConfigDef>(new MonsterConfigRow { Id = 7, AreaId = 2001 });
        // The area holds a single point, so whichever point is picked, the result is known.
        loader.SpawnAreas[2001] = [[SpawnPoint.X, SpawnPoint.Y]];
        return new CombatTestWorld(loader);
    }

    private static Vector2 At(CombatTestWorld test, Entity e) => test.Manager.GetComponent<LocalTranslation>(e).Value;

    [Fact]
    public void A_pass_replaces_monsters_24_or_more_away_at_a_spawn_point_of_their_wave()
    {
        using var test = Replacing();
        var near = Monster(test.Manager, new Vector2(23.9f, 0f));
        // Exactly 24 from the origin, where the player is by default, and therefore already far
        // enough to be moved.
        var far = Monster(test.Manager, new Vector2(0f, -24f));
        var noWave = Monster(test.Manager, new Vector2(30f, 0f), wave: 8);

        test.Run<ElitistMonsterMoveSystem>();

        Assert.Equal(new Vector2(23.9f, 0f), At(test, near));
        Assert.Equal(SpawnPoint, At(test, far));
        Assert.Equal(new Vector2(30f, 0f), At(test, noWave));
    }

    /// <summary>
    /// The monster is 100 away and its wave has a spawn point, so the one added component is all
    /// that can keep it in place.
    /// </summary>
    [Theory]
    [InlineData(typeof(InScreenRectTag))]
    [InlineData(typeof(DontChasePlayer))]
    [InlineData(typeof(SummonedBy))]
    [InlineData(typeof(WoodenBoxTag))]
    [InlineData(typeof(FixedPositionTag))]
    public void Excluded_monsters_are_never_replaced(Type excluded)
    {
        using var test = Replacing();
        var monster = Monster(test.Manager, new Vector2(100f, 0f));
        test.Manager.AddComponent(monster, ComponentType.FromType(excluded));

        test.Run<ElitistMonsterMoveSystem>();

        Assert.Equal(new Vector2(100f, 0f), At(test, monster));
    }

    [Fact]
    public void After_a_pass_the_next_runs_in_the_first_tick_that_finds_the_timer_at_zero()
    {
        using var test = Replacing();
        var monster = Monster(test.Manager, new Vector2(100f, 0f));
        // The first run makes a pass at once and starts the countdown that the loop then measures.
        test.Run<ElitistMonsterMoveSystem>(dt: 1f);
        int passTick = -1;
        for (int tick = 1; tick <= 5 && passTick < 0; tick++)
        {
            // Put back far away before each tick, so that reaching the spawn point can only mean a
            // pass in this very tick.
            test.Manager.SetComponent(monster, new LocalTranslation { Value = new Vector2(100f, 0f) });
            test.Run<ElitistMonsterMoveSystem>(dt: 1f);
            if (At(test, monster) == SpawnPoint)
                passTick = tick;
        }

        // Three ticks count 3 down to 0; the fourth finds it at 0.
        Assert.Equal(4, passTick);
    }
}
