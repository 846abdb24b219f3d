using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Entities;

namespace Combat.Damage;

// Edits the tick's entries before settlement: zeroes damage from ability groups the victim is immune to, then
// copies a sharing unit's entries to the unit it shares with. Immunity comes first, so copies of an immune entry
// arrive as 0 and the receiver's own immunity never sees the copies.
[InGroup(typeof(DamageSettleSystemGroup)), After(typeof(BeginDamageSettleEntityCommandBufferSystem))]
public sealed class DamageExpandSystem : SystemBase
{
    // The damage effects of a buff row that pass its entries on are those of this type.
    private const int SharedEffectType = 0;
    private const int KillSelfValue = 1;

    private EntityQuery _immune = null!;
    private EntityQuery _sharing = null!;

    protected override void OnCreate()
    {
        _immune = Query().Read<ImmunityDamage>().ReadWrite<DamageData>().None<DyingTag>().Build();
        _sharing = Query().Read<SharedDamage>().Read<DamageData>().None<DyingTag>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        foreach (var chunk in _immune.Chunks)
        {
            var immunities = chunk.Read<ImmunityDamage>();
            var buffers = chunk.Buffers<DamageData>();
            for (int i = 0; i < immunities.Length; i++)
                ZeroImmune(buffers[i], immunities[i].AbilityGroup);
        }
        if (_sharing.IsEmptyIgnoreFilter)
            return;
        var health = GetComponentLookup<HealthData>(readOnly: true);
        var damage = GetBufferLookup<DamageData>();
        CommandBuffer? commands = null;
        foreach (var chunk in _sharing.Chunks)
        {
            var shares = chunk.Read<SharedDamage>();
            var entities = chunk.Entities;
            for (int i = 0; i < shares.Length; i++)
            {
                var carrier = entities[i];
                var receiver = shares[i].Entity;
                if (Manager.HasComponent<DyingTag>(receiver))
                {
                    commands ??= CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();
                    commands.AddComponent<DyingTag>(carrier);
                    continue;
                }
                if (receiver == carrier || !damage.TryGetBuffer(receiver, out var into))
                    continue;
                health.TryGetComponent(carrier, out var carrierHealth);
                CopyShared(damage[carrier], into, health.HasComponent(carrier), carrierHealth.hp, context.resLoader);
            }
        }
    }

    public static void ZeroImmune(DynamicBuffer<DamageData> entries, in FixedList128Bytes<int> groups)
    {
        for (int e = 0; e < entries.Length; e++)
        {
            ref var entry = ref entries[e];
            if (entry.AbilityId == 0 || !(entry.Damage > 0f))
                continue;
            if (CombatUtils.TryGetAbilityDef(entry.AbilityId, out var ability) && Contains(groups, ability.GroupId))
                entry.Damage = 0f;
        }
    }

    // An instant kill arrives as a plain hit of the carrier's health; an area or buff entry passes once when its buff
    // has a qualifying damage effect. The entry is the damage of one effect: passing it once per effect would charge
    // the receiver that damage several times.
    public static void CopyShared(DynamicBuffer<DamageData> from, DynamicBuffer<DamageData> into, bool carrierHasHealth,
        float carrierHp, IResourceLoader loader)
    {
        int count = from.Length;
        for (int e = 0; e < count; e++)
        {
            var entry = from[e];
            switch (entry.type)
            {
                case DamageTypes.InstantKill:
                    if (carrierHasHealth)
                    {
                        entry.type = DamageTypes.Hit;
                        entry.Damage = carrierHp;
                    }
                    into.Add(entry);
                    break;
                case DamageTypes.Area:
                    if (entry.BuffId == 0 || !loader.TryGetConfig<IBuffDef>(entry.BuffId, out var buff) || buff == null)
                        break;
                    if (PassesOn(buff, loader))
                        into.Add(entry);
                    break;
                default:
                    into.Add(entry);
                    break;
            }
        }
    }

    private static bool PassesOn(IBuffDef buff, IResourceLoader loader)
    {
        foreach (int effectId in buff.EffectId)
        {
            if (loader.TryGetConfig<IBuffDamageDef>(effectId, out var effect) && effect != null
                && effect.Type == SharedEffectType && effect.KillSelf != KillSelfValue)
                return true;
        }
        return false;
    }

    private static bool Contains(in FixedList128Bytes<int> groups, int group)
    {
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i] == group)
                return true;
        }
        return false;
    }
}
