/*
 * Carries a boss fight from entrance to end, counting waves and not single bosses. BossAppear
 * clears the field, may stop the clock and enters the boss's wave in bossList. BossDie takes the
 * wave out, records the kill and raises bossFightEnd once the list is empty. BossFightEnd lowers
 * that flag and either restarts the clock or ends the battle as a win.
 */
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

public sealed partial class BossSystem
{
    /// <summary>
    /// Compared with GameData.Type, as is RewardMode. A missing GameData counts as type 0, which
    /// matches neither.
    /// </summary>
    private const int ScenarioMode = 19;
    private const int RewardMode = 2;
    /// <summary>
    /// Refilled by both BossAppear and BossDie, so nothing called from their loops may fill it
    /// again; ClearField takes arrays of its own.
    /// </summary>
    private readonly List<Entity> _scratch = new();
    private EntityQuery _killConditions = null!;

    /// <summary>A boss in its entrance clears the field and stops the clock; its wave row joins the fight once.</summary>
    public void BossAppear(CombatContext context)
    {
        var manager = Manager;
        _BossAppear.ToEntityList(_scratch);
        foreach (var boss in _scratch)
        {
            // Stopping the clock makes this test fail for the next boss and for later updates, so
            // the field is cleared once. In ScenarioMode the clock keeps running and the test can
            // hold again, clearing the field again. A BossTimeScale other than 0 skips both steps.
            if (context.BossTimeScale == 0f && context.CombatTimeScale > 0f)
            {
                ClearField(manager);
                if ((context.GameData?.Type ?? 0) != ScenarioMode)
                    context.CombatTimeScale = 0f;
            }
            int wave = manager.GetComponent<IdData>(boss).Wave;
            // Of two bosses sharing a wave, the first gets the extra drops and the place in
            // bossEntityList; the second is passed over.
            if (bossList.Contains(wave))
                continue;
            bossList.Add(wave);
            if (extraDrop.TryGetValue(wave, out var drops))
                GiveExtraDrops(manager, boss, drops);
            context.bossEntityList ??= new List<Entity>();
            context.bossEntityList.Add(boss);
        }
    }

    // Player-side summoners belong to the player's fight, not to the wave being cleared.
    private void ClearField(EntityManager manager)
    {
        // Gathered once, so that both loops visit the same enemies whatever the new tag does to
        // the query's matches.
        var enemies = _ordinaryEnemies.ToEntityArray();
        foreach (var enemy in enemies)
            manager.AddComponent<DyingTag>(enemy);
        // Taken off so that enemies cleared this way do not carry SpawnBulletWhenDying into their
        // death.
        foreach (var enemy in enemies)
            manager.RemoveComponent<SpawnBulletWhenDying>(enemy);
        foreach (var summoner in _summoners.ToEntityArray())
        {
            if (!manager.GetComponent<SummonAtInterval>(summoner).SpawnData.BelongsToPlayer)
                manager.DestroyEntity(summoner);
        }
    }

    private static void GiveExtraDrops(EntityManager manager, Entity boss, List<int> drops)
    {
        // The result is ignored: a boss without the component is expected to yield an empty list.
        manager.TryGetComponent(boss, out ExtraDropItemOnDead own);
        var merged = default(FixedList64Bytes<int>);
        int total = drops.Count + own.ExtraDrops.Length;
        // The wave's drops go in first, so the boss's own are cut first when space runs out. If
        // the list holds 15, then 12 wave drops and 6 own ones lose the last 3 own, and the error
        // names 18 and 15.
        foreach (int id in drops)
        {
            if (!merged.IsFull)
                merged.Add(id);
        }
        foreach (int id in own.ExtraDrops.AsSpan())
        {
            if (!merged.IsFull)
                merged.Add(id);
        }
        if (total > merged.Length)
            Log.Error($"Boss {boss} has {total} extra drops; it keeps the first {merged.Length}.");
        manager.AddComponent(boss, new ExtraDropItemOnDead { ExtraDrops = merged });
    }

    /// <summary>
    /// Counts each boss wave once, when the first of its bosses is dying or dead: that ends the row's part of the
    /// fight, and a second boss of the row is not counted when it dies.
    /// </summary>
    public void BossDie(CombatContext context)
    {
        var manager = Manager;
        _BossDie.ToEntityList(_scratch);
        foreach (var boss in _scratch)
        {
            var id = manager.GetComponent<IdData>(boss);
            // Guards against counting twice: the same boss may match again in a later update, and
            // others of its wave may die after it, but the wave is off the list by then.
            if (!bossList.Contains(id.Wave))
                continue;
            bossList.Remove(id.Wave);
            if (context.GameData != null)
            {
                context.GameData.KillBoss += 1;
                context.GameData.AddKillIdList(id.ID);
            }
            // What is recorded here, the sound entity included, takes effect when the buffer is
            // played back, not inside this loop. Changes to the context count at once.
            var ecb = EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
            InteractionUtils.SetKillEnemy(ecb, _killConditions, GetComponentLookup<Interactable>(readOnly: true),
                GetComponentLookup<LocalTranslation>(readOnly: true), GetComponentLookup<SourceEntity>(readOnly: true), id,
                manager.GetComponent<LocalTranslation>(boss));
            RemoveFromBossEntities(context, manager, id.Wave);
            // Tested after the removal: with waves 501 and 502 open, the end of 501 leaves the
            // flag down and the end of 502 raises it.
            if (bossList.Count == 0)
                bossFightEnd = true;
            var audio = context.resLoader.GetMonsterAudio(id.ID);
            // The sound is the second entry; a null array, a shorter one or a 0 there means no
            // sound.
            if (audio is { Length: >= 2 } && audio[1] != 0)
            {
                var sound = ecb.CreateEntity();
                ecb.AddComponent(sound, new AudioEffect { audioId = audio[1], type = 2, audioQueue = AudioQueue.HighFreqAtk, autoRemoveEntity = true });
            }
            if (context.IsHaveBossChallenge())
                FeedChallenges(context, manager, id.Wave);
        }
    }

    private static void RemoveFromBossEntities(CombatContext context, EntityManager manager, int wave)
    {
        var list = context.bossEntityList;
        if (list == null)
            return;
        // Exists comes first, so the component is read only from entities that still exist.
        // Destroyed ones leave the list too, whatever their wave.
        list.RemoveAll(entity => !manager.Exists(entity) || manager.GetComponent<IdData>(entity).Wave == wave);
    }

    private static void FeedChallenges(CombatContext context, EntityManager manager, int wave)
    {
        context.AddChallengeTaskList(12, wave, (int)context.BossTime, 1, false);
        // Health left in whole percent, cut and not rounded: 45 of 200 gives 22. A maxHp of 0
        // would make the division meaningless, so nothing is sent.
        if (manager.TryGetComponent(context.playerEntity, out HealthData hp) && hp.maxHp != 0f)
            context.AddChallengeTaskList(13, wave, (int)(hp.hp / hp.maxHp * 100f), 1, false);
        context.AddChallengeTaskList(15, wave, context.resLoader.GetCurHeroId(), 1, false);
        int group = context.resLoader.TryGetConfig<IMonsterConfigDef>(wave, out var row) ? row.Group : 0;
        int second = (int)context.CombatTime;
        // Holds group, whole second and number of kills. Two waves of group 7 ending at 63.2 and
        // 63.9 share second 63 and count 2; at 63.9 and 64.1 the count starts again at 1. While
        // the clock is stopped the second does not move, so kills in one fight match however far
        // apart they are.
        var same = context.KillSameWaveIdCount;
        if (same.X == group && same.Y == second)
            context.KillSameWaveIdCount = new Int3(group, second, same.Z + 1);
        else
        {
            context.IsStartCountDown = true;
            context.BossKillIntervalTime = 0f;
            context.KillSameWaveIdCount = new Int3(group, second, 1);
        }
        // Sent from the second matching kill on. The interval is set to 0 at the first kill and
        // after each report, so it starts afresh from the previous kill.
        if (context.KillSameWaveIdCount.Z > 1)
        {
            context.AddChallengeTaskList(16, group, second, (int)context.BossKillIntervalTime, false);
            context.BossKillIntervalTime = 0f;
        }
        context.AddChallengeTaskList(14, wave, 0, 1, false);
    }

    /// <summary>The last boss is gone: the clock runs again, or the battle is won at its end time.</summary>
    public void BossFightEnd(CombatContext context)
    {
        bossFightEnd = false;
        // With an endTime of 600, a fight over at 420 restarts the clock, while one over at
        // exactly 600 wins the battle.
        if (context.CombatTime < endTime)
        {
            context.CombatTimeScale = 1f;
            return;
        }
        context.GameResult = GameStatus.PlayerWin;
        if (World.GetExistingSystem<ChallengeDataCollectSystem>() is { Enabled: true })
        {
            context.SetChallengeTaskDic(1, 0, 0, 1, false);
            if (!context.UsedRevive)
                context.SetChallengeTaskDic(2, 0, 0, 1, false);
        }
        if ((context.GameData?.Type ?? 0) != RewardMode)
            return;
        // The win is already set, so a missing template costs only the reward.
        if (!context.PrefabStore.TryGetValue(RewardTemplate, out var template))
        {
            Log.Error(string.Format(EnemySpawnSystem.MissingTemplateMessage, RewardTemplate));
            return;
        }
        var reward = Manager.Instantiate(template);
        Manager.AddComponent(reward, new Motion.Components.LocalTranslation { Value = context.playerPos });
    }
}
