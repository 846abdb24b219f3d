/*
 * Pairs an assignment type with its float arguments, stored inline.
 */
using Entities;

namespace Combat.Buffs.Components;

public struct BuffStackCountAssignedData
{
    public int AssignedType;

    // At most 7 values.
    public FixedList32Bytes<float> Param;
}
