/*
 * Feeds config rows whose spawns lead back to themselves into a battle and checks that one link of
 * the loop is refused, that the refusal is logged and that the battle goes on within bounds. Rows
 * fills the fake loader with the loop chosen by a Cycle value, and RunawayBattle takes that as a
 * callback. The tests then read the log, the templates in PrefabStore or the live entities. Where
 * a log is read, LogCapture is created before the battle, so lines written during construction are
 * caught too. The last test has no battle and calls FindSpawnCycles itself.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Framework.Logging;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SpawnCycleTests
{
    /// <summary>
    /// The loops differ in length: BulletEndsInItself closes after one link,
    /// AbilitiesCarryEachOther only after four.
    /// </summary>
    public enum Cycle
    {
        BulletEndsInItself,
        BulletHitSpawnsItself,
        SpawnRowSpawnsItsOwnBullet,
        AbilitiesCarryEachOther,
        SummonOfItsOwnKind,
        SpawnBuffSummonsItsOwnKind,
    }

    /// <summary>
    /// The expected log texts spell this id out as 111 and HeroBattle.Weapon as 11, so a change to
    /// either constant breaks the InlineData strings.
    /// </summary>
    private const int Bullet = HeroBattle.WeaponBullet;
    private const int SpawnEffect = 900;
    private const int OtherAbility = 12;
    private const int OtherShooter = 120;
    private const int OtherBullet = 121;
    private const int SummonRow = 700;
    private const int SummonBuff = 7001;
    private const int SummonSpawnRow = 7101;

    private static void Rows(Cycle cycle, FakeResourceLoader loader)
    {
        // There is no default case: a new Cycle value without a case of its own adds no rows, and
        // the theory would then find no log line.
        switch (cycle)
        {
            case Cycle.BulletEndsInItself:
                loader.With<IBulletDef>(new BulletRow { Id = Bullet, Speed = 5f, MaxLifetime = 0.1f, BulletWhenDestroy = Bullet });
                break;
            case Cycle.BulletHitSpawnsItself:
                // A count of 0 never runs out.
                loader.With<IBulletDef>(new BulletRow { Id = Bullet, Speed = 1f, MaxLifetime = 3f, HitRange = [2f], HitAddBullet = Bullet });
                break;
            case Cycle.SpawnRowSpawnsItsOwnBullet:
                // Each bullet would leave three more at its end, so one shot would grow to about
                // 3, 9 and 27 bullets after 0.1, 0.2 and 0.3 s.
                loader.With<IBulletDef>(new BulletRow { Id = Bullet, Speed = 5f, MaxLifetime = 0.1f, Effects = [SpawnEffect] })
                    .With<ISpawnBulletDef>(new SpawnBulletRow { Id = SpawnEffect, BulletId = Bullet, Count = 3, Angle = 90f });
                break;
            case Cycle.AbilitiesCarryEachOther:
                // Ability 11 fires bullet 111, which carries ability 12; shooter 120 of that
                // ability fires bullet 121, which carries ability 11 again. Neither bullet row
                // shows the loop by itself, since each names only the other's ability.
                loader.With<IBulletDef>(new BulletRow { Id = Bullet, Speed = 5f, MaxLifetime = 1f, AbilityCarry = OtherAbility })
                    .With<IAbilityDef>(new AbilityRow { Id = OtherAbility, GroupId = 8, ShooterId = OtherShooter, BulletId = OtherBullet })
                    .With<IBulletShooterDef>(new BulletShooterRow { Id = OtherShooter, ShootCd = 0.2f, ClipCapacity = 1000 })
                    .With<IBulletDef>(new BulletRow { Id = OtherBullet, Speed = 5f, MaxLifetime = 1f, AbilityCarry = HeroBattle.Weapon });
                break;
            case Cycle.SummonOfItsOwnKind:
                // The row's monsters get AI row 700, and that row summons from the same wave row,
                // so each summoned monster would bring a summoner of its own.
                loader.With<IMonsterConfigDef>(new MonsterConfigRow
                {
                    Id = RunawayBattle.Wave, Monster = RunawayBattle.Monster, StartTime = 0, Duration = 1000, Cd = 1f, Num = [3, 0, 0],
                    HpFactor = 1f, AtkFactor = 1f, MonsterAi = [SummonRow],
                }).With<IAiSummonDef>(new AiSummonRow { Id = SummonRow, WaveId = RunawayBattle.Wave, Cd = 0.1f, AtkFactor = 1f, HpFactor = 1f });
                break;
            case Cycle.SpawnBuffSummonsItsOwnKind:
                // The loop passes through a buff here: the wave gives its monsters buff 7001, the
                // buff's effect is spawn row 7101, and that row points through AI row 700 back to
                // the wave. The log names the link by spawn row 7101, not by row 700.
                loader.With<IMonsterConfigDef>(new MonsterConfigRow
                {
                    Id = RunawayBattle.Wave, Monster = RunawayBattle.Monster, StartTime = 0, Duration = 1000, Cd = 1f, Num = [3, 0, 0],
                    HpFactor = 1f, AtkFactor = 1f, Buff = [SummonBuff],
                }).With<IBuffDef>(new BuffRow { Id = SummonBuff, Duration = 100f, EffectId = [SummonSpawnRow] })
                    .With<IBuffSpawnDef>(new BuffSpawnRow { Id = SummonSpawnRow, AiSummonId = SummonRow, SpawnCondition = [24, 1], Cd = 0.2f })
                    .With<IAiSummonDef>(new AiSummonRow { Id = SummonRow, WaveId = RunawayBattle.Wave, Cd = 0.1f, AtkFactor = 1f, HpFactor = 1f });
                break;
        }
    }

    /// <summary>
    /// The refused link is the last arrow of the printed chain in the cases with bullets, abilities
    /// or the AI row. The buff case differs: its chain starts at the buff, and the first arrow, the
    /// summon, is cut, while the wave goes on giving the buff.
    /// </summary>
    [Theory]
    [InlineData(Cycle.BulletEndsInItself, "bullet 111 -spawns at its end-> bullet 111", "bullet 111 no longer spawns at its end bullet 111")]
    [InlineData(Cycle.BulletHitSpawnsItself, "bullet 111 -spawns on hit-> bullet 111", "bullet 111 no longer spawns on hit bullet 111")]
    [InlineData(Cycle.SpawnRowSpawnsItsOwnBullet, "bullet 111 -spawns by effect 900-> bullet 111", "bullet 111 no longer spawns by effect 900 bullet 111")]
    [InlineData(Cycle.AbilitiesCarryEachOther,
        "ability 11 -fires-> bullet 111 -carries-> ability 12 -fires-> bullet 121 -carries-> ability 11", "bullet 121 no longer carries ability 11")]
    [InlineData(Cycle.SummonOfItsOwnKind, "wave row 1 -summons by AI row 700-> wave row 1", "wave row 1 no longer summons by AI row 700 wave row 1")]
    [InlineData(Cycle.SpawnBuffSummonsItsOwnKind, "buff 7001 -summons by spawn row 7101-> wave row 1 -gives its monsters-> buff 7001",
        "buff 7001 no longer summons by spawn row 7101 wave row 1")]
    public void A_cycle_is_refused_with_one_line_naming_it_and_the_battle_stays_bounded(Cycle cycle, string chain, string refused)
    {
        using var log = new LogCapture();
        using var battle = new RunawayBattle(loader => Rows(cycle, loader));

        // The count is held from both sides: 2000 is the ceiling handed to Run, and the last
        // assertion wants more than 20, so a battle that stopped spawning altogether would fail as
        // well.
        int most = battle.Run(frames: 300, entityBound: 2000);

        // Building the battle and running 300 frames may report the loop only once between them.
        var line = Assert.Single(log.Lines, l => l.Message.StartsWith("Spawn cycle", StringComparison.Ordinal));
        Assert.Equal(ILogConsumer.Level.Error, line.Level);
        Assert.StartsWith($"Spawn cycle {chain}: it would multiply without end, so {refused}.", line.Message);
        Assert.True(most > 20, $"The battle made only {most} entities; it should go on without the refused spawn.");
    }

    [Fact]
    public void The_refused_link_leaves_its_template_and_only_that_one()
    {
        // No frame is run here, so the refusal must already be worked into the templates when the
        // constructor returns.
        using var battle = new RunawayBattle(loader => Rows(Cycle.AbilitiesCarryEachOther, loader));

        var store = battle.Context.PrefabStore;
        // One cut breaks the loop: bullet 111 still carries ability 12, and only bullet 121, whose
        // link leads back to ability 11, loses its buffer.
        Assert.True(battle.Manager.HasBuffer<HasSpawnAbility>(store[Bullet]));
        Assert.False(battle.Manager.HasBuffer<HasSpawnAbility>(store[OtherBullet]));
    }

    [Fact]
    public void A_bullet_that_spawns_a_chain_that_ends_is_left_alone()
    {
        using var log = new LogCapture();
        // Bullet 111 ends in 112, 112 ends in three of 113, and 113 spawns nothing. The chain is
        // as deep as a loop could be but reaches a row with no further link, so nothing may be
        // refused.
        using var battle = new RunawayBattle(loader => loader
            .With<IBulletDef>(new BulletRow { Id = Bullet, Speed = 5f, MaxLifetime = 0.1f, BulletWhenDestroy = 112 })
            .With<IBulletDef>(new BulletRow { Id = 112, Speed = 5f, MaxLifetime = 0.1f, Effects = [SpawnEffect] })
            .With<ISpawnBulletDef>(new SpawnBulletRow { Id = SpawnEffect, BulletId = 113, Count = 3, Angle = 90f })
            .With<IBulletDef>(new BulletRow { Id = 113, Speed = 5f, MaxLifetime = 0.1f }), waves: false);

        battle.Run(frames: 60, entityBound: 500);

        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Spawn cycle", StringComparison.Ordinal));
        // Bullet 111 gets this buffer from BulletWhenDestroy and 112 from its effect row, so both
        // kinds of link are seen to survive.
        Assert.True(battle.Manager.HasBuffer<SpawnBulletWhenFinish>(battle.Context.PrefabStore[Bullet]));
        Assert.True(battle.Manager.HasBuffer<SpawnBulletWhenFinish>(battle.Context.PrefabStore[112]));
    }

    [Fact]
    public void A_spawn_buff_that_summons_its_own_wave_keeps_its_row_without_the_summoner()
    {
        using var battle = new RunawayBattle(loader => Rows(Cycle.SpawnBuffSummonsItsOwnKind, loader));

        // The refusal clears the summon id inside the buffer entry and doesn't remove the entry:
        // the id reads 0, while the interval of 0.2 s from the row is kept.
        var spawn = Assert.Single(battle.Manager.GetBuffer<BuffSpawn>(battle.Context.PrefabStore[SummonBuff]).ToArray());
        Assert.Equal(0, spawn.AiSummonDefId);
        Assert.Equal(0.2f, spawn.CdMax);
    }

    [Fact]
    public void A_summoner_of_its_own_wave_still_comes_but_calls_nobody()
    {
        using var battle = new RunawayBattle(loader => Rows(Cycle.SummonOfItsOwnKind, loader));

        // The run has to pass 1 s but end before 2 s: with Cd = 1 a third batch would be due then,
        // and the count would be 9, not 6.
        battle.Run(frames: 40, entityBound: 2000);

        var summoners = battle.Manager.Query().Read<SummonAtInterval>().Build().CalculateEntityCount();
        var monsters = battle.Manager.Query().Read<EnemyTag>().Read<StatBasic>().Build().CalculateEntityCount();
        Assert.Equal(0, summoners);
        // The timetable's two batches of three, at 0 s and 1 s, and no summons.
        Assert.Equal(6, monsters);
    }

    /// <summary>
    /// Only [40, 1] lets the loop stand, because it names the summoned wave 40 and has 1 as its
    /// second number. The pairs [41, 1] and [40, 0] with the same limit of 5 are refused just as an
    /// empty condition is.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, true)]
    [InlineData(new[] { 40, 1 }, 5, false)] // its own wave counts toward the summon limit
    [InlineData(new[] { 41, 1 }, 5, true)] // another wave's count does not bound this one
    [InlineData(new[] { 40, 0 }, 5, true)]
    public void A_summon_bullet_whose_monsters_drop_it_again_is_refused_unless_its_limit_counts_them(int[] condition, int limit, bool refused)
    {
        // The loop under test: bullet 300 summons wave 40 by effect 800, the wave's monsters have
        // AI row 95, and that row spawns bullet 300 when they die.
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 300, Effects = [800] })
            .With<IBulletSummonDef>(new BulletSummonRow { Id = 800, WaveId = 40, SummonCondition = condition, SummonConditionValue = limit })
            .With<IMonsterConfigDef>(new MonsterConfigRow { Id = 40, Monster = 9, MonsterAi = [95] })
            .With<IAiSpawnBulletWhenDeadDef>(new AiSpawnBulletWhenDeadRow { Id = 95, BulletId = 300 });
        using var test = new CombatTestWorld(loader);
        using var log = new LogCapture();

        Combat.Config.CombatUtils.FindSpawnCycles(Combat.Config.SpawnNode.Bullet, 300);

        // The search starts at the bullet, so the link that returns to it, wave 40's death bullet
        // by row 95, is the one looked up, not the summon.
        Assert.Equal(refused, test.Context.IsSpawnRefused(Combat.Core.SpawnLink.WaveDeathBullet, 40, 95));
        // The lines aren't filtered by text here, so an accepted loop has to leave the log empty.
        Assert.Equal(refused ? 1 : 0, log.Lines.Count);
    }
}
