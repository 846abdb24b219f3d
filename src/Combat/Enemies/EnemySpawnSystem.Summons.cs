/*
 * Records extra components for a monster whose wave row asks for merging or for attacking the
 * tower. Both helpers write to the caller's command buffer, so nothing reaches the monster until
 * that buffer is played back.
 */
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    public const float MergeCooldownSeconds = 1.5f;

    // The merged wave is the one the merge bullet's first summon effect calls.
    private static void AddMergeData(IResourceLoader loader, CommandBuffer ecb, Entity monster, IMonsterConfigDef row)
    {
        // A row without a positive, known merge id leaves the monster with neither merge
        // component.
        if (row.MergeSummon <= 0 || !loader.TryGetConfig<IMergeSummonDef>(row.MergeSummon, out var merge))
            return;
        // Stays 0 when the bullet is unknown or none of its effects is a summon; the merge data is
        // added all the same.
        int mergedWave = 0;
        if (loader.TryGetConfig<IBulletDef>(merge.SpawnBullet, out var bullet))
        {
            foreach (int effect in bullet.Effects)
            {
                if (loader.TryGetConfig<IBulletSummonDef>(effect, out var summon))
                {
                    mergedWave = summon.WaveId;
                    break;
                }
            }
        }
        ecb.AddComponent(monster, new MergeSummonData
        {
            Id = merge.Id,
            MonsterId = merge.MonsterId,
            Count = merge.MergeCount,
            SpawnBullet = merge.SpawnBullet,
            Group = merge.MergeGroup,
            Score = merge.GroupScore,
            MergeMinScore = merge.MergeMinScore,
            MergedWaveId = mergedWave,
        });
        ecb.AddComponent(monster, new MergeSummonDisable { Delay = MergeCooldownSeconds });
    }

    private static void GuardTheWall(EntityManager manager, CommandBuffer ecb, Entity monster, IMonsterConfigDef row)
    {
        // Read from the world, not from the buffer: a Movable that is only recorded in ecb is not
        // seen, and the speed becomes 0.
        float speed = manager.TryGetComponent(monster, out Movable movable) ? movable.maxSpeed : 0f;
        ecb.AddComponent(monster, new TowerDefenseEnemyData { Value = row.TowerAtt, Speed = speed });
        ecb.AddComponent<DisableAllBulletShooter>(monster);
    }
}
