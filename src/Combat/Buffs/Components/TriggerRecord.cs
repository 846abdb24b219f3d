using Entities;
using Framework.Logging;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// One condition tested against a unit's ActionCounter. A condition list holds at most two records and holds when
// any of them does. The amount is 16 bits wide as configurations have always been read: 70000 reads 4464, and an
// amount above 32767 reads negative, so a counting condition armed with it holds at once.
public struct TriggerRecord : IEquatable<TriggerRecord>
{
    // A TriggerType code; 0 never holds.
    public byte type;

    // The counter stored when the condition was armed; a fixed operand (seconds or a buff id) for types 20, 21 and
    // 40; the signed threshold for types 35 to 38.
    public int value;

    // Types 35 to 38: the step the threshold moves by at each re-arming.
    public byte intervalVal;

    // The amount required: a count, seconds, milliseconds, distance or damage; a health percent for types 2 and 3,
    // a stack count for 21 and 40, an attribute id for 35 to 38.
    public short param;

    /// <summary>
    /// Parses a configuration array of entries, each a kind code (low 8 bits) followed by its arguments. An argument
    /// past the end throws <see cref="IndexOutOfRangeException"/>; an unknown kind gives a record that never holds.
    /// Entries past the second are parsed, reported and dropped.
    /// </summary>
    public static FixedList32Bytes<TriggerRecord> CreateFromConfig(ReadOnlySpan<int> config)
    {
        var list = new FixedList32Bytes<TriggerRecord>();
        int entries = 0;
        int i = 0;
        while (i < config.Length)
        {
            var record = ReadEntry(config, ref i);
            entries++;
            list.TryAdd(record);
        }
        if (entries > FixedList32Bytes<TriggerRecord>.Capacity)
            Log.Error($"Trigger condition [{string.Join(",", config.ToArray())}] has {entries} entries; only the first {FixedList32Bytes<TriggerRecord>.Capacity} are kept.");
        return list;
    }

    private static TriggerRecord ReadEntry(ReadOnlySpan<int> config, ref int i)
    {
        int kind = config[i++] & 0xFF;
        var record = new TriggerRecord();
        switch (kind)
        {
            case 1:
                record.type = TriggerType.Dead;
                record.param = 1;
                break;
            case 2:
                record.type = config[i++] == 1 ? TriggerType.HpAbove : TriggerType.HpBelow;
                record.param = unchecked((short)config[i++]);
                break;
            case 3:
                record.type = OneOfThree(config[i++], TriggerType.HitByBullet, TriggerType.HitByCollider, TriggerType.HitAll);
                record.param = unchecked((short)config[i++]);
                break;
            case 4:
                record.type = OneOfThree(config[i++], TriggerType.Kill, TriggerType.KillElite, TriggerType.KillBoss);
                record.param = unchecked((short)config[i++]);
                break;
            case 5:
                record.type = config[i++] == 1 ? TriggerType.EatExpItem : TriggerType.EatGoldItem;
                record.param = unchecked((short)config[i++]);
                break;
            case 6: return Counting(TriggerType.Attack, config, ref i);
            case 7: return Counting(TriggerType.MoveDistance, config, ref i);
            case 8: return Counting(TriggerType.Revive, config, ref i);
            case 9: return Counting(TriggerType.HpRecover, config, ref i);
            case 10: return Counting(TriggerType.LvUp, config, ref i);
            case 11: return Counting(TriggerType.LifeSaved, config, ref i);
            case 12:
                record.type = config[i++] == 1 ? TriggerType.DamageTakenVal : TriggerType.DamageTakenWfb;
                record.param = unchecked((short)config[i++]);
                break;
            case 13:
                record.type = TriggerType.BossLifeTime;
                record.value = config[i++];
                break;
            case 14:
                record.type = TriggerType.BuffLayer;
                record.value = config[i++];
                record.param = unchecked((short)config[i++]);
                break;
            case >= 15 and <= 21:
                return Counting((byte)(TriggerType.MoveTime + kind - 15), config, ref i);
            case 22:
                record.type = TriggerType.MoveStandChg;
                record.value = 1;
                break;
            case 23:
                record.type = OneOfThree(config[i++], TriggerType.DamageMonster, TriggerType.DamageElite, TriggerType.DamageBoss);
                record.param = unchecked((short)config[i++]);
                break;
            case 24: return Counting(TriggerType.ExtendAttack, config, ref i);
            case 25: return Counting(TriggerType.SummonCount, config, ref i);
            case 26:
            case 27:
                record.param = unchecked((short)config[i++]);
                int threshold = config[i++];
                record.value = threshold;
                record.intervalVal = (byte)(threshold < 0 ? -threshold : threshold);
                record.type = kind == 26
                    ? threshold > 0 ? TriggerType.AttrChangedAddVal : TriggerType.AttrChangedReduceVal
                    : threshold > 0 ? TriggerType.AttrChangedAddPercent : TriggerType.AttrChangedReducePercent;
                break;
            case 28:
                record.type = TriggerType.BuffOverLayer;
                record.value = config[i++];
                record.param = unchecked((short)config[i++]);
                break;
        }
        return record;
    }

    private static TriggerRecord Counting(byte type, ReadOnlySpan<int> config, ref int i) =>
        new() { type = type, param = unchecked((short)config[i++]) };

    private static byte OneOfThree(int selector, byte first, byte second, byte third) =>
        selector switch { 1 => first, 2 => second, 3 => third, _ => 0 };

    public readonly bool Equals(TriggerRecord other) =>
        type == other.type && value == other.value && intervalVal == other.intervalVal && param == other.param;

    public override readonly bool Equals(object? obj) => obj is TriggerRecord other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(type, value, intervalVal, param);

    public override readonly string ToString() => $"{{type {type}, value {value}, intervalVal {intervalVal}, param {param}}}";
}
