/*
 * Follows an interaction object from its creation through trigger, wait and end action to its
 * removal. The fixture turns a unit into an object and gives it a separate trigger entity, which
 * carries the collider and the standing and waiting times. Tests move the player in or out of the
 * area, run ticks of 0.25 s and read TriggerState and ActivationState from the object. Standing
 * long enough makes it Triggered, meeting its condition makes it Activated, and then the end
 * action runs. Some tests call InteractionUtils directly for choosing ids, crediting kills and
 * handling groups without rows.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Items;

[Collection(ProcessWideState.Name)]
public sealed class InteractionObjectTests
{
    /// <summary>
    /// Half a unit from the origin, well within the trigger radius of 4 that Standing sets up.
    /// </summary>
    private static readonly Vector2 Inside = new(0.5f, 0f);
    /// <summary>
    /// Far outside the trigger areas used here, and the same spot where the fixture first puts the
    /// player.
    /// </summary>
    private static readonly Vector2 Away = new(50f, 50f);

    /// <summary>
    /// Builds row 11 with a round trigger area of radius 4. Without an explicit end action it gets
    /// [5], the barrier action, and no test in this class creates a wall for it to hit.
    /// </summary>
    private static CombatInteractionRow Standing(float needTime, int[] condition, int[] left, int[]? activate = null) => new()
    {
        Id = 11, TriggerCollider = [4f], InteractionStartNeedTime = needTime, ActivateCondition = condition, LeftTriggerAction = left,
        ActivateAction = activate ?? [5],
    };

    // Dying, or destroyed (a husk waits for its trigger to be removed).
    private static bool Gone(InteractionFixture f, Entity unit) =>
        !f.Manager.Exists(unit) || f.Manager.HasComponent<DyingTag>(unit) || f.Manager.HasComponent<CleanupEntity>(unit);

    /// <summary>
    /// The condition [2, 100] would take 400 ticks of 0.25 s, so an offer on the second tick shows
    /// that an object without trigger area does not wait for it.
    /// </summary>
    [Fact]
    public void An_object_without_trigger_area_or_start_action_acts_two_ticks_after_it_is_made_and_stays()
    {
        using var f = new InteractionFixture(new CombatInteractionRow { Id = 11, ActivateCondition = [2, 100], ActivateAction = [6, 41, 42, 3] });
        var unit = f.Object(11);

        // Without a trigger area the object is Triggered as soon as it is made, before any tick.
        // It also stops being an enemy and gets the largest possible HpMax.
        Assert.Equal(TriggerState.Triggered, f.State(unit).TriggerState);
        Assert.False(f.Manager.HasComponent<EnemyTag>(unit));
        Assert.Equal(float.MaxValue, f.Manager.GetComponent<Combat.Buffs.Components.StatBasic>(unit).HpMax);
        f.Tick();
        Assert.Empty(f.Context.buyingItems);
        f.Tick();
        var offer = Assert.Single(f.Context.buyingItems);
        Assert.Equal((unit, 41, 42, 3), (offer.SourceEntity, offer.DropItemId, offer.CostItemId, offer.CostNum));
        // The offer is already out, so these extra ticks only show that a buying object is not
        // destroyed after acting.
        f.Ticks(3);
        Assert.True(f.Manager.Exists(unit));
        Assert.False(f.Manager.HasComponent<DyingTag>(unit));
    }

    /// <summary>
    /// Six ticks give 1.5 s of the 2 s needed. The empty LeftTriggerAction takes nothing away
    /// during the absence, so two more ticks reach 2 s.
    /// </summary>
    [Fact]
    public void Standing_time_survives_an_absence_so_a_returning_hero_needs_only_the_rest()
    {
        using var f = new InteractionFixture(Standing(2f, [2, 100], []));
        var unit = f.Object(11);
        var trigger = f.TriggerOf(unit);

        f.MovePlayer(Inside);
        f.Ticks(6);
        Assert.Equal(TriggerState.Triggering, f.State(unit).TriggerState);
        // The trigger holds a Target only while the hero is inside; it is gone again after he
        // leaves.
        Assert.True(f.Manager.HasComponent<Target>(trigger));
        f.MovePlayer(Away);
        f.Ticks(4);
        Assert.Equal(TriggerState.Exiting, f.State(unit).TriggerState);
        Assert.False(f.Manager.HasComponent<Target>(trigger));
        Assert.Equal(1.5f, f.Manager.GetComponent<InteractableTriggerByTime>(trigger).Time);

        f.MovePlayer(Inside);
        f.Tick();
        Assert.Equal(TriggerState.Triggering, f.State(unit).TriggerState);
        f.Tick();
        Assert.Equal(TriggerState.Triggered, f.State(unit).TriggerState);
        Assert.Equal(ActivationState.Activating, f.State(unit).ActivationState);
    }

    /// <summary>
    /// The wait stands at 8 s when the hero leaves. Kind 2 takes off its argument 3 per full
    /// second: 9 ticks are 2.25 s, so 8 - 2 * 3 = 2. Kind 1 has lost just 1 after 5 ticks, or 1.25
    /// s, which gives 7.
    /// </summary>
    [Theory]
    [InlineData(2, 2f)]
    [InlineData(1, 7f)]
    public void A_wait_decays_each_second_the_hero_is_away(int kind, float expected)
    {
        // The condition asks for 10 s, so a wait of 8 s is still open and can shrink when the hero
        // leaves.
        using var f = new InteractionFixture(Standing(0.25f, [2, 10], [kind, 3]));
        var unit = f.Object(11);
        var trigger = f.TriggerOf(unit);
        f.MovePlayer(Inside);
        f.Ticks(3);
        Assert.Equal(ActivationState.Activating, f.State(unit).ActivationState);
        // Waiting starts the tick after the trigger; 8 s of it.
        while (f.Manager.GetComponent<IntAtvCndTime>(trigger).Time < 8f)
            f.Tick();

        f.MovePlayer(Away);
        f.Ticks(kind == 2 ? 9 : 5);

        Assert.Equal(ActivationState.Exiting, f.State(unit).ActivationState);
        Assert.Equal(expected, f.Manager.GetComponent<IntAtvCndTime>(trigger).Time);
    }

    /// <summary>
    /// One tick covers the 0.25 s of standing and four more the wait of 1 s, so the object is
    /// Activated on the fifth. Action [9, 1] is an unknown kind that gives nothing, yet the object
    /// still has to go.
    /// </summary>
    [Fact]
    public void A_met_wait_gives_the_awake_effects_and_the_end_action_and_the_object_dies()
    {
        using var f = new InteractionFixture(new CombatInteractionRow
        {
            Id = 11, TriggerCollider = [4f], InteractionStartNeedTime = 0.25f, ActivateCondition = [2, 1], ActivateAction = [9, 1], AwakeVfx = [3],
        });
        f.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = 3, PrefabPath = "awake", Scale = 1f });
        var unit = f.Object(11);
        f.MovePlayer(Inside);
        f.Ticks(5);
        Assert.Equal(ActivationState.Activated, f.State(unit).ActivationState);

        f.Ticks(2);
        // The awake effect is looked for before the object's end is checked, because the two
        // happen on different ticks.
        var effects = f.Manager.Query().Read<EffectIdData>().Build().ToComponentArray<EffectIdData>();
        Assert.Contains(effects, e => e.ID == 3);
        f.Ticks(2);

        Assert.True(Gone(f, unit));
    }

    /// <summary>
    /// Condition [1, 0, 5] counts a kill of whatever id, so all three count. Condition [3, 1001, 5]
    /// counts only monster 1001. The goal of 5 is not reached in either case, so the object goes on
    /// counting.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 5 }, 3)]
    [InlineData(new[] { 3, 1001, 5 }, 1)]
    public void Kills_in_one_tick_each_count_and_each_send_an_orb(int[] condition, int expected)
    {
        using var f = new InteractionFixture(Standing(0.25f, condition, []));
        f.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = InteractionUtils.KillOrbEffectId, PrefabPath = "orb", Scale = 0.5f, Order = 3 });
        var unit = f.Object(11, at: new Vector2(1f, 2f));
        f.MovePlayer(new Vector2(1.5f, 2f));
        f.Ticks(2);
        var trigger = f.TriggerOf(unit);
        Assert.Equal(TriggerState.Triggered, f.State(unit).TriggerState);
        var query = f.Manager.Query().Read<IntAtvCndKillId>().Read<SourceEntity>().Build();
        using var ecb = new CommandBuffer();

        // All three kills are recorded before the one playback, so each call still sees the count
        // in the world as it was before the first. Writing old count plus one would end at 1
        // instead of 3.
        foreach (int monster in new[] { 1001, 1002, 1003 })
        {
            InteractionUtils.SetKillEnemy(ecb, query, f.Manager.GetComponentLookup<Interactable>(true), f.Manager.GetComponentLookup<LocalTranslation>(true),
                f.Manager.GetComponentLookup<SourceEntity>(true), new IdData { ID = monster }, new LocalTranslation { Value = new Vector2(monster, 0f) });
        }
        ecb.Playback(f.Manager);

        Assert.Equal(expected, f.Manager.GetComponent<IntAtvCndKillId>(trigger).KillCount);
        var orbs = f.Manager.Query().Read<MoveToPosEffectData>().Build().ToComponentArray<MoveToPosEffectData>();
        Assert.Equal(expected, orbs.Length);
        // Each orb flies to the position of the object, (1, 2), and not to the player or the dead
        // monster.
        Assert.All(orbs, o => Assert.Equal((2051, new Vector2(1f, 2f), 8f), (o.EffectId, o.TargetPos, o.Speed)));
        f.Ticks(2);
        // After two ticks the requests have become real effects that move to their target and
        // carry the tag for dying by themselves.
        var flying = f.Manager.Query().Read<EffectIdData>().Read<MoveToPos>().Read<MoveToPosAutoDying>().Build();
        Assert.Equal(expected, flying.CalculateEntityCount());
    }

    /// <summary>
    /// Here the kill reaches the trigger through the running systems and not by a direct call. The
    /// count must be exactly 1 after two ticks, so one dying enemy is not credited twice.
    /// </summary>
    [Fact]
    public void A_dying_enemy_is_credited_by_the_kill_counting()
    {
        using var f = new InteractionFixture(Standing(0.25f, [1, 0, 5], []));
        f.Context.GameData = new Combat.Core.CombatGameData();
        var unit = f.Object(11);
        f.MovePlayer(Inside);
        f.Ticks(2);
        var enemy = f.Manager.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation), typeof(DyingTag));
        f.Manager.AddComponent(enemy, new IdData { ID = 1001 });

        f.Ticks(2);

        Assert.Equal(1, f.Manager.GetComponent<IntAtvCndKillId>(f.TriggerOf(unit)).KillCount);
    }

    /// <summary>
    /// Covers an object that is waiting on time and one that is waiting for kills. Neither
    /// finishes: 120 frames of 1/30 s are 4 s against a wait of 1000 s, and nothing is killed.
    /// </summary>
    [Fact]
    public void Objects_being_stood_in_and_waited_for_allocate_nothing_in_steady_frames()
    {
        using var f = new InteractionFixture(Standing(0.25f, [2, 1000], [2, 1]), new CombatInteractionRow { Id = 12, ActivateCondition = [1, 0, 5] });
        f.Object(11);
        // Another group is needed because the fixture adds a row only for a group that has none.
        // With the default group this unit would become interaction 11 again.
        f.Object(12, group: 8);
        f.MovePlayer(Inside);
        // These ticks bring the objects into their steady state first, so one-time allocations
        // stay out of the measurement.
        f.Ticks(4);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => f.Tick(1f / 30), 120));
    }

    /// <summary>
    /// The once-only row of type 1 weighs 1000 against 1, so if it took part in the draw it would
    /// nearly always win. Getting 31 with and without a record shows it is left out; passing 1 as
    /// the last input selects it.
    /// </summary>
    [Fact]
    public void A_recording_group_keeps_its_ids_and_leaves_out_once_only_rows()
    {
        var defs = new List<IInteractionGroupDef>
        {
            new InteractionGroupRow { Id = 1, Group = 3, Type = 2, Weight = 1, InteractionId = 31 },
            new InteractionGroupRow { Id = 2, Group = 3, Type = 1, Weight = 1000, InteractionId = 32 },
        };

        int withoutRecord = InteractionUtils.GetInteractionId(defs, null, 3, 0, out bool records);
        int withRecord = InteractionUtils.GetInteractionId(defs, [2], 3, 0, out _);
        int typeOne = InteractionUtils.GetInteractionId(defs, null, 3, 1, out _);

        Assert.True(records);
        Assert.Equal(31, withoutRecord);
        Assert.Equal(31, withRecord);
        Assert.Equal(32, typeOne);
    }

    /// <summary>
    /// The row for group 4 is added first, so the fixture does not add its own of type 0. The null
    /// record must be created on the way, and what it stores is the interaction id 11, not the row
    /// id 1.
    /// </summary>
    [Fact]
    public void A_placed_id_of_a_recording_group_is_recorded_even_when_the_outside_left_the_record_unset()
    {
        using var f = new InteractionFixture(Standing(1f, [2, 5], []));
        f.Context.InteractionGroupDefs.Add(new InteractionGroupRow { Id = 1, Group = 4, Type = 2, Weight = 1, InteractionId = 11 });
        f.Context.SpawnedInteraction = null!;

        f.Object(11, group: 4);

        Assert.Equal([11], f.Context.SpawnedInteraction[4]);
    }

    /// <summary>
    /// AddInteraction is called directly because the fixture's Object would add the missing row.
    /// The unit is tagged dying at once, without a tick.
    /// </summary>
    [Fact]
    public void A_group_without_rows_logs_and_kills_the_unit()
    {
        using var log = new LogCapture();
        using var f = new InteractionFixture();
        var unit = f.Manager.CreateEntity(typeof(EnemyTag));

        InteractionUtils.AddInteraction(f.Context, f.Manager, unit, 99, 0);

        Assert.True(f.Manager.HasComponent<DyingTag>(unit));
        Assert.Contains(log.Lines, l => l.Level == ILogConsumer.Level.Error && l.Message.StartsWith("交互组(99)配置错误", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ids are 6, 5, 5 and the request is -5. Only the effect at index 1 may get DelayDestroy:
    /// index 0 has another id and index 2 is a second match. The request itself is used up in the
    /// same tick.
    /// </summary>
    [Fact]
    public void A_negative_effect_id_removes_the_first_matching_effect_only()
    {
        using var f = new InteractionFixture();
        var effects = new Entity[3];
        int[] ids = [6, 5, 5];
        for (int i = 0; i < 3; i++)
        {
            effects[i] = f.Manager.CreateEntity(typeof(EffectIdData), typeof(LocalTranslation));
            f.Manager.SetComponent(effects[i], new EffectIdData { ID = ids[i] });
        }
        var holder = f.Manager.CreateEntity(typeof(LocalTranslation));
        var list = default(FixedList32Bytes<int>);
        list.Add(-5);
        f.Manager.AddComponent(holder, new CreateEffectAndDestroy { EffectList = list });

        f.Tick();

        Assert.False(f.Manager.HasComponent<CreateEffectAndDestroy>(holder));
        Assert.Equal([false, true, false], Array.ConvertAll(effects, e => f.Manager.HasComponent<DelayDestroy>(e)));
    }

    /// <summary>
    /// One number in a collider array makes a sphere and two make a box, whose extent is half of
    /// each side: [2, 3] becomes (1, 1.5). The old sphere must be removed, and the change of kind
    /// is logged as an error.
    /// </summary>
    [Fact]
    public void A_start_shape_of_another_kind_replaces_the_trigger_shape()
    {
        using var log = new LogCapture();
        using var f = new InteractionFixture(new CombatInteractionRow
        {
            Id = 11, TriggerCollider = [4f], InteractionStartCollider = [2f, 3f], InteractionStartNeedTime = 0.25f, ActivateCondition = [2, 100],
        });
        var unit = f.Object(11);
        var trigger = f.TriggerOf(unit);
        f.MovePlayer(Inside);

        f.Ticks(4);

        Assert.False(f.Manager.HasComponent<SphereColliderData>(trigger));
        Assert.Equal(new Vector2(1f, 1.5f), f.Manager.GetComponent<BoxColliderData>(trigger).Extent);
        Assert.Contains(log.Lines, l => l.Level == ILogConsumer.Level.Error);
    }

    /// <summary>
    /// Two ticks complete the 0.5 s of standing. With an empty condition the object is Activated by
    /// the third tick, without any wait.
    /// </summary>
    [Fact]
    public void An_object_without_condition_ends_once_the_hero_has_stood_his_time()
    {
        using var f = new InteractionFixture(Standing(0.5f, [], []));
        var unit = f.Object(11);
        f.MovePlayer(Inside);

        f.Ticks(3);
        Assert.Equal(ActivationState.Activated, f.State(unit).ActivationState);
        f.Ticks(3);

        Assert.True(Gone(f, unit));
    }

    [Fact]
    public void The_trigger_of_a_removed_object_dies_after_it()
    {
        using var f = new InteractionFixture(Standing(1f, [2, 5], []));
        var unit = f.Object(11);
        // Read before the object is destroyed, since the link to the trigger is a component of the
        // object. The trigger is an entity of its own and has to be removed by later ticks.
        var trigger = f.TriggerOf(unit);

        f.Manager.DestroyEntity(unit);
        f.Ticks(3);

        Assert.False(f.Manager.Exists(trigger));
    }
}
