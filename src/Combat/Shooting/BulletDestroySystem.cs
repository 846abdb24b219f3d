using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// Ages the bullets and ends those whose time or hits are used up: they are tagged dying and finished at the start of
// this tick's removal group. A bullet whose end condition holds on its instigator's counters has its time used up.
// Bullets held by an absorbing unit neither age nor end.
[InGroup(typeof(DamageSettleSystemGroup)), After(typeof(DamageExpandSystem)), Before(typeof(DamageSettleSystem))]
public sealed class BulletDestroySystem : SystemBase
{
    // Per bullet of the ageing query, in its order: whether the bullet ended, and which bullet it is.
    private bool[] _ended = [];
    private Entity[] _bullets = [];
    private EntityQuery _conditioned = null!;
    private EntityQuery _aging = null!;

    protected override void OnCreate()
    {
        _conditioned = Query().Read<Instigator>().Read<BulletDestroyCondition>().ReadWrite<BulletData>().Build();
        _aging = Query().ReadWrite<BulletData>().None<BlockDamage>().Build();
    }

    protected override void OnUpdate()
    {
        if (!_conditioned.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _conditioned.Chunks)
                EndByCondition(Manager, chunk.Read<Instigator>(), chunk.Read<BulletDestroyCondition>(), chunk.ReadWrite<BulletData>());
        }
        if (_aging.IsEmptyIgnoreFilter)
            return;
        int count = _aging.CalculateEntityCount();
        if (_ended.Length < count)
        {
            _ended = new bool[Math.Max(count, _ended.Length * 2)];
            _bullets = new Entity[_ended.Length];
        }
        var age = new AgeJob(_ended, _bullets, Time.DeltaSeconds);
        _aging.RunParallelIndexed(ref age);
        CommandBuffer? commands = null;
        for (int i = 0; i < count; i++)
        {
            if (!_ended[i])
                continue;
            commands ??= CommandBufferOf<BeginRemoveEntitiesEcbSystem>();
            commands.AddComponent<DyingTag>(_bullets[i]);
            commands.AddComponent<BulletFinished>(_bullets[i]);
        }
    }

    // Each bullet ages on its own; the ends are recorded afterwards in the query's order.
    private readonly struct AgeJob(bool[] ended, Entity[] bullets, float dt) : IJobChunkRange
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            var endedHere = ended.AsSpan(firstEntityIndex, chunk.Count);
            Age(chunk.ReadWrite<BulletData>(), endedHere, dt);
            var entities = chunk.Entities;
            for (int i = 0; i < endedHere.Length; i++)
            {
                if (endedHere[i])
                    bullets[firstEntityIndex + i] = entities[i];
            }
        }
    }

    // The records are made anew each tick with a snapshot of 0, so a counting condition compares the instigator's
    // whole count, not the count since the bullet was made. Reaching the time limit ends the bullet in the expiry
    // step; a bullet without a time limit cannot be ended this way.
    public static void EndByCondition(EntityManager em, ReadOnlySpan<Instigator> instigators, ReadOnlySpan<BulletDestroyCondition> conditions,
        Span<BulletData> bullets)
    {
        for (int i = 0; i < bullets.Length; i++)
        {
            var instigator = instigators[i].Value;
            if (!em.TryGetComponent(instigator, out ActionCounter counter))
                continue;
            var condition = conditions[i].Condition;
            var records = TriggerRecord.CreateFromConfig(condition.AsSpan());
            if (counter.CanTrigger(em, instigator, ref records))
                bullets[i].lifetime = bullets[i].maxLifetime;
        }
    }

    // The test comes before the increment, so a bullet lives one tick with its lifetime at or past the limit and ends
    // in the first tick that starts there.
    public static void Age(Span<BulletData> bullets, Span<bool> ended, float dt)
    {
        for (int i = 0; i < bullets.Length; i++)
        {
            ref var bullet = ref bullets[i];
            ended[i] = (bullet.maxLifetime > 0f && bullet.lifetime >= bullet.maxLifetime)
                || (bullet.maxHitCount >= 1 && bullet.hitCount >= bullet.maxHitCount);
            bullet.lifetime += dt;
        }
    }
}
