using Combat.Buffs.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Enemies;

// Summoners call their wave at a fixed interval; the overshoot of a long tick carries into the next interval, so a
// summoner makes at most one request a tick. Main thread: the spawn queue is touched only there.
[InGroup(typeof(CombatGenerateSystemGroup)), After(typeof(MergeSummonSystem)), Before(typeof(EnemySpawnSystem))]
public sealed class SummonSystem : SystemBase
{
    private EntityQuery _summoners = null!;
    private EnemySpawnSystem? _spawner;

    protected override void OnCreate() =>
        _summoners = Query().ReadWrite<SummonAtInterval>().Read<WorldTransform>().Read<StatBasic>().None<DisableSummon>().Build();

    protected override void OnUpdate()
    {
        _spawner ??= World.GetExistingSystem<EnemySpawnSystem>();
        if (_spawner == null)
            return;
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _summoners.Chunks)
        {
            var summons = chunk.ReadWrite<SummonAtInterval>();
            var worlds = chunk.Read<WorldTransform>();
            for (int i = 0; i < summons.Length; i++)
            {
                if (Step(ref summons[i], worlds[i].Position, dt, out var request))
                    _spawner.Enqueue(request);
            }
        }
    }

    /// <summary>Counts the interval down; true with the request to send when it has run out.</summary>
    public static bool Step(ref SummonAtInterval summon, System.Numerics.Vector2 position, float dt, out SpawnData request)
    {
        summon.Cd -= dt;
        if (summon.Cd > 0f)
        {
            request = default;
            return false;
        }
        summon.Cd += summon.CdMax;
        request = summon.SpawnData;
        request.OverrideCenter = true;
        request.Center = position;
        return true;
    }
}
