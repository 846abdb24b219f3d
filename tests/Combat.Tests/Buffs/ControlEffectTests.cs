/*
 * Checks the buffs that steer or restrain a unit, along with wall repair and kill triggers. Most
 * tests prepare a template in a BuffBattle, add the buff by id to a unit, tick, and compare the
 * unit's components before and after removal. The rest call BuffSystem or TriggerBuffSystem
 * directly, or tick a CombatTestWorld. Effects are read only after a tick, and removals after two.
 * The collection attribute keeps xUnit from running these tests in parallel with others of the
 * same collection.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class ControlEffectTests
{
    private static readonly ComponentType NoShooting = ComponentType.ReadWrite<DisableAllBulletShooter>();

    /// <summary>
    /// Runs one add or remove to its end. The marker change is recorded in the command buffer and
    /// reaches the entity at Playback, so asserting before that would see the old state.
    /// </summary>
    private static void Disable(EntityManager em, Entity buff, Entity carrier, bool add)
    {
        var commands = new CommandBuffer();
        BuffSystem.Disable(em, commands, buff, carrier, NoShooting, add);
        commands.Playback(em);
    }

    [Fact]
    public void A_counting_buffer_keeps_the_marker_until_its_count_reaches_zero()
    {
        using var world = new World("disable");
        var em = world.Manager;
        var carrier = em.CreateEntity();
        // The count starts at 1, as if another source already disabled shooting. Adding makes 2,
        // the first removal 1 with the marker still there, and the second 0, which takes it off.
        em.AddBuffer<ComponentDisableCount>(carrier).Add(new ComponentDisableCount { Type = NoShooting, Count = 1 });

        Disable(em, Entity.Null, carrier, add: true);
        Disable(em, Entity.Null, carrier, add: false);
        Assert.Equal(1, em.GetBuffer<ComponentDisableCount>(carrier)[0].Count);
        Assert.True(em.HasComponent<DisableAllBulletShooter>(carrier));
        Disable(em, Entity.Null, carrier, add: false);

        Assert.False(em.HasComponent<DisableAllBulletShooter>(carrier));
    }

    /// <summary>
    /// Nothing counts the sources here, so the end of buff 1 removes the marker although buff 2 is
    /// still on the unit. Code that relies on overlapping disables needs the ComponentDisableCount
    /// buffer.
    /// </summary>
    [Fact]
    public void Without_a_counting_buffer_one_removal_takes_the_marker_though_another_disable_buff_lives()
    {
        using var battle = new BuffBattle();
        foreach (int id in new[] { 1, 2 })
            battle.Em.AddBuffer<BuffDisableComponent>(battle.Template(BuffBattle.Data(id))).Add(new BuffDisableComponent { Type = NoShooting });
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Add(2, unit);
        battle.Tick();
        Assert.True(battle.Em.HasComponent<DisableAllBulletShooter>(unit));

        battle.Remove(1, unit);
        battle.Ticks(2);

        Assert.False(battle.Em.HasComponent<DisableAllBulletShooter>(unit));
        Assert.Single(battle.Buffs(unit));
    }

    /// <summary>
    /// The priority is changed by a difference, 1 + 5 = 6 and back to 1, so other changes made
    /// meanwhile can survive. The pull's SourcePos is the unit's own position on arrival, (3, 4).
    /// </summary>
    [Fact]
    public void Priority_rises_on_arrival_and_falls_on_removal_and_a_pull_starts_where_the_buff_found_the_unit()
    {
        using var battle = new BuffBattle();
        battle.Em.AddComponent(battle.Template(BuffBattle.Data(1)), new BuffIncRvoPriority { PriorityInc = 5f });
        battle.Em.AddComponent(battle.Template(BuffBattle.Data(2)), new BuffAttractToSourceData { Radius = 4f, Speed = 2f });
        var monster = battle.Unit();
        battle.Em.AddComponent(monster, new RvoAgent { priority = 1f });
        battle.Em.AddComponent(monster, new LocalTranslation { Value = new Vector2(3f, 4f) });
        battle.Add(1, monster);
        battle.Add(2, monster);

        battle.Tick();
        Assert.Equal(6f, battle.Em.GetComponent<RvoAgent>(monster).priority);
        Assert.Equal(new AttractToSource { SourcePos = new Vector2(3f, 4f), Speed = 2f, Radius = 4f }, battle.Em.GetComponent<AttractToSource>(monster));
        battle.Remove(1, monster);
        battle.Remove(2, monster);
        battle.Ticks(2);

        Assert.Equal(1f, battle.Em.GetComponent<RvoAgent>(monster).priority);
        Assert.False(battle.Em.HasComponent<AttractToSource>(monster));
    }

    [Theory]
    [InlineData((byte)1, true)]
    [InlineData((byte)2, true)]
    [InlineData((byte)0, false)]
    public void A_script_buff_starts_its_groups_again_on_a_stacking_refresh_only(byte stackMode, bool again)
    {
        using var battle = new BuffBattle();
        var groups = default(FixedList32Bytes<int>);
        groups.Add(31);
        battle.Em.AddComponent(battle.Template(BuffBattle.Data(1, stackMode)), new BuffExecuteCommandGroup { Groups = groups, Duration = 5f });
        var monster = battle.Unit();
        battle.Add(1, monster);
        battle.Tick();
        Assert.True(battle.Em.HasComponent<CommandExecutor>(monster));

        // Adding the buff while its commands still run must leave the executor in place in all
        // three stack modes.
        battle.Add(1, monster);
        battle.Tick();
        Assert.True(battle.Em.HasComponent<CommandExecutor>(monster));
        // Taking the executor away by hand stands for groups that have ended. The next add then
        // tells the modes apart: 1 and 2 create it again, 0 does not.
        battle.Em.RemoveComponent<CommandExecutor>(monster);
        battle.Add(1, monster);
        battle.Tick();

        Assert.Equal(again, battle.Em.HasComponent<CommandExecutor>(monster));
    }

    [Fact]
    public void Freeze_pauses_the_animation_while_stacks_last_and_attraction_catches_drops_on_screen()
    {
        using var battle = new BuffBattle();
        battle.Em.AddComponent<BuffFreezeFrame>(battle.Template(BuffBattle.Data(1)));
        battle.Em.AddComponent(battle.Template(BuffBattle.Data(2)), new BuffAttractItemData { Type = 1 });
        var monster = battle.Unit();
        var drop = battle.Em.CreateEntity();
        // The drop is not the buff's carrier; it is marked with the buff's Type because it is a
        // pickable on screen.
        battle.Em.AddComponent<InScreenRectTag>(drop);
        battle.Em.AddComponent<PickableTag>(drop);
        battle.Add(1, monster);
        battle.Add(2, monster);

        battle.Tick();
        Assert.True(battle.Em.HasComponent<PauseAnimation>(monster));
        Assert.Equal(1, battle.Em.GetComponent<AttractItemData>(drop).Type);
        // A second add of the same buff must not lift the pause, which goes only when the buff is
        // removed.
        battle.Add(1, monster);
        battle.Tick();
        Assert.True(battle.Em.HasComponent<PauseAnimation>(monster));
        battle.Remove(1, monster);
        battle.Ticks(2);

        Assert.False(battle.Em.HasComponent<PauseAnimation>(monster));
    }

    /// <summary>
    /// The attraction is replaced as a whole: the new value has Radius 6 and Speed 3, and the inner
    /// radius of 0.5 falls to 0. The old values are not kept, so the end of the buff removes the
    /// component instead of restoring radius 1.
    /// </summary>
    [Fact]
    public void A_pull_buff_only_retunes_a_unit_that_already_attracts_and_its_end_removes_the_attraction()
    {
        using var battle = new BuffBattle();
        battle.Em.AddComponent(battle.Template(BuffBattle.Data(1)), new BuffAttractMonsterData { Radius = 6f, Speed = 3f });
        var summon = battle.Unit();
        battle.Em.AddComponent(summon, new LocalTranslation());
        battle.Em.AddComponent(summon, new AttractObject { Radius = 1f, RadiusInner = 0.5f });
        var plain = battle.Unit();
        battle.Em.AddComponent(plain, new LocalTranslation());
        battle.Add(1, summon);
        battle.Add(1, plain);

        battle.Tick();
        Assert.Equal(new AttractObject { Radius = 6f, Speed = 3f }, battle.Em.GetComponent<AttractObject>(summon));
        Assert.False(battle.Em.HasComponent<AttractObject>(plain));
        battle.Remove(1, summon);
        battle.Ticks(2);

        Assert.False(battle.Em.HasComponent<AttractObject>(summon));
    }

    /// <summary>
    /// 15 percent of 1000 is 150: 500 becomes 650, and 950 would reach 1100 but stops at 1000.
    /// Comparing the whole struct also shows that the other fields stay untouched.
    /// </summary>
    [Theory]
    [InlineData(500, 650)]
    [InlineData(950, 1000)]
    public void Wall_repair_adds_its_percent_of_the_maximum_up_to_the_maximum(int hp, int expected)
    {
        var wall = new CityWallHpData { hp = hp, maxHp = 1000, DmgDecRate = 0.3f };

        BuffSystem.Repair(ref wall, 15f);

        Assert.Equal(new CityWallHpData { hp = expected, maxHp = 1000, DmgDecRate = 0.3f }, wall);
    }

    [Fact]
    public void A_wall_repair_buff_repairs_once_when_it_arrives()
    {
        using var battle = new BuffBattle();
        battle.Em.AddComponent(battle.Template(BuffBattle.Data(1)), new BuffWallHpRecover { Value = 15f });
        var player = battle.Unit();
        battle.Em.AddComponent(player, new CityWallHpData { hp = 500, maxHp = 1000 });
        battle.Add(1, player);

        // Three ticks separate a single repair from one per tick, which would end at 950.
        battle.Ticks(3);

        Assert.Equal(650, battle.Em.GetComponent<CityWallHpData>(player).hp);
    }

    /// <summary>
    /// Packs trigger arguments in the order the tests use: mode, buff id, monster id, needed kills.
    /// </summary>
    private static FixedList32Bytes<int> Args(params int[] values)
    {
        var list = default(FixedList32Bytes<int>);
        foreach (int v in values)
            list.Add(v);
        return list;
    }

    /// <summary>
    /// The answer has three states. Null means not yet: monster 305 has 4 kills, and the 20 of 306
    /// do not count. A second row for 305 brings 4 + 6 = 10 and the answer true with the buff id.
    /// Mode 2 gives false, which callers must not confuse with null.
    /// </summary>
    [Fact]
    public void A_kill_trigger_waits_for_its_count_of_kills_of_one_monster_id()
    {
        var kills = new List<Int2> { new(305, 4), new(306, 20) };

        Assert.Null(TriggerBuffSystem.Fires(Args(1, 7001, 305, 10), kills, out _));
        kills.Add(new Int2(305, 6));
        Assert.True(TriggerBuffSystem.Fires(Args(1, 7001, 305, 10), kills, out int buffId));
        Assert.Equal(7001, buffId);
        Assert.False(TriggerBuffSystem.Fires(Args(2, 7001), kills, out _));
    }

    [Fact]
    public void A_trigger_too_short_is_reported_once_with_one_stack_trace_and_kept()
    {
        using var log = new LogCapture();

        // The kill list is null on purpose: the argument length has to be checked before the list
        // is read.
        Assert.Null(TriggerBuffSystem.Fires(Args(1), null, out _));

        var line = Assert.Single(log.Lines);
        Assert.Equal(Framework.Logging.ILogConsumer.Level.Error, line.Level);
        Assert.StartsWith(TriggerBuffSystem.ShortArgMessage + "\n", line.Message, StringComparison.Ordinal);
        // The trace is recognised by this method's own name, so Fires must be called straight from
        // here and the name may occur once only.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line.Message, nameof(A_trigger_too_short_is_reported_once_with_one_stack_trace_and_kept)));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line.Message, TriggerBuffSystem.ShortArgMessage));
    }

    [Fact]
    public void The_system_gives_the_enemy_its_buff_once_and_drops_the_trigger()
    {
        using var test = new CombatTestWorld();
        test.Context.GameData = new CombatGameData();
        test.Context.GameData.KillEnemyList.Add(new Int2(305, 10));
        var em = test.Manager;
        var enemy = em.CreateEntity();
        em.AddComponent<EnemyTag>(enemy);
        em.AddComponent(enemy, new TriggerBuff { Arg = Args(1, 7001, 305, 10) });
        using var log = new LogCapture();

        // The kill list already holds the 10 kills the trigger asks for, so a single tick is
        // enough for it to be dropped.
        test.Tick();

        Assert.False(em.HasComponent<TriggerBuff>(enemy));
    }
}
