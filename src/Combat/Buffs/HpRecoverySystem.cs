using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Entities;

namespace Combat.Buffs;

// The heal travels as a negative entry of the unit's own damage buffer, so settlement applies it with the damage of
// the same tick.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(HeroSkillSystem)), Before(typeof(PlayerDyingSystem))]
public sealed class HpRecoverySystem : SystemBase
{
    public const byte HealDamageType = 4;
    public const short HealShowType = 4;

    private EntityQuery _recovering = null!;

    protected override void OnCreate() =>
        _recovering = Query().Read<HealthData>().ReadWrite<HpRecovery>().ReadWrite<DamageData>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _recovering.Chunks)
            Recover(chunk.Read<HealthData>(), chunk.ReadWrite<HpRecovery>(), chunk.Buffers<DamageData>(), dt);
    }

    public static void Recover(ReadOnlySpan<HealthData> healths, Span<HpRecovery> recoveries, BufferAccessor<DamageData> damages, float dt)
    {
        for (int i = 0; i < recoveries.Length; i++)
        {
            if (!RecoveryPeriodEnds(ref recoveries[i].Cd, recoveries[i].CdMax, dt) || recoveries[i].Value == 0f)
                continue;
            damages[i].Add(HealEntry(Heal(healths[i], recoveries[i].Value)));
        }
    }

    /// <summary>
    /// Runs a recovery clock down; at its end it restarts with the overshoot carried over, so a long step grants one
    /// period now and the next ones in later ticks.
    /// </summary>
    public static bool RecoveryPeriodEnds(ref float cd, float cdMax, float dt)
    {
        cd -= dt;
        if (cd > 0f)
            return false;
        cd += cdMax;
        return true;
    }

    // Never more than the missing health; a missing health that is not a number leaves the share.
    public static float Heal(in HealthData health, float share)
    {
        float wanted = share * health.maxHp;
        float missing = health.maxHp - health.hp;
        return float.IsNaN(missing) ? wanted : Math.Min(wanted, missing);
    }

    // A heal that truncates to exactly 1 shows no number.
    public static DamageData HealEntry(float heal) => new()
    {
        Damage = -heal,
        showType = (int)heal == 1 ? (short)-1 : HealShowType,
        type = HealDamageType,
        instigator = Entity.Null,
        BulletEntity = Entity.Null,
    };
}
