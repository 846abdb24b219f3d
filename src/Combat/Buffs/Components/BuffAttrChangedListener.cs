using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// On a buff: the attributes it watches for conditions of types 35 to 38. Entry i of the four lists belongs to the
// same attribute, so at most three attributes are watched. The buff system updates the values and blends.
public struct BuffAttrChangedListener
{
    public FixedList64Bytes<int> AttrIds;

    // The last value seen of each attribute.
    public FixedList64Bytes<float> AttrValues;

    // The value of each attribute when watching began; the percent types measure against it.
    public FixedList64Bytes<float> AttrInitialValues;
    public FixedList64Bytes<AttrChangedBlend> AttrChangedBlends;

    /// <summary>
    /// The accumulated change of the record's type for the attribute the record names in <c>param</c>; 0 when the
    /// listener does not watch that attribute or the type is not 35 to 38.
    /// </summary>
    public static float GetAttrChanged(in BuffAttrChangedListener listener, in TriggerRecord record)
    {
        int index = listener.AttrIds.IndexOf(record.param);
        if (index < 0 || index >= listener.AttrChangedBlends.Length)
            return 0f;
        return listener.AttrChangedBlends[index].Get(record.type);
    }

    /// <summary>A rise holds once it reaches the threshold in <c>value</c>; a fall once it reaches its magnitude.</summary>
    public readonly bool CanTrigger(ref TriggerRecord record)
    {
        switch (record.type)
        {
            case TriggerType.AttrChangedAddVal:
            case TriggerType.AttrChangedAddPercent:
                return GetAttrChanged(this, record) - record.value >= 0f;
            case TriggerType.AttrChangedReduceVal:
            case TriggerType.AttrChangedReducePercent:
                return GetAttrChanged(this, record) >= Math.Abs((float)record.value);
            default:
                return false;
        }
    }

    /// <summary>Moves the threshold of every attribute-changed record one step on, so the next firing needs a fresh change.</summary>
    public readonly void MakeSnapshot(ref FixedList32Bytes<TriggerRecord> triggers)
    {
        foreach (ref var record in triggers.AsSpan())
            MakeSnapshot(ref record);
    }

    public readonly void MakeSnapshot(ref TriggerRecord record)
    {
        switch (record.type)
        {
            case TriggerType.AttrChangedAddVal:
            case TriggerType.AttrChangedAddPercent:
                record.value += record.intervalVal;
                break;
            case TriggerType.AttrChangedReduceVal:
            case TriggerType.AttrChangedReducePercent:
                record.value -= record.intervalVal;
                break;
        }
    }
}
