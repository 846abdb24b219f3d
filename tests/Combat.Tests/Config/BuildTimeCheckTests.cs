/*
 * Checks that faulty config rows are logged once, naming the row or area at fault, while loading
 * and spawning carry on without the faulty part. The cases are camera shakes of the wrong length,
 * wave rows with bad columns, spawn areas that do not fit their kind and a wave id without a row.
 * Each test opens its LogCapture before the step that should complain, repeats or prolongs that
 * step, and then compares the beginnings of the captured messages.
 */
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Enemies;
using Combat.Tests.Support;
using Framework.Logging;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class BuildTimeCheckTests
{
    [Fact]
    public void A_short_camera_shake_is_logged_once_per_row_and_the_template_shakes_nothing()
    {
        // Both abilities share shooter 10 and bullet 100, so the second load meets the same faulty
        // rows again and must stay silent. The shakes have 6 and 3 values where 7 are needed.
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 5, ShooterId = 10, BulletId = 100 })
            .With<IAbilityDef>(new AbilityRow { Id = 2, GroupId = 6, ShooterId = 10, BulletId = 100 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, CameraShake = [0.1f, 1f, 2f, 3f, 4f, 0.5f] })
            .With<IBulletDef>(new BulletRow { Id = 100, CameraShake = [0.1f, 1f, 2f] });
        using var world = new TemplateTestWorld(loader);
        using var log = new LogCapture();

        world.Load(1);
        world.Load(2);

        Assert.Equal(default, world.Get<BulletShooterData>(1).shakeWhenShoot);
        Assert.Equal(default, world.Get<BulletShooterData>(2).shakeWhenShoot);
        Assert.False(world.Has<ShakeData>(100) || world.Has<ShakeWhenHit>(100));
        // Assert.Collection also fixes the number and order of the lines: the shooter's complaint
        // comes before the bullet's.
        Assert.Collection(log.Lines,
            line => Assert.StartsWith("The camera shake of shooter 10 has 6 values; give 7", line.Message),
            line => Assert.StartsWith("The camera shake of bullet 100 has 3 values; give 7", line.Message));
        Assert.All(log.Lines, line => Assert.Equal(ILogConsumer.Level.Error, line.Level));
    }

    // The battle's own complaints about its missing camera and record are not the rows'.
    private static string[] Rows(LogCapture log) =>
        log.Lines.Select(l => l.Message).Where(m => !m.StartsWith("CombatContext.", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Faulty_wave_rows_are_reported_once_when_the_waves_are_set_up_and_their_monsters_go_on()
    {
        using var world = new WaveTestWorld();
        using var log = new LogCapture();
        world.Loader.SpawnAreas[1917] = [[5f]];
        world.AddPlayer();
        world.AddMonster(5);
        // One row carries three faults: an area whose only row has one value, a drop list of odd
        // length and an incomplete buff trigger. Row 2 below adds the fourth, monster 6, which was
        // not added to the world.
        world.AddWave(new MonsterConfigRow
        {
            Id = 1, Monster = 5, StartTime = 0, Duration = 10, Cd = 1f, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f, AreaId = 1917,
            Drop = [1], TriggerBuff = [1, 7001],
        });
        world.AddWave(new MonsterConfigRow { Id = 2, Monster = 6, StartTime = 0, Duration = 10, Cd = 1f, Num = [1, 0, 0] });

        world.Test.Tick();
        // Snapshot after the first tick, in which the waves are set up; comparing it again after
        // 90 more ticks shows that running the waves adds no complaint.
        string[] atSetUp = Rows(log);
        world.Test.Ticks(90);

        Assert.Equal(atSetUp, Rows(log));
        // Sorted by character code, so the test does not depend on the order in which the checks
        // run.
        Assert.Collection(atSetUp.Order(StringComparer.Ordinal),
            line => Assert.StartsWith("Spawn area 1917 of wave row 1 has rows too short for its kind", line),
            line => Assert.StartsWith("怪物掉落配置不正确，数组长度必须是偶数：1\n", line),
            line => Assert.StartsWith("怪物配置触发buff参数不正确，id=1\n", line),
            line => Assert.StartsWith("资源没有预加载：6\n", line));
        Assert.True(world.Count(5) >= 3, "The faulty row's monsters still come.");
        // The faulty trigger is dropped as a whole: monsters appear, but no entity carries a
        // TriggerBuff.
        Assert.Equal(0, world.Manager.Query().Read<TriggerBuff>().Build().CalculateEntityCount());
    }

    // Area ids are their own here: a spawn area is reported once per process.
    [Theory]
    [InlineData(1918, new[] { 5f }, "Spawn area 1918 of wave row 4 has rows too short for its kind")]
    [InlineData(2918, new float[0], "Spawn area 2918 of wave row 4 has rows too short for its kind")]
    [InlineData(3918, new[] { 0f, 0f, 10f, 0f, 1f }, "Spawn area 3918 of wave row 4 has lanes of slot 0 and gap 1")]
    [InlineData(3919, new[] { 0f, 0f, 10f, 1f, 0f }, null)]
    [InlineData(4918, new float[0], null)] // no kind of area: its monsters stand at the centre anyway
    public void A_spawn_area_is_checked_against_its_kind_once(int area, float[] firstRow, string? expected)
    {
        var loader = new FakeResourceLoader();
        // An empty first row stands for an area without any rows; otherwise a second row follows
        // it. In the lane cases the last two values are slot and gap: 0 and 1 is reported, 1 and 0
        // passes.
        loader.SpawnAreas[area] = firstRow.Length > 0 ? [firstRow, [0f, 360f]] : [];
        using var test = new CombatTestWorld(loader);
        using var log = new LogCapture();

        Combat.Enemies.SpawnPositionUtils.CheckArea(area, 4);
        // The second call asks for the same area on behalf of wave row 5. The expected text names
        // row 4, so the first asker is reported and the second adds nothing.
        Combat.Enemies.SpawnPositionUtils.CheckArea(area, 5);

        if (expected == null)
            Assert.Empty(log.Lines);
        else
            Assert.StartsWith(expected, Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void A_wave_a_summoner_keeps_asking_for_without_a_row_is_logged_once()
    {
        using var world = new WaveTestWorld();
        using var log = new LogCapture();

        for (int i = 0; i < 3; i++)
        {
            // A fresh request each time, so the memory of having logged cannot sit in the request.
            // The result stays InvalidWave on all three calls; only the log line is held back.
            var request = new SpawnData { WaveId = 404 };
            Assert.Equal(Combat.Enemies.SpawnResult.InvalidWave, world.Spawner.Spawn(world.Context, ref request));
        }

        Assert.StartsWith(Combat.Enemies.EnemySpawnSystem.MissingWaveMessage + "404\n", Assert.Single(log.Lines).Message);
    }
}
