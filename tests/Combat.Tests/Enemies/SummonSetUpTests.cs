/*
 * Spawns one monster from a configured wave row and checks the components its set-up adds: merge
 * data with a cooldown, or tower defense data with shooting disabled. Each test prepares player,
 * template and config rows first, because SpawnOne spawns at once and returns the finished entity.
 */
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class SummonSetUpTests
{
    /// <summary>
    /// The request finds its row by the row's own id. Single throws unless exactly one entity has
    /// both IdData and LocalTranslation, so neither the player nor the template may match that
    /// query.
    /// </summary>
    private static Entity SpawnOne(WaveTestWorld w, MonsterConfigRow row)
    {
        w.AddWave(row);
        var request = new SpawnData { WaveId = row.Id };
        w.Spawner.Spawn(w.Context, ref request);
        return w.Manager.Query().Read<Combat.Common.Components.IdData>().Read<LocalTranslation>().Build().ToEntityArray().Single();
    }

    /// <summary>
    /// The merged wave is found through a chain: MergeSummon 3 names the merge row, its SpawnBullet
    /// 70 names the bullet, and the bullet's effect 601 has a summon row with wave 44. Effect 600
    /// has no such row and is passed over.
    /// </summary>
    [Fact]
    public void A_merge_row_gives_merge_data_with_the_wave_its_bullet_summons_and_a_cooldown()
    {
        using var w = new WaveTestWorld();
        w.AddPlayer();
        w.AddMonster(5);
        w.Loader.With<IMergeSummonDef>(new MergeSummonRow { Id = 3, MonsterId = 5, MergeCount = 3, SpawnBullet = 70, MergeGroup = 2, GroupScore = 4, MergeMinScore = 8 })
            .With<IBulletDef>(new BulletRow { Id = 70, Effects = [600, 601] })
            .With<IBulletSummonDef>(new BulletSummonRow { Id = 601, WaveId = 44 });

        var monster = SpawnOne(w, new MonsterConfigRow { Id = 31, Monster = 5, Num = [1, 1, 0], MergeSummon = 3 });

        var m = w.Manager.GetComponent<MergeSummonData>(monster);
        Assert.Equal((3, 5, 3, 70, 2, 4, 8, 44), (m.Id, m.MonsterId, m.Count, m.SpawnBullet, m.Group, m.Score, m.MergeMinScore, m.MergedWaveId));
        // No row supplies this delay; set-up itself gives 1.5.
        Assert.Equal(1.5f, w.Manager.GetComponent<MergeSummonDisable>(monster).Delay);
    }

    [Fact]
    public void In_tower_defense_a_monster_starts_unable_to_shoot_with_its_attack_range()
    {
        using var w = new WaveTestWorld();
        // Set before the spawn, since set-up reads the mode while it builds the monster.
        w.Context.DefenseModel = true;
        w.AddPlayer();
        var template = w.AddMonster(5);
        // The template's top speed comes back as the Speed of the tower defense data, so it must
        // be in place before the spawn.
        w.Manager.AddComponent(template, new Movable { maxSpeed = 1.25f });

        var monster = SpawnOne(w, new MonsterConfigRow { Id = 31, Monster = 5, Num = [1, 1, 0], TowerAtt = 3 });

        var data = w.Manager.GetComponent<TowerDefenseEnemyData>(monster);
        Assert.Equal((3, 1.25f), (data.Value, data.Speed));
        Assert.True(w.Manager.HasComponent<DisableAllBulletShooter>(monster));
    }
}
