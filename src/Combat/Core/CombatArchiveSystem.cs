using Combat.Common.Components;
using Combat.Core.Components;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Entities;

namespace Combat.Core;

// Counts each dying normal enemy once into the battle record, with its death sound, and raises the archive flag at
// the combat times the outside listed. Timed saves do not wait for bosses; only CombatArchive does.
[InGroup(typeof(RemoveEntitiesSystemGroup)), Before(typeof(ChallengeDataCollectSystem)), Before(typeof(MarkDeadSystem))]
[AlwaysUpdate]
public sealed class CombatArchiveSystem : SystemBase
{
    private EntityQuery _dyingEnemies = null!;
    private EntityQuery _killConditions = null!;
    private float _lastTime;

    protected override void OnCreate()
    {
        _dyingEnemies = Query().Read<IdData>().Read<LocalTranslation>().Read<DyingTag>().Read<EnemyTag>()
            .None<DeadTag>().None<WoodenBoxTag>().None<SumNumTag>().None<BossTag>().IncludeDisabled().Build();
        _killConditions = Query().Read<IntAtvCndKillId>().Read<SourceEntity>().Build();
    }

    /// <summary>The combat time of the last resume; archive times are taken only once the combat time is past it.</summary>
    public float LastTime => _lastTime;

    /// <summary>For a battle resumed from a save: drops the archive times already passed and remembers the resume time.</summary>
    public void SetLastTime()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float now = context.CombatTime;
        context.ArchiveTiming?.RemoveAll(time => time < now);
        _lastTime = now;
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        if (!_dyingEnemies.IsEmptyIgnoreFilter && context.GameData != null)
            CountKills(context, context.GameData);
        TakeArchiveTime(context, _lastTime);
    }

    // At most one archive time per tick; a later one also due is taken in the following ticks.
    public static void TakeArchiveTime(CombatContext context, float lastTime)
    {
        var timing = context.ArchiveTiming;
        if (timing is not { Count: > 0 })
            return;
        float now = context.CombatTime;
        if (context.GameData != null)
            context.GameData.GameTime = (int)now;
        if (now >= timing[0] && now > lastTime)
        {
            context.OpenArchive = true;
            timing.RemoveAt(0);
        }
    }

    // The tags and sounds land at the end of the simulation group; no second tick runs before that, so no unit is
    // counted twice.
    private void CountKills(CombatContext context, CombatGameData record)
    {
        var commands = CommandBufferOf<EndSimulationCommandBufferSystem>();
        var interactables = GetComponentLookup<Interactable>(readOnly: true);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var sources = GetComponentLookup<SourceEntity>(readOnly: true);
        foreach (var chunk in _dyingEnemies.Chunks)
        {
            var ids = chunk.Read<IdData>();
            var positions = chunk.Read<LocalTranslation>();
            var entities = chunk.Entities;
            for (int i = 0; i < ids.Length; i++)
            {
                int monsterId = ids[i].ID;
                record.KillMonster += 1;
                var sounds = context.resLoader.GetMonsterAudio(monsterId);
                // A one-shot in the high-frequency attack class, removed once played; an id of 0 asks for nothing.
                if (sounds is { Length: >= 2 })
                    AudioSystem.QueueAudio(commands, sounds[1], loop: false, AudioQueue.HighFreqAtk, autoRemoveEntity: true, Entity.Null);
                record.AddKillIdList(monsterId);
                InteractionUtils.SetKillEnemy(commands, _killConditions, interactables, translations, sources, ids[i], positions[i]);
                commands.AddComponent<SumNumTag>(entities[i]);
            }
        }
    }
}
