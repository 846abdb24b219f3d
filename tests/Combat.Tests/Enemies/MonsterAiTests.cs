/*
 * Checks how the spawner turns a wave row's MonsterAi id and a monster row's fields into
 * components. Battle sets up one monster type and one wave, a test adds the table rows it needs,
 * and SpawnOne calls the spawner and hands back the unit. The rows must be in the loader before
 * SpawnOne, because the behaviour is chosen while the monster is made. LogCapture reads log output
 * shared by the process, hence the ProcessWideState collection.
 */
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class MonsterAiTests
{
    /// <summary>
    /// The AI rows of all tables here use this one id, so the table searched first decides which
    /// behaviour a monster gets.
    /// </summary>
    private const int Ai = 40;
    private const int Monster = 5;

    private static WaveTestWorld Battle(int monsterType = 0, params int[] monsterAi)
    {
        var world = new WaveTestWorld();
        world.AddPlayer();
        world.AddMonster(Monster, monsterType);
        world.AddWave(new MonsterConfigRow { Id = 1, Monster = Monster, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f, MonsterAi = monsterAi });
        // A chapter battle: no behaviour here belongs to one game mode.
        world.Context.GameData = new CombatGameData { Type = GameMode.Chapter };
        return world;
    }

    /// <summary>
    /// Without a request the monster comes from wave 1 with default settings. Disabled units are
    /// included because a delayed boss is still asleep, and Last picks the final match in query
    /// order when a test spawns twice.
    /// </summary>
    private static Entity SpawnOne(WaveTestWorld world, SpawnData? request = null)
    {
        var spawn = request ?? new SpawnData { WaveId = 1 };
        world.Spawner.Spawn(world.Context, ref spawn);
        var units = world.Manager.Query().Read<IdData>().Read<Combat.Buffs.Components.StatBasic>().IncludeDisabled().Build().ToEntityArray();
        return units.Last(e => world.Manager.GetComponent<IdData>(e).ID == Monster);
    }

    /// <summary>
    /// A name that is not listed adds no row, so a new table needs a case here as well as a check
    /// in Behaviours.
    /// </summary>
    private static void AddRow(FakeResourceLoader loader, string table)
    {
        switch (table)
        {
            case "knife":
                loader.With<IAiRotateKnifeDef>(new AiRotateKnifeRow { Id = Ai, KnifeDestroy = 2, ResponseTimeRange = [1f, 2f] });
                break;
            case "move":
                loader.With<IAiMoveTowardDef>(new AiMoveTowardRow { Id = Ai, Angle = [90f], LockAngle = 1 });
                break;
            case "bullet":
                loader.With<IAiSpawnBulletWhenDeadDef>(new AiSpawnBulletWhenDeadRow { Id = Ai, BulletId = 900 });
                break;
            case "summon":
                loader.With<IAiSummonDef>(new AiSummonRow { Id = Ai, WaveId = 1, Cd = 4f, AtkFactor = 1f, HpFactor = 1f });
                break;
            case "zone":
                loader.With<IAiClanPubgDef>(new AiClanPubgRow { Id = Ai, StartTime = [1f], DurTime = [2f], Radius = [3f] });
                break;
            case "hurt":
                loader.With<IAiHurtKillItemDef>(new AiHurtKillItemRow { Id = Ai, Type = 1, Values = [900] });
                break;
        }
    }

    /// <summary>
    /// Collects all the behaviours present instead of stopping at the first, so comparing with a
    /// one-item list also proves that the other five are missing.
    /// </summary>
    private static string[] Behaviours(EntityManager m, Entity monster)
    {
        var found = new List<string>();
        if (m.HasComponent<RotateKnifeAI>(monster))
            found.Add("knife");
        if (m.HasComponent<ForceLocalRotation>(monster))
            found.Add("move");
        if (m.HasComponent<SpawnBulletWhenDying>(monster))
            found.Add("bullet");
        if (m.HasComponent<SummonAtInterval>(monster))
            found.Add("summon");
        if (m.HasComponent<AreaDamageInstigator>(monster))
            found.Add("zone");
        if (m.HasComponent<EnemyHurtKillBullet>(monster))
            found.Add("hurt");
        return [.. found];
    }

    /// <summary>
    /// Each case but the last sets a table against its next neighbour, and together they fix the
    /// whole order: knife, move, bullet, summon, zone, hurt. Moving one lookup in the spawner
    /// breaks at least one case.
    /// </summary>
    [Theory]
    [InlineData("knife", "knife", "move")] // the knife mind outside the rotating-knife mode too
    [InlineData("move", "move", "bullet")]
    [InlineData("bullet", "bullet", "summon")]
    [InlineData("summon", "summon", "zone")]
    [InlineData("zone", "zone", "hurt")]
    [InlineData("hurt", "hurt")]
    public void An_ai_id_takes_the_behaviour_of_the_first_table_that_has_it(string expected, params string[] tables)
    {
        using var world = Battle(0, Ai);
        foreach (string table in tables)
            AddRow(world.Loader, table);

        var monster = SpawnOne(world);

        Assert.Equal([expected], Behaviours(world.Manager, monster));
    }

    /// <summary>
    /// The number of phases follows StartTime: eight are listed and six kept. Phase 1 starts at 10
    /// and finds DurTime 8 and Radius 2, but Damage has one value, so it reads 0. Phase 5 starts at
    /// 50, past the end of the other lists, and keeps nothing but its start time.
    /// </summary>
    [Fact]
    public void A_zone_row_gives_a_phase_per_start_time_reads_0_past_a_shorter_list_and_keeps_six()
    {
        using var log = new LogCapture();
        using var world = Battle(0, Ai);
        world.Loader.With<IAiClanPubgDef>(new AiClanPubgRow
        {
            Id = Ai, StartTime = [2f, 10f, 20f, 30f, 40f, 50f, 60f, 70f], DurTime = [4f, 8f], Radius = [6f, 2f], Damage = [0.5f],
            RatioDamage = [0.01f, 0.02f],
        });

        var zone = world.Manager.GetComponent<AreaDamageInstigator>(SpawnOne(world));
        // A second monster from the same row must not repeat the warning, which the single log
        // line below confirms.
        SpawnOne(world);

        Assert.Equal(6, zone.DamageDatas.Length);
        Assert.Equal(new AreaDamageData { StartTime = 2f, Dur = 4f, Radius = 6f, DamageAtkRatio = 0.5f, DamageHpRatio = 0.01f }, zone.DamageDatas[0]);
        Assert.Equal(new AreaDamageData { StartTime = 10f, Dur = 8f, Radius = 2f, DamageAtkRatio = 0f, DamageHpRatio = 0.02f }, zone.DamageDatas[1]);
        Assert.Equal(new AreaDamageData { StartTime = 50f }, zone.DamageDatas[5]);
        // No phase is running on a monster that has just been made; Current stays at its default
        // until the zone is updated.
        Assert.Equal(default, zone.Current);
        Assert.Single(log.Lines, line => line.Message.StartsWith($"IAiClanPubgDef {Ai} lists 8 phases", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null expectation means that the component must be absent altogether, not present with an
    /// empty list.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 900, 901 }, new[] { 900, 901 })]
    [InlineData(2, new[] { 900 }, null)] // only type 1 names bullets
    public void A_hurt_kill_row_of_type_1_lists_the_bullets_that_end_on_the_monster(int type, int[] values, int[]? expected)
    {
        using var world = Battle(0, Ai);
        world.Loader.With<IAiHurtKillItemDef>(new AiHurtKillItemRow { Id = Ai, Type = type, Values = values });

        var monster = SpawnOne(world);

        Assert.Equal(expected != null, world.Manager.HasComponent<EnemyHurtKillBullet>(monster));
        if (expected != null)
            Assert.Equal(expected, world.Manager.GetComponent<EnemyHurtKillBullet>(monster).DisableBulletIds.ToArray());
    }

    /// <summary>
    /// The first value becomes MaxTime and the second MaxCd, so 3.9 and 1 give 3 and 1. Fewer than
    /// two values give no component, which the cases mark with a maxTime of -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 2.5f }, 3, 2.5f)]
    [InlineData(new[] { 3.9f, 1f, 7f }, 3, 1f)] // the count is truncated, later values are not read
    [InlineData(new[] { 3f }, -1, 0f)]
    [InlineData(new float[0], -1, 0f)]
    public void Attraction_resistance_comes_from_the_monster_rows_pair(float[] resist, int maxTime, float maxCd)
    {
        using var world = Battle();
        world.Loader.With<IMonsterDef>(new MonsterRow { Id = Monster, AttractResist = resist });

        var monster = SpawnOne(world);

        Assert.Equal(maxTime >= 0, world.Manager.HasComponent<MaskAttractData>(monster));
        if (maxTime >= 0)
            Assert.Equal(new MaskAttractData { Cd = 0f, MaxCd = maxCd, NowTime = 0, MaxTime = maxTime }, world.Manager.GetComponent<MaskAttractData>(monster));
    }

    /// <summary>
    /// The request's 3 s replace the 1.5 s a boss waits when no delay is asked for. The indicator
    /// gets the same time, so it goes when the boss wakes.
    /// </summary>
    [Fact]
    public void A_boss_called_with_a_delay_waits_that_long_with_its_indicator()
    {
        using var world = Battle(monsterType: 2);

        var boss = SpawnOne(world, new SpawnData { WaveId = 1, DelayEnable = 3f, Indicator = 4242 });

        Assert.True(world.Manager.HasComponent<Disabled>(boss));
        Assert.Equal(3f, world.Manager.GetComponent<DelayEnable>(boss).RemainingTime);
        // The indicator is an entity of its own, recognised by its companion object together with
        // a DelayDestroy timer.
        var indicator = world.Manager.Query().Read<CompanionGameObject>().Read<DelayDestroy>().Build();
        Assert.Equal(3f, Assert.Single(indicator.ToComponentArray<DelayDestroy>()).RemainingTime);
    }
}
