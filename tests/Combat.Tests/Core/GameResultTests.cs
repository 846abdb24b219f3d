/*
 * Checks how a battle ends: which result each game mode takes, in which tick, and what this does
 * to the combat clocks. A test sets up a battle with a living player, sets the context's end
 * conditions, changes entities and runs ticks, then reads GameResult, CombatTime and
 * CombatTimeScale from the shared context. The loss of the player comes before the mode's own
 * rule; otherwise the end time, the remaining enemies or the knife ranking decide. A result sets
 * the time scale to 0, which stops both clocks, though later ticks still check the player.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class GameResultTests
{
    /// <summary>
    /// Kept by hand: a mode missing here is not covered by the test that runs over all of them.
    /// </summary>
    private static readonly int[] Modes =
    [
        GameMode.Chapter, GameMode.DailyActivity, GameMode.Challenge, GameMode.DailyChallenge, GameMode.HeroChallenge,
        GameMode.DodgeChallenge, GameMode.TowerDefense, GameMode.LadderChallenge, GameMode.RedCliff, GameMode.RedCliffHide,
        GameMode.PUBG, GameMode.WeaponChallenge, GameMode.WorldBoss, GameMode.HardChapter, GameMode.FlayerChallenge,
        GameMode.Scenario, GameMode.HeroTryOutModel, GameMode.WeaponTryOutModel, GameMode.RoomTeam, GameMode.RotateKnife,
        GameMode.ClanPUBG,
    ];

    /// <summary>
    /// Public and static because MemberData looks it up by name.
    /// </summary>
    public static TheoryData<int> EveryMode() => new(Modes);

    /// <summary>
    /// The battle needs a player that is present, since a missing one counts as a loss at once. The
    /// caller owns the returned world and disposes it with using.
    /// </summary>
    private static CombatTestWorld Battle(int mode, out Entity player)
    {
        var test = new CombatTestWorld();
        test.Context.GameData = new CombatGameData { Type = mode };
        player = test.Manager.CreateEntity(typeof(LocalTranslation));
        test.Context.playerEntity = player;
        return test;
    }

    private static Entity Enemy(EntityManager em) => em.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation));

    /// <summary>
    /// The shooter is an entity of its own; its knives count for the owner named in SourceEntity,
    /// not for the shooter itself.
    /// </summary>
    private static Entity KnifeShooter(EntityManager em, Entity owner, int knives)
    {
        var shooter = em.CreateEntity(typeof(BulletShooterData));
        em.AddComponent(shooter, new RotateKnife { KnifeChildCount = knives });
        em.AddComponent(shooter, new SourceEntity(owner));
        return shooter;
    }

    [Theory]
    [MemberData(nameof(EveryMode))]
    public void The_player_destroyed_in_a_tick_loses_in_that_tick_in_every_mode_whatever_the_mode_rule_says(int mode)
    {
        using var test = Battle(mode, out var player);
        var ctx = test.Context;
        ctx.IsTimeEndGame = true; // the end time is already reached, so the time-end rules would say win
        // Nine knives put the player at the top, so the ranking of the RotateKnife mode would say
        // win as well.
        KnifeShooter(test.Manager, player, knives: 9);
        test.Manager.AddComponent<DeadTag>(player);

        test.Tick();

        Assert.False(test.Manager.Exists(player));
        Assert.Equal(GameStatus.PlayerLose, ctx.GameResult);
        Assert.Equal(0f, ctx.CombatTimeScale);
    }

    [Fact]
    public void A_destroyed_player_whose_loop_sound_is_still_held_counts_as_gone()
    {
        using var test = Battle(GameMode.Chapter, out var player);
        // Without the sound system the record stays, as it does for a loop that is still playing.
        test.World.GetExistingSystem<AudioSystem>()!.Enabled = false;
        // The entity keeps this component after its removal, so its record outlives the player.
        // The result therefore cannot wait until nothing at all is left of the entity.
        test.Manager.AddComponent(player, new AudioEffectState { audioId = 4 });
        test.Manager.AddComponent<DeadTag>(player);

        test.Tick();

        Assert.True(test.Manager.HasComponent<AudioEffectState>(player));
        Assert.Equal(GameStatus.PlayerLose, test.Context.GameResult);
    }

    [Theory]
    [InlineData(GameMode.Chapter, GameStatus.PlayerWin)]
    [InlineData(GameMode.WorldBoss, GameStatus.PlayerWin)]
    [InlineData(GameMode.ClanPUBG, GameStatus.PlayerWin)]
    [InlineData(GameMode.TowerDefense, GameStatus.PlayerWin)] // no enemy left
    [InlineData(GameMode.RotateKnife, GameStatus.PlayerLose)] // no knife shooter at all
    [InlineData(GameMode.Scenario, GameStatus.Running)] // the end time plays no part
    public void At_the_end_time_each_mode_decides_by_its_own_rule(int mode, int expected)
    {
        using var test = Battle(mode, out _);
        test.Context.IsTimeEndGame = true;
        // A tick takes about 33 ms, so three ticks pass 50 ms with room to spare.
        test.Context.CombatEndTime = 0.05f;

        test.Ticks(3);

        Assert.Equal(expected, test.Context.GameResult);
        // The time scale drops to 0 only together with a result; the Scenario row stays at 1.
        Assert.Equal(expected == GameStatus.Running ? 1f : 0f, test.Context.CombatTimeScale);
    }

    [Fact]
    public void A_time_end_mode_wins_in_the_tick_the_clock_reaches_the_end_time_and_the_result_freezes_the_clocks()
    {
        using var test = Battle(GameMode.Chapter, out _);
        var ctx = test.Context;
        ctx.IsTimeEndGame = true;
        ctx.CombatEndTime = 0.2f;

        // Adds the same steps in the same order as the context's clock, which is why the exact
        // comparison of floats below holds. The loop checks Running before each tick and leaves
        // after the one that reaches the end time, so the win must fall in exactly that tick.
        float clock = 0f;
        while (clock < ctx.CombatEndTime)
        {
            Assert.Equal(GameStatus.Running, ctx.GameResult);
            clock += test.Tick();
        }
        Assert.Equal(GameStatus.PlayerWin, ctx.GameResult);
        Assert.Equal(clock, ctx.CombatTime);

        test.Ticks(5);
        Assert.Equal(clock, ctx.CombatTime);
        // The wave clock started with the combat clock and stops at the same value.
        Assert.Equal(clock, ctx.CombatWaveTime);
    }

    [Fact]
    public void A_clock_equal_to_the_end_time_is_a_win()
    {
        using var test = Battle(GameMode.HardChapter, out _);
        var ctx = test.Context;
        ctx.IsTimeEndGame = true;
        // With a scale of 0 the tick adds nothing, so the clock stays at exactly 5 and the
        // comparison meets true equality.
        ctx.CombatTimeScale = 0f;
        ctx.CombatTime = ctx.CombatEndTime = 5f;

        test.Tick();

        Assert.Equal(GameStatus.PlayerWin, ctx.GameResult);
    }

    [Fact]
    public void Without_IsTimeEndGame_a_mode_without_its_own_rule_never_ends_while_the_player_lives()
    {
        using var test = Battle(GameMode.Chapter, out _);
        // The end time is reached from the start; only the unset IsTimeEndGame keeps the battle
        // going.
        test.Context.CombatEndTime = 0f;

        test.Ticks(30);

        Assert.Equal(GameStatus.Running, test.Context.GameResult);
        // Thirty ticks of about 33 ms make roughly one second, so the clock really ran.
        Assert.True(test.Context.CombatTime > 0.9f);
    }

    [Fact]
    public void Tower_defense_waits_at_the_end_time_until_every_enemy_is_destroyed_dying_ones_included()
    {
        using var test = Battle(GameMode.TowerDefense, out _);
        var em = test.Manager;
        var standing = Enemy(em);
        var dying = Enemy(em);
        // Holds the enemy in the dying state until the test marks it dead, which gives the ticks
        // below something to wait for.
        em.AddComponent<ManualMarkDeadTag>(dying);
        em.AddComponent<DyingTag>(dying);
        // IsTimeEndGame stays unset: this mode ends by its own rule, from the end time and the
        // enemies left.
        test.Context.CombatEndTime = 0.05f;

        test.Ticks(4);
        // The dying enemy is disabled by now, so an ordinary query would miss it. The battle still
        // waits for it.
        Assert.True(em.HasComponent<Disabled>(dying));
        Assert.Equal(GameStatus.Running, test.Context.GameResult);

        // Removes the enemy at once without a dying phase, which leaves only the disabled one to
        // hold up the win.
        em.DestroyEntity(standing);
        test.Ticks(2);
        Assert.Equal(GameStatus.Running, test.Context.GameResult);

        em.AddComponent<DeadTag>(dying);
        test.Tick();
        Assert.Equal(GameStatus.PlayerWin, test.Context.GameResult);
    }

    [Fact]
    public void Rotating_knives_win_once_every_enemy_that_appeared_is_gone_but_not_before_the_first_appears()
    {
        using var test = Battle(GameMode.RotateKnife, out _);
        var em = test.Manager;
        // Far enough away that the knife ranking plays no part and only the enemies decide.
        test.Context.CombatEndTime = 100f;

        // No enemy exists in these ticks either, yet that is no win, because none has appeared so
        // far.
        test.Ticks(3);
        Assert.Equal(GameStatus.Running, test.Context.GameResult);

        var first = Enemy(em);
        var second = Enemy(em);
        // This tick has to run while both enemies exist, so that the check learns that enemies
        // have appeared.
        test.Tick();
        em.DestroyEntity(first);
        test.Tick();
        Assert.Equal(GameStatus.Running, test.Context.GameResult);

        em.DestroyEntity(second);
        test.Tick();
        Assert.Equal(GameStatus.PlayerWin, test.Context.GameResult);
    }

    /// <summary>
    /// The player wins with at least as many knives as the top, which starts at 0. For 5 and 6 the
    /// top is 6 and the player loses; for -1 and -2 it stays 0, so -1 is not enough although it is
    /// the larger count.
    /// </summary>
    [Theory]
    [InlineData(5, 5, GameStatus.PlayerWin)] // a tie for the top counts for the player
    [InlineData(5, 6, GameStatus.PlayerLose)]
    [InlineData(6, 5, GameStatus.PlayerWin)]
    [InlineData(-1, -2, GameStatus.PlayerLose)] // the top is at least 0
    public void Rotating_knives_after_the_end_time_rank_the_knife_shooters(int playerKnives, int otherKnives, int expected)
    {
        using var test = Battle(GameMode.RotateKnife, out var player);
        var em = test.Manager;
        // The fighter stays alive, so the rule for a battle whose enemies are all gone cannot
        // decide first. The end time is left unset and counts as reached in the first tick.
        var fighter = Enemy(em);
        KnifeShooter(em, player, playerKnives);
        KnifeShooter(em, fighter, otherKnives);

        test.Tick();

        Assert.Equal(expected, test.Context.GameResult);
    }

    [Fact]
    public void Rotating_knives_after_the_end_time_without_a_knife_shooter_are_lost()
    {
        using var test = Battle(GameMode.RotateKnife, out _);
        // A living enemy rules out a win by cleared enemies, so the loss comes from the empty
        // ranking.
        Enemy(test.Manager);

        test.Tick();

        Assert.Equal(GameStatus.PlayerLose, test.Context.GameResult);
    }

    [Fact]
    public void A_disabled_knife_shooter_is_not_ranked()
    {
        using var test = Battle(GameMode.RotateKnife, out var player);
        var em = test.Manager;
        KnifeShooter(em, player, 5);
        // Nine knives would beat the player's five, so the win shows that this shooter was left
        // out.
        var other = KnifeShooter(em, Enemy(em), 9);
        em.AddComponent<Disabled>(other);

        test.Tick();

        Assert.Equal(GameStatus.PlayerWin, test.Context.GameResult);
    }

    [Fact]
    public void Both_clocks_follow_the_time_scale()
    {
        using var test = Battle(GameMode.Chapter, out _);
        var ctx = test.Context;
        ctx.CombatTimeScale = 0.5f;

        float expected = 0f;
        // Scales each step before adding it, as the clock does, so that the sums match exactly.
        // Six steps of about 33 ms at half speed give about 0.1 seconds.
        for (int i = 0; i < 6; i++)
            expected += test.Tick() * 0.5f;

        Assert.Equal(expected, ctx.CombatTime);
        Assert.Equal(expected, ctx.CombatWaveTime);
        Assert.InRange(ctx.CombatTime, 0.09f, 0.11f);
    }

    [Fact]
    public void With_GameEnd_set_the_clocks_stand_and_no_result_is_taken()
    {
        using var test = Battle(GameMode.Chapter, out var player);
        var ctx = test.Context;
        // Set before the player dies, so the check meets a destroyed player and still leaves
        // result and time scale alone.
        ctx.GameEnd = true;
        test.Manager.AddComponent<DeadTag>(player);

        test.Ticks(3);

        Assert.Equal(0f, ctx.CombatTime);
        Assert.Equal(GameStatus.Running, ctx.GameResult);
        Assert.Equal(1f, ctx.CombatTimeScale);
    }

    [Fact]
    public void A_player_destroyed_after_a_win_turns_the_result_into_a_loss_until_the_outside_ends_the_battle()
    {
        using var test = Battle(GameMode.Chapter, out var player);
        var ctx = test.Context;
        ctx.IsTimeEndGame = true;
        test.Tick();
        Assert.Equal(GameStatus.PlayerWin, ctx.GameResult);

        // The win has already set the time scale to 0; the player is still checked with the clocks
        // stopped.
        test.Manager.AddComponent<DeadTag>(player);
        test.Tick();
        Assert.Equal(GameStatus.PlayerLose, ctx.GameResult);
    }

    [Fact]
    public void The_clocks_stand_while_the_battle_is_paused()
    {
        using var test = Battle(GameMode.Chapter, out _);
        test.Ticks(2);
        float clock = test.Context.CombatTime;

        test.Context.IsPaused = true;
        // Drives frames instead of counting ticks, so the check holds whether or not a tick runs
        // in them.
        test.Driver.Run(10, TickDriving.FrameSeconds);

        Assert.Equal(clock, test.Context.CombatTime);
    }

    [Fact]
    public void A_reset_world_starts_the_next_rotating_knife_battle_without_the_last_battles_enemies()
    {
        using var test = Battle(GameMode.RotateKnife, out _);
        var ctx = test.Context;
        var em = test.Manager;
        ctx.CombatEndTime = 100f;
        var enemy = Enemy(em);
        test.Tick();
        em.DestroyEntity(enemy);
        test.Tick();
        Assert.Equal(GameStatus.PlayerWin, ctx.GameResult);

        // Reset has to clear the memory that enemies had appeared. If it survived, the next
        // battle, which starts with no enemy, would be won in its first tick.
        ctx.Reset();
        // Result, battle record and player are set again after the reset, since the next battle
        // needs all three, and the player must be a new entity.
        ctx.GameResult = GameStatus.Running;
        ctx.GameData = new CombatGameData { Type = GameMode.RotateKnife };
        ctx.playerEntity = em.CreateEntity(typeof(LocalTranslation));
        test.Ticks(3);

        Assert.Equal(GameStatus.Running, ctx.GameResult);
    }

    [Fact]
    public void Without_a_battle_record_the_check_warns_once_and_applies_the_time_end_rule()
    {
        // Built without the Battle helper, so that no GameData is set.
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        test.Context.playerEntity = test.Manager.CreateEntity(typeof(LocalTranslation));
        test.Context.IsTimeEndGame = true;
        test.Context.CombatEndTime = 0.05f;

        test.Ticks(4);

        Assert.Equal(GameStatus.PlayerWin, test.Context.GameResult);
        // The check runs in each of the four ticks, but only one warning may name the missing
        // record.
        Assert.Single(log.Lines, l => l.Level == ILogConsumer.Level.Warning && l.Message.Contains("GameData"));
    }

    /// <summary>
    /// Calls the rule directly without a world. The expected values are of the type nested in
    /// GameResultSystem, not the int constants that the context's result uses.
    /// </summary>
    [Theory]
    [InlineData(true, GameResultSystem.GameStatus.PlayerWin)]
    [InlineData(false, GameResultSystem.GameStatus.Running)]
    public void A_scenario_battle_is_won_exactly_when_all_its_waves_are_complete(bool complete, GameResultSystem.GameStatus expected) =>
        Assert.Equal(expected, GameResultSystem.ScenarioStatus(complete));
}
