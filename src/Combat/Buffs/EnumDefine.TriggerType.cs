/*
 * Names the condition codes that TriggerRecord stores in its type byte. They differ from the kind
 * codes in configuration, which TriggerRecord.ReadEntry translates: kind 6 becomes Attack, 12.
 */
using Combat.Config.Rows;

namespace Combat.Buffs;

public static partial class EnumDefine
{
    // Condition types of TriggerRecord and the counters of ActionCounter; 0 is a record that never holds.
    public static class TriggerType
    {
        public const byte Dead = 1;
        /// <summary>
        /// Configuration kind 2 gives HpAbove for selector 1 and this type for any other selector.
        /// </summary>
        public const byte HpBelow = 2;
        public const byte HpAbove = 3;
        public const byte HitByBullet = 4;
        public const byte HitByCollider = 5;
        public const byte HitAll = 6;
        public const byte Kill = 7;
        public const byte KillElite = 8;
        public const byte KillBoss = 9;
        public const byte EatExpItem = 10;
        public const byte EatGoldItem = 11;
        public const byte Attack = 12;
        public const byte Revive = 13;
        public const byte MoveDistance = 14;
        public const byte HpRecover = 15;
        public const byte LvUp = 16;
        public const byte LifeSaved = 17;
        public const byte DamageTakenVal = 18;
        public const byte DamageTakenWfb = 19;
        public const byte BossLifeTime = 20;
        public const byte BuffLayer = 21;
        /// <summary>
        /// ReadEntry maps kinds 15 to 21 onto 22 to 28 by arithmetic, so these seven must stay
        /// consecutive and in order: kind 18 gives 22 + 18 - 15 = 25, CriticalHit.
        /// </summary>
        public const byte MoveTime = 22;
        public const byte StandTime = 23;
        public const byte CombatTime = 24;
        public const byte CriticalHit = 25;
        public const byte StandTimeMS = 26;
        public const byte CombatTimeMs = 27;
        public const byte MoveTimeMs = 28;
        public const byte MoveStandChg = 29;
        public const byte DamageMonster = 30;
        public const byte DamageElite = 31;
        public const byte DamageBoss = 32;
        public const byte ExtendAttack = 33;
        public const byte SummonCount = 34;
        /// <summary>
        /// The threshold's sign picks between adding and reducing: kind 26 with -5 gives
        /// AttrChangedReduceVal, value -5 and step 5. A threshold of 0 counts as reducing.
        /// </summary>
        public const byte AttrChangedAddVal = 35;
        public const byte AttrChangedAddPercent = 36;
        public const byte AttrChangedReduceVal = 37;
        public const byte AttrChangedReducePercent = 38;
        public const byte ShooterShootCount = 39;
        public const byte BuffOverLayer = 40;
    }
}
