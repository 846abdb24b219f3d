using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    private const int SpawnBuffRollRange = 101;
    private const int SpawnBuffToSummons = 3;

    private static readonly Dictionary<int, object> NoBufferHolder = [];

    private readonly List<(Entity Bullet, int EffectId, float Mul)> _gainedOnHit = new();

    /// <summary>
    /// The gate of the on-hit rewards: counts the entered targets of the tick against the uses left (which it spends),
    /// then tests the bullet's fixed draw against <paramref name="odd"/> and the count against the window.
    /// </summary>
    public static bool PassesHitGate(DynamicBuffer<BulletHitTarget> list, Entity bullet, bool useLimitCount, ref byte limitCount,
        float odd, short min, short max, out int k)
    {
        k = 0;
        if (useLimitCount && limitCount == 0)
            return false;
        foreach (var hit in list)
        {
            if (hit.State != StatefulEventState.Enter)
                continue;
            limitCount--;
            k++;
            if (useLimitCount && limitCount == 0)
                break;
        }
        if (k == 0)
            return false;
        // The draw hangs on the entity index alone, so a bullet that fails the chance fails it in every tick.
        if (SeededRandom.CreateFromIndex((uint)bullet.Index).NextFloat() >= odd)
            return false;
        return k >= min && (max < 1 || k <= max);
    }

    // Main thread: the catalogue tests the bullet through the entity manager, and may add a buffer or a component to
    // it at once, which no chunk walk survives; the walk only spends the uses and decides.
    private void ChangeBulletAttrWhenHit()
    {
        var commands = _ownCommands;
        _gainedOnHit.Clear();
        foreach (var chunk in _changeAttrWhenHit.Chunks)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var effects = chunk.ReadWrite<BulletAddEffectWhenHit>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                ref var e = ref effects[i];
                if (PassesHitGate(lists[i], entities[i], e.UseLimitCount, ref e.LimitCount, e.Odd, e.Min, e.Max, out int k))
                    _gainedOnHit.Add((entities[i], e.Id, e.ValueByCount == 1 ? k : 1f));
            }
        }
        foreach (var (bullet, effectId, mul) in _gainedOnHit)
            CombatUtils.AddBulletEffect(Manager, commands, bullet, effectId, NoBufferHolder, mul);
        _gainedOnHit.Clear();
        commands.Playback(Manager);
        commands.Clear();
    }

    /// <summary>Takes time off the reload countdown of the shooter of each bullet that passes the gate.</summary>
    public struct HitRecoverCdJob(EntityManager manager) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var data = chunk.Read<BulletData>();
            var recovers = chunk.ReadWrite<BulletRecoverShooterCdWhenHit>();
            var entities = chunk.Entities;
            var shooters = manager.GetComponentLookup<BulletShooterData>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var r = ref recovers[i];
                if (!PassesHitGate(lists[i], entities[i], r.UseLimitCount, ref r.LimitCount, r.Odd, r.Min, r.Max, out _))
                    continue;
                if (!shooters.HasComponent(data[i].Shooter))
                    continue;
                ref var shooter = ref shooters.GetRefRW(data[i].Shooter);
                float t = r.Value > 0f ? shooter.reloadCd - r.Value : shooter.reloadCd + r.Value * shooter.reloadCdMax;
                shooter.reloadCd = MathF.Max(shooter.reloadCdMin, MathF.Min(shooter.reloadCdMax, t));
            }
        }
    }

    /// <summary>Heals the owner of a bullet at its first entered target, through the owner's damage buffer.</summary>
    public struct HitRecoverHpJob(EntityManager manager) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var instigators = chunk.Read<Instigator>();
            var heals = chunk.ReadWrite<HitRecoverHp>();
            var entities = chunk.Entities;
            var stats = manager.GetComponentLookup<StatSource>(readOnly: true);
            var links = manager.GetComponentLookup<Instigator>(readOnly: true);
            var health = manager.GetComponentLookup<HealthData>(readOnly: true);
            var buffers = manager.GetBufferLookup<DamageData>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var heal = ref heals[i];
                if (heal.RemainingCount == 0 || !FirstEnter(lists[i], out _))
                    continue;
                var recipient = Entity.Null;
                if (heal.AddBelong == 1 && stats.TryGetComponent(entities[i], out var stat))
                    recipient = stat.Value;
                else if (heal.AddBelong == 0 && CombatUtils.TryFindRootInstigator(links, instigators[i], out var root))
                    recipient = root.Value;
                if (recipient == Entity.Null || !buffers.TryGetBuffer(recipient, out var damage))
                    continue;
                float h = heal.Value < 0f ? -heal.Value
                    : health.TryGetComponent(recipient, out var hp) ? hp.maxHp * heal.Value : 0f;
                h = MathF.Min(h, heal.MaxValue);
                if (h != 0f)
                {
                    damage.Add(new DamageData
                    {
                        Damage = -h, showType = DamageTypes.Heal, type = DamageTypes.HealOnHit, instigator = recipient,
                    });
                }
                heal.RemainingCount--;
            }
        }
    }

    /// <summary>
    /// Requests each bullet's spawn buffs once, for the targets their modes name; the rolls hang on the second and
    /// the element's place, so bullets spawned in the same second roll alike.
    /// </summary>
    public readonly struct AddBuffToInstigatorWhenSpawnJob(EntityManager manager, CommandBuffer commands, uint seed, Entity player,
        List<Entity> summons, List<IdData> summonIds) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var instigators = chunk.Read<Instigator>();
            var sources = chunk.Read<SourceEntity>();
            var buffs = chunk.Buffers<AddBuffWhenSpawn>();
            var entities = chunk.Entities;
            var targets = manager.GetComponentLookup<Target>(readOnly: true);
            for (int i = 0; i < entities.Length; i++)
            {
                var list = buffs[i];
                for (int p = 0; p < list.Length; p++)
                {
                    var e = list[p];
                    if (e.RandomValue is >= 1 and <= 99
                        && e.RandomValue < SeededRandom.CreateFromIndex(seed + (uint)p + 1u).NextInt(SpawnBuffRollRange))
                        continue;
                    if (e.TargetMode == SpawnBuffToSummons)
                    {
                        RequestForSummons(e, instigators[i]);
                        continue;
                    }
                    var target = e.TargetMode switch
                    {
                        0 => targets.TryGetComponent(entities[i], out var t) ? t.Value : Entity.Null,
                        1 => sources[i].Value,
                        2 => player,
                        _ => Entity.Null,
                    };
                    SpawnUtils.AddBuff(commands, e.BuffId, target, instigators[i], 0f);
                }
                list.Clear();
            }
        }

        private void RequestForSummons(in AddBuffWhenSpawn e, Instigator instigator)
        {
            for (int s = 0; s < summons.Count; s++)
            {
                if (e.ParamValue.Contains(summonIds[s].ID))
                    SpawnUtils.AddBuff(commands, e.BuffId, summons[s], instigator, 0f);
            }
        }
    }
}
