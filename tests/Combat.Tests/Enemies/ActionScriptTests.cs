/*
 * Runs the enemy action script interpreter on tiny scripts and reads the outcome back from the
 * unit's components. A test loads its rows into a fresh world, creates a unit whose
 * CommandExecutor names a group, then steps the interpreter with At at rising world times. One At
 * is one update of CommandExecuteSystem alone, so requests it hands to other systems stay pending
 * and can be counted. The times are chosen to fall just before or after a row's end, which is its
 * start time plus its Duration.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because log capture and similar state belong to the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ActionScriptTests
{
    private sealed class Script : IDisposable
    {
        public readonly WaveTestWorld World = new();

        /// <summary>
        /// The player stands at (0, 10), away from the origin, so a position taken relative to the
        /// player can be told from an absolute one.
        /// </summary>
        public Script() => World.AddPlayer(new Vector2(0f, 10f));

        public EntityManager Manager => World.Manager;
        public CommandExecuteSystem System => World.Test.World.GetExistingSystem<CommandExecuteSystem>()!;

        /// <summary>
        /// A next of 0 means the following index, so rows chain 1, 2, 3 by default; next: 1 sends
        /// the script back to row 1 and makes it loop. Returning this lets a test chain its rows.
        /// </summary>
        public Script Row(int group, int index, BossActionRow row, int next = 0)
        {
            World.Loader.WithAction(group, index, row, next == 0 ? index + 1 : next);
            return this;
        }

        /// <summary>
        /// Max health is fixed at 100, so hp can be read as a percentage in the trigger test. The
        /// attack of 10 is what the bullet test expects to find copied into StatSource.
        /// </summary>
        public Entity Unit(CommandExecutor executor, float hp = 100f)
        {
            var unit = Manager.CreateEntity(ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<ActionCounter>(),
                ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<HealthData>(), ComponentType.ReadWrite<StatBasic>(),
                ComponentType.ReadWrite<EnemyTag>());
            Manager.SetComponent(unit, new HealthData { maxHp = 100f, hp = hp });
            Manager.SetComponent(unit, new StatBasic { HpMax = 100f, Atk = new Combat.Common.MultAttr { Normal = 10f } });
            Manager.AddBuffer<PosStack>(unit);
            Manager.AddComponent(unit, executor);
            return unit;
        }

        // One interpreter update at world time t.
        public void At(double t)
        {
            // The pushed time holds for this one update. The delta stays 0.1 however far apart two
            // calls are, so row ends in these tests follow from t and not from summed deltas.
            World.Test.World.PushTime(new TimeData(t, 0.1f));
            System.Update();
            World.Test.World.PopTime();
        }

        public CommandExecutor Executor(Entity unit) => Manager.GetComponent<CommandExecutor>(unit);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// CmdIndex stays at its default of 0, which is the state the interpreter takes as "begin with
    /// row 1".
    /// </summary>
    private static CommandExecutor Group(int group) => new() { GroupId = group };

    [Fact]
    public void An_executor_at_index_0_starts_with_row_1_and_ends_after_the_last_row()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 1, Duration = 1f }).Row(1, 2, new BossActionRow { Id = 12, Command = 8, Duration = 1f });
        var unit = s.Unit(Group(1));
        s.At(0.5);
        // CmdIndex already names the row to run next, 2, while row 1 is running. Row 1 lasts from
        // 0.5 to 1.5, so the update at 1.6 starts row 2, whose command 8 adds DeadTag; that row
        // ends at 2.6, and at 2.7 there is no row 3, so the executor is removed.
        Assert.Equal((1, 2), (s.Executor(unit).Cmd, s.Executor(unit).CmdIndex));
        s.At(1.6);
        Assert.True(s.Manager.HasComponent<DeadTag>(unit));
        s.At(2.7);
        Assert.False(s.Manager.HasComponent<CommandExecutor>(unit));
    }

    [Fact]
    public void A_row_started_at_world_time_0_still_lasts_its_duration()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 1, Duration = 2f }).Row(1, 2, new BossActionRow { Id = 12, Command = 8, Duration = 1f });
        var unit = s.Unit(Group(1));
        // A start time of 0 must count as a real start and not as "not started yet". The row ends
        // at 0 + 2, so t = 1 must not reach the death row and t = 2.1 must.
        s.At(0);
        s.At(1);
        Assert.False(s.Manager.HasComponent<DeadTag>(unit));
        s.At(2.1);
        Assert.True(s.Manager.HasComponent<DeadTag>(unit));
    }

    [Fact]
    public void A_reset_breaks_a_waiting_row_to_its_break_row_after_that_row_s_duration()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 1, Duration = 10f, WaitComplete = 1, BreakIndex = 5 })
            .Row(1, 5, new BossActionRow { Id = 15, Command = 8, Duration = 2f });
        var unit = s.Unit(Group(1));
        s.At(1);
        // The flag is written in place through the reference and takes effect at the next update,
        // not here.
        s.Manager.GetComponentRef<CommandExecutor>(unit).ResetFlag = 1;
        s.At(2);
        var broken = s.Executor(unit);
        // The waiting row would have ended at 1 + 10 = 11. The break at t = 2 replaces that end
        // with 2 + 2 = 4, using the break row's own duration, and only points CmdIndex at row 5.
        // Row 5 therefore runs at the first update past 4: not at 3, but at 4.5.
        Assert.Equal((0, 5, 0f, 4f), (broken.ResetFlag, broken.CmdIndex, broken.CmdStartTime, broken.CmdEndTime));
        s.At(3);
        Assert.False(s.Manager.HasComponent<DeadTag>(unit));
        s.At(4.5);
        Assert.True(s.Manager.HasComponent<DeadTag>(unit));
    }

    [Fact]
    public void A_reset_without_a_break_row_only_clears_the_flag()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 1, Duration = 10f, WaitComplete = 1 });
        var unit = s.Unit(Group(1));
        s.At(1);
        s.Manager.GetComponentRef<CommandExecutor>(unit).ResetFlag = 1;
        s.At(2);
        // CmdIndex is still 2, as set when row 1 started, so the waiting row carries on
        // undisturbed.
        Assert.Equal((0, 2), (s.Executor(unit).ResetFlag, s.Executor(unit).CmdIndex));
    }

    [Fact]
    public void A_group_whose_condition_holds_blocks_the_groups_behind_it()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 1, Duration = 0.5f })
            .Row(2, 1, new BossActionRow { Id = 21, Command = 1, Duration = 0.5f }, next: 1)
            .Row(3, 1, new BossActionRow { Id = 31, Command = 1, Duration = 0.5f }, next: 1);
        var executor = Group(1);
        // Groups and trigger records are matched by position: group 2 goes with the record ending
        // in 50, group 3 with the one ending in 80. Both lists must be filled in the same order.
        executor.AvailableGroups.Add(2);
        executor.AvailableGroups.Add(3);
        executor.TriggerRecord.Add(TriggerRecord.CreateFromConfig([2, 0, 50]));
        executor.TriggerRecord.Add(TriggerRecord.CreateFromConfig([2, 0, 80]));
        var unit = s.Unit(executor, hp: 70f);
        s.At(1);
        // At 70 of 100 health only the 80 condition holds, so group 3 is taken. At 40 both hold,
        // and group 2 wins because it comes first in the list.
        Assert.Equal(3, s.Executor(unit).GroupId);
        s.Manager.SetComponent(unit, new HealthData { maxHp = 100f, hp = 40f });
        s.At(2);
        Assert.Equal(2, s.Executor(unit).GroupId);
        // Group 2's row has run out by now and group 3's condition holds too, yet the unit must
        // stay on group 2 as long as the earlier condition holds.
        s.At(3);
        Assert.Equal(2, s.Executor(unit).GroupId);
    }

    /// <summary>
    /// The weights 0 and 5 give running sums 0 and 5. A draw of zero is already reached by the
    /// first sum, so index 0 wins despite its zero weight; the other two states draw more than 0
    /// and land on index 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(0xFFFF_FFFFu, 1)]
    [InlineData(0x4000_0000u, 1)]
    public void A_weighted_draw_takes_the_first_sum_that_reaches_r(uint state, int expected)
    {
        Assert.Equal(expected, CommandExecuteSystem.LuckDraw([0, 5], ref state));
        uint empty = 7u;
        // An empty list yields -1 and must leave the random state at 7, so a draw without
        // candidates does not shift later draws.
        Assert.Equal(-1, CommandExecuteSystem.LuckDraw([], ref empty));
        Assert.Equal(7u, empty);
    }

    [Fact]
    public void Pausing_the_last_scripted_unit_takes_its_effects_off_at_once()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 25, Arg = "1", Duration = 5f, BlockMove = 1 });
        var unit = s.Unit(Group(1));
        s.At(1);
        Assert.True(s.Manager.HasComponent<StatFinalModifier>(unit));
        // The row runs from 1 to 6, so at t = 2 it has not ended and the modifier can only go
        // because of the pause. This is the world's only scripted unit, so the interpreter has to
        // do the clean-up even with no unpaused script left.
        s.Manager.AddComponent(unit, new CommandExecutePauseTag());
        s.At(2);
        Assert.False(s.Manager.HasComponent<StatFinalModifier>(unit));
        Assert.Equal(1, s.Manager.GetComponent<CommandExecutePauseTag>(unit).Flag);
    }

    [Fact]
    public void Positions_push_pop_and_teleport_through_the_stack()
    {
        using var s = new Script();
        // Command 12 comes first, while the stack is still empty, and must do no harm. Command 11
        // then pushes the player's position plus its argument: (0, 10) + (1, 2) = (1, 12).
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 12 })
            .Row(1, 2, new BossActionRow { Id = 12, Command = 11, Arg = "1,2" })
            .Row(1, 3, new BossActionRow { Id = 13, Command = 9 })
            .Row(1, 4, new BossActionRow { Id = 14, Command = 9 });
        var unit = s.Unit(Group(1));
        for (int i = 1; i <= 4; i++)
            s.At(i);
        Assert.Equal(new Vector2(1f, 12f), s.Manager.GetComponent<LocalTranslation>(unit).Value);
        // Two command 9 rows have run and one entry is left, so moving to the top of the stack
        // does not use the entry up.
        Assert.Equal(1, s.Manager.GetBuffer<PosStack>(unit).Length);
    }

    [Fact]
    public void A_script_bullet_appears_on_the_top_of_the_stack_from_the_unit_and_a_missing_one_is_reported_once()
    {
        using var s = new Script();
        var template = s.Manager.CreateEntity(typeof(Prefab), typeof(Combat.Shooting.Components.BulletData), typeof(LocalTranslation));
        // Only 700 is stored; 701 is left out on purpose so that rows 3 and 4 both ask for a
        // missing template.
        s.World.Test.Context.PrefabStore[700] = template;
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 11, Arg = "1,2" })
            .Row(1, 2, new BossActionRow { Id = 12, Command = 14, Arg = "700" })
            .Row(1, 3, new BossActionRow { Id = 13, Command = 14, Arg = "701" })
            .Row(1, 4, new BossActionRow { Id = 14, Command = 14, Arg = "701" });
        var unit = s.Unit(Group(1));
        // The unit is kept apart from the stack top at (1, 12), so the bullet's own position and
        // its SourcePosition cannot be mixed up unnoticed.
        s.Manager.SetComponent(unit, new LocalTranslation { Value = new Vector2(4f, 4f) });
        using var log = new LogCapture();
        for (int i = 1; i <= 4; i++)
            s.At(i);

        // The template has no SourceEntity, so asking for that component as well counts spawned
        // bullets only.
        var bullets = s.Manager.Query().Read<Combat.Shooting.Components.BulletData>().Read<SourceEntity>().Build().ToEntityArray();
        var bullet = Assert.Single(bullets);
        Assert.Equal(new Vector2(1f, 12f), s.Manager.GetComponent<LocalTranslation>(bullet).Value);
        Assert.Equal(new Vector2(4f, 4f), s.Manager.GetComponent<SourcePosition>(bullet).Value);
        Assert.Equal(unit, s.Manager.GetComponent<Instigator>(bullet).Value);
        Assert.Equal((unit, 10f), (s.Manager.GetComponent<StatSource>(bullet).Value, s.Manager.GetComponent<StatSource>(bullet).StatBasic.Atk.Normal));
        // Two rows fail on 701, but one error line is expected: the report is made once per
        // missing template, not per attempt.
        Assert.Single(log.Lines, l => l.Level == Framework.Logging.ILogConsumer.Level.Error && l.Message.Contains("701"));
    }

    [Fact]
    public void A_hero_skill_row_turns_the_unit_s_view_to_its_hero_skill_character()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 29 });
        var unit = s.Unit(Group(1));
        var view = new Combat.Presentation.Components.CharacterAnimation();
        s.Manager.AddComponentObject(unit, view);
        s.At(1);
        // The view is a managed object held by reference, so the local variable shows what the
        // interpreter wrote.
        Assert.Equal(1, view.InHeroSkill);
    }

    [Fact]
    public void A_summon_with_only_its_wave_and_delay_asks_for_the_monsters_own_numbers()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 10, Arg = "7,1.5", Duration = 9f });
        s.Unit(Group(1));
        s.At(1);
        // The spawner is not updated by At, so the request is still queued. The argument stops
        // after wave and delay; the missing numbers must not make the row fail.
        Assert.Equal(1, s.World.Spawner.PendingCustomRequests);
    }

    /// <summary>
    /// The third number, 4.7, is read as 4. With five numbers LeftTime falls back to that 4 and
    /// Speed to 3; a sixth number replaces LeftTime, and a seventh replaces Speed.
    /// </summary>
    [Theory]
    [InlineData("2,3,4.7,9,0", 4f, 3f)]
    [InlineData("2,3,4.7,9,0,6", 6f, 3f)]
    [InlineData("2,3,4.7,9,0,6,8", 6f, 8f)]
    public void An_absorb_row_fills_its_missing_times_and_speed(string head, float leftTime, float speed)
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 38, Arg = head + "$1,2", Duration = 9f });
        var unit = s.Unit(Group(1));
        s.At(1);
        var absorb = s.Manager.GetComponent<AbsorbBullet>(unit);
        Assert.Equal((2f, 4f, 3, leftTime, speed), (absorb.Radius, absorb.CurTime, absorb.BulletNum, absorb.LeftTime, absorb.Speed));
    }

    [Fact]
    public void A_shadow_body_gives_the_enemy_side_back_only_to_a_unit_that_had_it()
    {
        using var s = new Script();
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 37, Duration = 0.5f }).Row(1, 2, new BossActionRow { Id = 12, Command = 1, Duration = 9f });
        var enemy = s.Unit(Group(1));
        var ally = s.Unit(Group(1));
        // Both units run the same script, but this one has no EnemyTag when the row starts. The
        // row's end at 1.5 must restore what was there before, not simply add the tag.
        s.Manager.RemoveComponent<EnemyTag>(ally);
        s.At(1);
        Assert.False(s.Manager.HasComponent<EnemyTag>(enemy));
        s.At(2);
        Assert.True(s.Manager.HasComponent<EnemyTag>(enemy));
        Assert.False(s.Manager.HasComponent<EnemyTag>(ally));
    }

    [Fact]
    public void Add_action_by_id_starts_the_named_group_on_the_monster_s_summons()
    {
        using var s = new Script();
        // The first number selects summons by their IdData.ID, 55, and the second names the group
        // they receive, 9.
        s.Row(1, 1, new BossActionRow { Id = 11, Command = 31, Arg = "55,9", Duration = 9f });
        s.Unit(Group(1));
        var summon = s.Manager.CreateEntity(ComponentType.ReadWrite<IdData>(), ComponentType.ReadWrite<SummonedBy>());
        s.Manager.SetComponent(summon, new IdData { ID = 55 });
        s.At(1);
        var given = s.Manager.GetComponent<CommandExecutor>(summon);
        Assert.Equal(9, given.GroupId);
        // The group is also entered as an available one, not just set as the current group.
        Assert.Equal([9], given.AvailableGroups.ToArray());
    }

    [Theory]
    [InlineData(3, "")]
    [InlineData(5, "")]
    [InlineData(20, "")]
    [InlineData(26, "2")]
    public void Short_argument_lists_do_nothing_and_are_reported_once(int command, string arg)
    {
        using var log = new LogCapture();
        using var s = new Script();
        // The second row leads back to the first, so four updates one second apart run each 0.5
        // second row twice.
        s.Row(1, 1, new BossActionRow { Id = 11, Command = command, Type = 1, Arg = arg, Duration = 0.5f })
            .Row(1, 2, new BossActionRow { Id = 12, Command = command, Type = 1, Arg = arg, Duration = 0.5f }, next: 1);
        var unit = s.Unit(Group(1));
        for (int i = 1; i <= 4; i++)
            s.At(i);
        Assert.False(s.Manager.HasComponent<DontChasePlayer>(unit));
        // Ids 11 and 12 both match the prefix "BossActionDef 1". Four failing runs give two lines,
        // one for each row.
        Assert.Equal(2, log.Lines.Count(line => line.Message.StartsWith("BossActionDef 1")));
    }
}
