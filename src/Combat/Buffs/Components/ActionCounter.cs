using System.Diagnostics.CodeAnalysis;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// A unit's event counters, tested by trigger conditions. They only grow for the unit's life, except the move and
// stand times, which clear each other, and the two set values (types 19 and 29). Counting happens inside jobs on a
// copy that the caller writes back; the tests run on the main thread, as they read other components.
public partial struct ActionCounter
{
    private int _killCount;
    private int _killEliteCount;
    private int _killBossCount;
    private int _damageMonster;
    private int _damageElite;
    private int _damageBoss;
    private int _atkCount;
    private int _extendAtkCount;
    private int _hitByBullet;
    private int _hitByCollider;
    private int _criticalHitCount;
    private int _reviveCount;
    private int _deadCount;
    private int _eatExp;
    private int _eatGold;
    private float _moveDistance;
    private float _damageTakenVal;
    private int _damageTakenWfb;
    private int _hpRecoverCount;
    private int _lvUpCount;
    private int _lifeSaveCount;

    // Seconds.
    private float _bossaliveTime;

    // Seconds, in double so that long battles keep millisecond steps.
    public double moveTime;
    public double standTime;
    public double duration;

    // 1 while moving, 0 while standing.
    public int curMoveDistance;
    private int _summonCount;

    public readonly float GetDamageTakenVal() => _damageTakenVal;

    /// <summary>
    /// Adds <paramref name="value"/> to the counter of <paramref name="type"/>, or sets it for types 19 and 29; types
    /// without an integer counter are ignored. Counting <c>HitAll</c> (6) throws: it is the sum of two counters.
    /// </summary>
    public void Count(byte type, int value)
    {
        switch (type)
        {
            case TriggerType.Dead: _deadCount += value; break;
            case TriggerType.HitByBullet: _hitByBullet += value; break;
            case TriggerType.HitByCollider: _hitByCollider += value; break;
            case TriggerType.HitAll: ThrowCountHitAll(); break;
            case TriggerType.Kill: _killCount += value; break;
            case TriggerType.KillElite: _killEliteCount += value; break;
            case TriggerType.KillBoss: _killBossCount += value; break;
            case TriggerType.EatExpItem: _eatExp += value; break;
            case TriggerType.EatGoldItem: _eatGold += value; break;
            case TriggerType.Attack: _atkCount += value; break;
            case TriggerType.Revive: _reviveCount += value; break;
            case TriggerType.MoveDistance: _moveDistance += value; break;
            case TriggerType.HpRecover: _hpRecoverCount += value; break;
            case TriggerType.LvUp: _lvUpCount += value; break;
            case TriggerType.LifeSaved: _lifeSaveCount += value; break;
            case TriggerType.DamageTakenWfb: _damageTakenWfb = value; break;
            case TriggerType.CriticalHit: _criticalHitCount += value; break;
            case TriggerType.MoveStandChg: curMoveDistance = value; break;
            case TriggerType.DamageMonster: _damageMonster += value; break;
            case TriggerType.DamageElite: _damageElite += value; break;
            case TriggerType.DamageBoss: _damageBoss += value; break;
            case TriggerType.ExtendAttack: _extendAtkCount += value; break;
            case TriggerType.SummonCount: _summonCount += value; break;
        }
    }

    /// <summary>
    /// Adds <paramref name="value"/> to the distance, damage-taken or time counter of <paramref name="type"/>; moving
    /// clears the stand time and standing the move time. Other types are ignored.
    /// </summary>
    public void Count(byte type, float value)
    {
        switch (type)
        {
            case TriggerType.MoveDistance: _moveDistance += value; break;
            case TriggerType.DamageTakenVal: _damageTakenVal += value; break;
            case TriggerType.BossLifeTime: _bossaliveTime += value; break;
            case TriggerType.CombatTime: duration += value; break;
            case TriggerType.MoveTime:
                moveTime += value;
                standTime = 0;
                break;
            case TriggerType.StandTime:
            case TriggerType.StandTimeMS:
                standTime += value;
                moveTime = 0;
                break;
        }
    }

    [DoesNotReturn]
    private static void ThrowCountHitAll() => throw new InvalidOperationException("不能Count HitAll");
}
