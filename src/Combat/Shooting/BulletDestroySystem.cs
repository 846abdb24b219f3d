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
    private readonly List<Entity> _ended = new();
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
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _aging.Chunks)
            Age(chunk.ReadWrite<BulletData>(), chunk.Entities, dt, _ended);
        if (_ended.Count == 0)
            return;
        var commands = CommandBufferOf<BeginRemoveEntitiesEcbSystem>();
        foreach (var bullet in _ended)
        {
            commands.AddComponent<DyingTag>(bullet);
            commands.AddComponent<BulletFinished>(bullet);
        }
        _ended.Clear();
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
    public static void Age(Span<BulletData> bullets, ReadOnlySpan<Entity> entities, float dt, List<Entity> ended)
    {
        for (int i = 0; i < bullets.Length; i++)
        {
            ref var bullet = ref bullets[i];
            bool expired = (bullet.maxLifetime > 0f && bullet.lifetime >= bullet.maxLifetime)
                || (bullet.maxHitCount >= 1 && bullet.hitCount >= bullet.maxHitCount);
            bullet.lifetime += dt;
            if (expired)
                ended.Add(entities[i]);
        }
    }
}
