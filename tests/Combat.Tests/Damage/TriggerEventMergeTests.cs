/*
 * Checks how raw collision pairs become Enter, Stay and Exit events by comparing the pairs of one
 * run with those of the run before. Two tests call GetStatefulEvents directly on hand-made lists;
 * the others step the whole world and read the event buffers of the entities involved. Pairs are
 * compared by entity, version included, and an event goes to both partners as far as they hold a
 * buffer. The previous pairs live in the system between steps, so the order of steps and entity
 * changes matters in each test.
 */
using System.Numerics;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class TriggerEventMergeTests
{
    // Long enough that every frame runs one combat tick.
    private const float Frame = 1f / 30f;

    private static StatefulTriggerEvent Pair(int a, int b) => new(new Entity(a, 1), new Entity(b, 1));

    /// <summary>
    /// Keeps buffer order, so tests can compare sequences and not just sets.
    /// </summary>
    private static StatefulEventState[] States(EntityManager manager, Entity entity) =>
        Array.ConvertAll(manager.Events(entity), e => e.State);

    // A monster fighting on the player's side: in the main grid and with an event buffer.
    private static Entity Ally(EntityManager manager, Vector2 position)
    {
        // Has no collider of its own, so it finds nothing itself and receives events only from
        // shapes that find it.
        var ally = manager.Monster(position);
        manager.AddBuffer<StatefulTriggerEvent>(ally);
        return ally;
    }

    [Fact]
    public void A_pair_enters_stays_and_exits_once_over_five_ticks()
    {
        using var test = new CombatTestWorld();
        var bullet = test.Manager.Bullet(Vector2.Zero);
        var monster = test.Manager.Monster(new Vector2(0.6f, 0f));
        var seen = new List<StatefulEventState[]>();

        for (int tick = 1; tick <= 5; tick++)
        {
            // Ticks 1 to 3 overlap. The move before tick 4 takes the pair out of the current list,
            // giving one Exit, and by tick 5 it is in neither list.
            if (tick == 4)
                test.Manager.MoveTo(monster, new Vector2(5f, 0f));
            Assert.True(test.Driver.Step(Frame).TickRan);
            seen.Add(States(test.Manager, bullet));
        }

        Assert.Equal([[StatefulEventState.Enter], [StatefulEventState.Stay], [StatefulEventState.Stay], [StatefulEventState.Exit], []], seen);
        Assert.All(test.Manager.Events(bullet), e => Assert.Equal((bullet, monster), (e.EntityA, e.EntityB)));
    }

    [Fact]
    public void A_new_bullet_in_a_reused_slot_enters_instead_of_continuing_the_old_pair()
    {
        using var test = new CombatTestWorld();
        var ally = Ally(test.Manager, new Vector2(0.6f, 0f));
        var first = test.Manager.Bullet(Vector2.Zero);
        test.Driver.Step(Frame);

        test.Manager.DestroyEntity(first);
        var second = test.Manager.Bullet(Vector2.Zero);
        // Makes sure the slot really was reused; otherwise the test would not show that the
        // version tells the two bullets apart.
        Assert.Equal(first.Index, second.Index);
        test.Driver.Step(Frame);

        Assert.Equal([(second, StatefulEventState.Enter)], test.Manager.Events(second).Select(e => (e.EntityA, e.State)));
        // The survivor hears of both: the old bullet leaving, then the new one arriving.
        Assert.Equal([(first, StatefulEventState.Exit), (second, StatefulEventState.Enter)],
            test.Manager.Events(ally).Select(e => (e.EntityA, e.State)));
    }

    [Theory]
    [InlineData(2, 2, new[] { StatefulEventState.Stay, StatefulEventState.Stay })]
    [InlineData(1, 2, new[] { StatefulEventState.Stay, StatefulEventState.Enter })]
    [InlineData(2, 1, new[] { StatefulEventState.Stay, StatefulEventState.Exit })]
    public void A_pair_found_several_times_is_matched_position_by_position(int before, int now, StatefulEventState[] expected)
    {
        var previous = Enumerable.Repeat(Pair(1, 2), before).ToList();
        var current = Enumerable.Repeat(Pair(1, 2), now).ToList();
        var output = new List<StatefulTriggerEvent>();

        // Equal pairs are consumed one against one. Two before and one now give a Stay for the
        // first and an Exit for the one left over; one before and two now give a Stay and an
        // Enter.
        StatefulSimulationEventBuffers.GetStatefulEvents(previous, current, output);

        Assert.Equal(expected, output.Select(e => e.State));
    }

    [Fact]
    public void Merged_events_come_in_pair_order_with_exits_at_their_place()
    {
        var previous = new List<StatefulTriggerEvent> { Pair(1, 3), Pair(2, 5), Pair(4, 1) };
        // The current pairs are deliberately out of order, as collection may deliver them. The
        // output is ordered by EntityA and then EntityB, so (1, 3), present only before, exits
        // between (1, 2) and (2, 5).
        var current = new List<StatefulTriggerEvent> { Pair(4, 1), Pair(1, 2), Pair(2, 5) };
        var output = new List<StatefulTriggerEvent>();

        StatefulSimulationEventBuffers.GetStatefulEvents(previous, current, output);

        Assert.Equal([(1, 2, StatefulEventState.Enter), (1, 3, StatefulEventState.Exit), (2, 5, StatefulEventState.Stay), (4, 1, StatefulEventState.Stay)],
            output.Select(e => (e.EntityA.Index, e.EntityB.Index, e.State)));
    }

    [Fact]
    public void A_shape_in_the_grid_it_tests_finds_itself_and_holds_the_event_twice()
    {
        using var test = new CombatTestWorld();
        var ally = Ally(test.Manager, Vector2.Zero);
        // The collider makes the ally a testing shape while it is also an entry in the main grid.
        // Being both EntityA and EntityB, it receives the single pair once for each role.
        test.Manager.AddComponent(ally, new SphereColliderData { Radius = 0.5f });

        test.Driver.Step(Frame);

        var events = test.Manager.Events(ally);
        Assert.Equal(2, events.Length);
        Assert.All(events, e => Assert.Equal((ally, ally, ally, StatefulEventState.Enter), (e.EntityA, e.EntityB, e.GetOtherEntity(ally), e.State)));
    }

    [Fact]
    public void A_shape_aimed_at_the_player_that_finds_a_summon_in_the_grid_and_in_the_player_pass_holds_both()
    {
        using var test = new CombatTestWorld();
        var summon = test.Manager.Monster(new Vector2(0.3f, 0f));
        // As a monster the summon is in the main grid, and SummonedBy also puts it among the
        // player's units. Two passes therefore find the same pair, and the duplicates are kept.
        test.Manager.AddComponent(summon, new SummonedBy());
        var bullet = test.Manager.Bullet(Vector2.Zero);
        test.Manager.AddComponent<TargetSelectPlayer>(bullet);

        test.Driver.Step(Frame);
        Assert.Equal([StatefulEventState.Enter, StatefulEventState.Enter], States(test.Manager, bullet));
        test.Driver.Step(Frame);
        // Both copies have a match in the previous run, so neither turns into a new Enter.
        Assert.Equal([StatefulEventState.Stay, StatefulEventState.Stay], States(test.Manager, bullet));
    }

    [Fact]
    public void A_tick_without_buffer_holders_changes_nothing_and_the_next_run_compares_with_the_last_one()
    {
        using var test = new CombatTestWorld();
        var bullet = test.Manager.Bullet(Vector2.Zero);
        test.Manager.Monster(new Vector2(0.6f, 0f));
        test.Driver.Step(Frame);
        var pairs = test.World.GetExistingSystem<StatefulTriggerEventBufferSystem>()!.Pairs;

        // With the only buffer holder gone the run is skipped. Current still holds the pair of the
        // first step and Previous is still empty, so the lists were not swapped.
        test.Manager.RemoveComponent<StatefulTriggerEvent>(bullet);
        test.Driver.Step(Frame);
        Assert.Single(pairs.Current);
        Assert.Empty(pairs.Previous);

        test.Manager.AddBuffer<StatefulTriggerEvent>(bullet);
        test.Driver.Step(Frame);
        // The pair is compared with the first step, two steps back, and so it stays instead of
        // entering again.
        Assert.Equal([StatefulEventState.Stay], States(test.Manager, bullet));
    }
}
