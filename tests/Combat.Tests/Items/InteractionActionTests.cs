/*
 * Checks what each kind of interaction action does once an object has been activated. Every test
 * builds a fresh InteractionFixture, lets WithAction put the component for one action array on a
 * unit, runs ticks of 0.25 s and reads the result from components or from the combat context. The
 * first number of the array picks the kind of action and the rest are its arguments. An action
 * component still on the unit after a tick means the action is waiting, and a missing one means it
 * has been carried out.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Items;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class does not overlap with
/// others that carry the same collection name.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class InteractionActionTests
{
    // A unit carrying the request of one action array, given as an end action would give it.
    private static Entity WithAction(InteractionFixture f, int[] action, Vector2 at = default, bool end = false)
    {
        // The unit is made by hand, already Triggered and Activated, so no trigger area, standing
        // time or condition has to be played through first.
        var unit = f.Manager.CreateEntity(typeof(Interactable), typeof(LocalTranslation), typeof(WorldTransform));
        f.Manager.SetComponent(unit, new LocalTranslation { Value = at });
        f.Manager.SetComponent(unit, new WorldTransform { Position = at, Scale = 1f });
        f.Manager.SetComponent(unit, new Interactable { TriggerState = TriggerState.Triggered, ActivationState = ActivationState.Activated });
        using var ecb = new CommandBuffer();
        // SetAction only records into the command buffer. The Playback below applies it before the
        // method returns, so a test can inspect the action component before any tick has run.
        InteractionUtils.SetAction(ecb, unit, action);
        // DestroyAfterAction marks the unit to go once its action is done. Tests that pass end:
        // true check whether it really goes or is kept.
        if (end)
            ecb.AddComponent<DestroyAfterAction>(unit);
        ecb.Playback(f.Manager);
        return unit;
    }

    /// <summary>
    /// A unit that no longer exists counts as dying too, so the check holds whether or not the
    /// tagged unit has already been destroyed.
    /// </summary>
    private static bool Dying(InteractionFixture f, Entity unit) => !f.Manager.Exists(unit) || f.Manager.HasComponent<DyingTag>(unit);

    [Fact]
    public void A_wave_action_queues_the_first_fifteen_rows_of_its_group_in_table_order()
    {
        using var f = new InteractionFixture();
        // Ids 106, 112, 118 and 124 fall to group 3, which leaves 20 rows in group 7. That is more
        // than the fifteen that are kept, so both the filter and the limit are put to work.
        for (int i = 1; i <= 24; i++)
            f.Context.MonsterGeneratorDefs.Add(new MonsterConfigRow { Id = 100 + i, Group = i % 6 == 0 ? 3 : 7 });

        var unit = WithAction(f, [4, 7]);

        // The ids are read before the tick because the tick takes the component off again. The
        // fifteenth row of group 7 is 117, so 119 to 123 are left out.
        var waves = f.Manager.GetComponent<IntActSpawnWave>(unit).WaveIds.AsSpan().ToArray();
        Assert.Equal(15, waves.Length);
        Assert.Equal([101, 102, 103, 104, 105, 107, 108, 109, 110, 111, 113, 114, 115, 116, 117], waves);
        f.Tick();
        Assert.False(f.Manager.HasComponent<IntActSpawnWave>(unit));
    }

    /// <summary>
    /// Flag 1 must lead to AddBuff requests and flag 0 to RemoveBuff requests, for the same
    /// monsters and the same buff 55.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_buff_action_changes_every_living_monster_of_its_id_and_no_other(int flag, bool adds)
    {
        using var f = new InteractionFixture();
        // Makes one candidate target. Only the two plain units of id 1001 may be hit; the dying
        // one, the wooden box and the unit of id 1002 each break one condition.
        Entity Monster(int id, bool dying = false, bool box = false)
        {
            var monster = f.Manager.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation));
            f.Manager.AddComponent(monster, new IdData { ID = id });
            if (dying)
                f.Manager.AddComponent<DyingTag>(monster);
            if (box)
                f.Manager.AddComponent(monster, new WoodenBoxTag());
            return monster;
        }
        var living = new[] { Monster(1001), Monster(1001) };
        Monster(1001, dying: true);
        Monster(1001, box: true);
        Monster(1002);
        var unit = WithAction(f, [7, flag, 1001, 55]);

        f.Tick();

        Assert.False(f.Manager.HasComponent<IntEnemyBuff>(unit));
        var targets = new List<(Entity Target, Entity Instigator)>();
        if (adds)
        {
            foreach (var chunk in f.Manager.Query().Read<AddBuff>().Read<Target>().Read<Instigator>().Build().Chunks)
            {
                for (int i = 0; i < chunk.Count; i++)
                {
                    // Only requests for buff 55 are counted, so a request for another buff cannot
                    // disturb the result.
                    if (chunk.Read<AddBuff>()[i].BuffId == 55)
                        targets.Add((chunk.Read<Target>()[i].Value, chunk.Read<Instigator>()[i].Value));
                }
            }
            // An added buff names the monster itself as instigator, hence the pairs (m, m). Sets
            // are compared because the order of chunks does not matter.
            Assert.Equal(living.Select(m => (m, m)).ToHashSet(), targets.ToHashSet());
        }
        else
        {
            foreach (var chunk in f.Manager.Query().Read<RemoveBuff>().Read<Target>().Build().Chunks)
            {
                for (int i = 0; i < chunk.Count; i++)
                {
                    // The removal query does not read an instigator, so Entity.Null merely fills
                    // the pair and lets both branches share one list.
                    if (chunk.Read<RemoveBuff>()[i].BuffId == 55)
                        targets.Add((chunk.Read<Target>()[i].Value, Entity.Null));
                }
            }
            Assert.Equal(living.Select(m => (m, Entity.Null)).ToHashSet(), targets.ToHashSet());
        }
    }

    /// <summary>
    /// With no monster in the world the request must stay on the unit instead of being used up
    /// without effect.
    /// </summary>
    [Fact]
    public void A_buff_action_waits_while_no_monster_lives()
    {
        using var f = new InteractionFixture();
        var unit = WithAction(f, [7, 1, 1001, 55]);

        f.Ticks(2);

        Assert.True(f.Manager.HasComponent<IntEnemyBuff>(unit));
    }

    /// <summary>
    /// Kinds 1 and 2 both become an IntActDrop on group 1. The group holds items 5 and 6 with equal
    /// weights, yet both drops must agree in item id and in position.
    /// </summary>
    [Fact]
    public void Two_drops_in_one_second_draw_the_same_item_and_scatter()
    {
        using var f = new InteractionFixture();
        DropFixture.Template(f.Test, 5);
        DropFixture.Template(f.Test, 6);
        f.Context.DropGroups[1] = DropFixture.Group((5, 1), (6, 1));
        var at = new Vector2(3f, 4f);
        var first = WithAction(f, [1, 1], at);
        var second = WithAction(f, [2, 1], at);

        f.Ticks(2);

        var drops = DropFixture.Drops(f.Test);
        Assert.Equal(2, drops.Count);
        Assert.Equal(drops[0].Id, drops[1].Id);
        Assert.Equal(drops[0].At, drops[1].At);
        Assert.False(f.Manager.HasComponent<IntActDrop>(first) || f.Manager.HasComponent<IntActDrop>(second));
    }

    /// <summary>
    /// Group 9 is never put into DropGroups, so the request must outlast both ticks and nothing may
    /// be dropped.
    /// </summary>
    [Fact]
    public void A_drop_of_a_missing_group_waits_for_it()
    {
        using var f = new InteractionFixture();
        var unit = WithAction(f, [1, 9]);

        f.Ticks(2);

        Assert.True(f.Manager.HasComponent<IntActDrop>(unit));
        Assert.Empty(DropFixture.Drops(f.Test));
    }

    /// <summary>
    /// The arguments of kind 6 are the item sold, the cost item and the cost number. Only the
    /// latest offer is kept, and DestroyAfterAction does not remove either object.
    /// </summary>
    [Fact]
    public void A_second_offer_replaces_the_first_and_both_objects_stay()
    {
        using var f = new InteractionFixture();
        var first = WithAction(f, [6, 41, 42, 3], new Vector2(1f, 1f), end: true);
        f.Tick();
        var second = WithAction(f, [6, 51, 52, 4], new Vector2(2f, 2f), end: true);
        f.Tick();

        var offer = Assert.Single(f.Context.buyingItems);
        Assert.Equal((second, new Vector2(2f, 2f), 51, 52, 4), (offer.SourceEntity, offer.SourcePos, offer.DropItemId, offer.CostItemId, offer.CostNum));
        f.Ticks(2);
        Assert.False(Dying(f, first) || Dying(f, second));
        // The object was made Triggered and falls back to NotEntered, so it can be entered again.
        Assert.Equal(TriggerState.NotEntered, f.Manager.GetComponent<Interactable>(second).TriggerState);
    }

    /// <summary>
    /// The array { 3 } is an ability action without its ability id. None of the three arrays may
    /// leave an action component behind.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 9, 1 })]
    [InlineData(new[] { 3 })]
    public void An_unknown_or_short_end_action_gives_nothing_and_the_object_goes(int[] action)
    {
        using var f = new InteractionFixture();
        var unit = WithAction(f, action, end: true);

        // Checked before any tick, since a component that was added and used up within a tick
        // would go unnoticed later.
        var m = f.Manager;
        Assert.False(m.HasComponent<IntActNone>(unit) || m.HasComponent<IntActDrop>(unit) || m.HasComponent<IntActAddAbility>(unit)
            || m.HasComponent<IntActSpawnWave>(unit) || m.HasComponent<IntActClearBarrier>(unit) || m.HasComponent<IntActBuyItem>(unit)
            || m.HasComponent<IntEnemyBuff>(unit));
        f.Ticks(2);
        Assert.True(Dying(f, unit));
    }

    /// <summary>
    /// The walls must be dying after one tick, while the object itself is only looked at after a
    /// second one.
    /// </summary>
    [Fact]
    public void A_barrier_action_tags_every_wall_dying_and_then_the_object()
    {
        using var f = new InteractionFixture();
        var walls = new[] { f.Manager.CreateEntity(typeof(BarrierTag), typeof(LocalTranslation)), f.Manager.CreateEntity(typeof(BarrierTag), typeof(LocalTranslation)) };
        var unit = WithAction(f, [5], end: true);

        f.Tick();

        Assert.All(walls, w => Assert.True(Dying(f, w)));
        f.Tick();
        Assert.True(Dying(f, unit));
    }

    [Fact]
    public void A_hero_who_comes_back_is_not_given_the_ability_twice()
    {
        using var f = new InteractionFixture();
        // The template has no SourceEntity, so the count at the end, which asks for one, sees only
        // shooters made from it.
        var template = f.Manager.CreateEntity(typeof(Prefab), typeof(Combat.Shooting.Components.BulletShooterData), typeof(LocalTranslation));
        f.Manager.AddComponent(template, new IdData { ID = 77 });
        f.Context.PrefabStore[77] = template;

        for (int visit = 0; visit < 2; visit++)
        {
            var unit = WithAction(f, [3, 77]);
            // The unit's Target names who receives the ability. Each visit uses a new unit but the
            // same player, so the second grant has to notice the shooter left by the first.
            f.Manager.AddComponent(unit, new Target { Value = f.Player });
            f.Tick();
        }

        var shooters = f.Manager.Query().Read<Combat.Shooting.Components.BulletShooterData>().Read<SourceEntity>().Build();
        Assert.Equal(1, shooters.CalculateEntityCount());
    }
}
