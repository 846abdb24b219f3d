/*
 * Arms trigger conditions and tests them against a unit's event counters. MakeSnapshot stores the
 * current counter in a record's value, and CanTrigger later compares the counter with that
 * baseline, so such a condition measures progress since arming, not the total. Both switch on the
 * record's type and leave plain integer counters to TryGetCount, so both read the same counter for
 * a type. For health, boss-time and buff-layer types, value and param hold thresholds or a buff
 * id, which arming must leave alone.
 */
using Combat.Common.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

public partial struct ActionCounter
{
    /// <summary>
    /// Whether any record of <paramref name="triggers"/> holds for <paramref name="unit"/> on this counter block;
    /// false for an empty list. Main thread: health and child-buff conditions read components of the unit.
    /// </summary>
    public readonly bool CanTrigger(EntityManager manager, Entity unit, ref FixedList32Bytes<TriggerRecord> triggers)
    {
        foreach (ref var record in triggers.AsSpan())
        {
            // One record that holds is enough, so the records after it are not evaluated.
            if (CanTrigger(manager, unit, ref record))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Tests one record without changing it. A Kill record armed at 12 with param 5 holds from the
    /// 17th kill on, since 17 - 12 &gt;= 5.
    /// </summary>
    public readonly bool CanTrigger(EntityManager manager, Entity unit, ref TriggerRecord record)
    {
        int v = record.value;
        int p = record.param;
        switch (record.type)
        {
            case TriggerType.HpBelow:
                // The param is a percentage and both health comparisons are strict, so a ratio of
                // exactly p / 100 satisfies neither. A unit without HealthData fails both.
                return manager.TryGetComponent(unit, out HealthData below) && below.hp / below.maxHp < p / 100f;
            case TriggerType.HpAbove:
                return manager.TryGetComponent(unit, out HealthData above) && above.hp / above.maxHp > p / 100f;
            case TriggerType.MoveDistance:
                // The baseline was cut to a whole number: armed at 7.9 it is 7, so a param of 10
                // holds at 17, after 9.1 travelled.
                return _moveDistance - v >= p;
            case TriggerType.DamageTakenVal:
                return _damageTakenVal - v >= p;
            case TriggerType.BossLifeTime:
                // Here value is the threshold itself, not a baseline, and param is ignored.
                return (double)_bossaliveTime >= v;
            case TriggerType.BuffLayer:
                // For the two layer types, value is the buff id and param the stack count.
                return HasChildBuff(manager, unit, v, p, atLeast: false);
            case TriggerType.BuffOverLayer:
                return HasChildBuff(manager, unit, v, p, atLeast: true);
            case TriggerType.MoveTime:
                // Elapsed covers a counter cleared after arming: armed at 12 and now at 4, it
                // gives 4 where a plain difference would give -8.
                return Elapsed(moveTime, v) >= p;
            case TriggerType.StandTime:
                return Elapsed(standTime, v) >= p;
            case TriggerType.CombatTime:
                return duration - v >= p;
            case TriggerType.StandTimeMS:
                // The counter is in seconds, so the factor 1000 puts it in the milliseconds of
                // value and param; MakeSnapshot must scale the same way.
                return Elapsed(standTime * 1000, v) >= p;
            case TriggerType.CombatTimeMs:
                return duration * 1000 - v >= p;
            case TriggerType.MoveTimeMs:
                return Elapsed(moveTime * 1000, v) >= p;
            case TriggerType.MoveStandChg:
                // Holds on any difference from the armed value, up or down; param plays no part.
                return curMoveDistance != v;
            default:
                // A type that has no counter never holds.
                return TryGetCount(record.type, out int count) && count - v >= p;
        }
    }

    /// <summary>Arms every record of <paramref name="triggers"/>: each stores the counter it is measured from.</summary>
    public readonly void MakeSnapshot(ref FixedList32Bytes<TriggerRecord> triggers)
    {
        // Iterating by ref writes the baseline into the list's own storage; arming a copy would be
        // lost.
        foreach (ref var record in triggers.AsSpan())
            MakeSnapshot(ref record);
    }

    /// <summary>Arms one record; absolute types (2, 3, 20, 21, 40) and the attribute-change types keep their value.</summary>
    public readonly void MakeSnapshot(ref TriggerRecord record)
    {
        switch (record.type)
        {
            case TriggerType.MoveDistance: record.value = (int)_moveDistance; break;
            case TriggerType.DamageTakenVal: record.value = (int)_damageTakenVal; break;
            // Rounding down keeps the baseline at or below the counter. Rounding 7.9 up to 8 would
            // make Elapsed take the counter for a cleared one and return 7.9 at once.
            case TriggerType.MoveTime: record.value = (int)Math.Floor(moveTime); break;
            case TriggerType.StandTime: record.value = (int)Math.Floor(standTime); break;
            case TriggerType.CombatTime: record.value = (int)Math.Floor(duration); break;
            case TriggerType.StandTimeMS: record.value = (int)Math.Floor(standTime * 1000); break;
            case TriggerType.CombatTimeMs: record.value = (int)Math.Floor(duration * 1000); break;
            case TriggerType.MoveTimeMs: record.value = (int)Math.Floor(moveTime * 1000); break;
            case TriggerType.MoveStandChg: record.value = curMoveDistance; break;
            default:
                // A type without a counter keeps its value, which may be a threshold or a buff id.
                if (TryGetCount(record.type, out int count))
                    record.value = count;
                break;
        }
    }

    // The integer counters that conditions compare as c - v >= p.
    private readonly bool TryGetCount(byte type, out int count)
    {
        switch (type)
        {
            case TriggerType.Dead: count = _deadCount; return true;
            case TriggerType.HitByBullet: count = _hitByBullet; return true;
            case TriggerType.HitByCollider: count = _hitByCollider; return true;
            // Computed from the two hit counters on each call, so it cannot drift from them.
            case TriggerType.HitAll: count = _hitByBullet + _hitByCollider; return true;
            case TriggerType.Kill: count = _killCount; return true;
            case TriggerType.KillElite: count = _killEliteCount; return true;
            case TriggerType.KillBoss: count = _killBossCount; return true;
            case TriggerType.EatExpItem: count = _eatExp; return true;
            case TriggerType.EatGoldItem: count = _eatGold; return true;
            case TriggerType.Attack: count = _atkCount; return true;
            case TriggerType.Revive: count = _reviveCount; return true;
            case TriggerType.HpRecover: count = _hpRecoverCount; return true;
            case TriggerType.LvUp: count = _lvUpCount; return true;
            case TriggerType.LifeSaved: count = _lifeSaveCount; return true;
            case TriggerType.DamageTakenWfb: count = _damageTakenWfb; return true;
            case TriggerType.CriticalHit: count = _criticalHitCount; return true;
            case TriggerType.DamageMonster: count = _damageMonster; return true;
            case TriggerType.DamageElite: count = _damageElite; return true;
            case TriggerType.DamageBoss: count = _damageBoss; return true;
            case TriggerType.ExtendAttack: count = _extendAtkCount; return true;
            case TriggerType.SummonCount: count = _summonCount; return true;
            default: count = 0; return false;
        }
    }

    // A time counter cleared since the condition was armed counts from the clearing.
    private static double Elapsed(double time, int armed) => time >= armed ? time - armed : time;

    /// <summary>
    /// Judges each child buff on its own: two buffs with the same id and 2 stacks each do not make
    /// 4.
    /// </summary>
    private static bool HasChildBuff(EntityManager manager, Entity unit, int buffId, int stacks, bool atLeast)
    {
        if (!manager.TryGetBuffer(unit, out DynamicBuffer<BuffChild> children, readOnly: true))
            return false;
        for (int i = 0; i < children.Length; i++)
        {
            // A listed entity without BuffData is skipped, and the search goes on.
            if (!manager.TryGetComponent(children[i].Value, out BuffData buff) || buff.Id != buffId)
                continue;
            if (atLeast ? buff.StackCount >= stacks : buff.StackCount == stacks)
                return true;
        }
        return false;
    }
}
