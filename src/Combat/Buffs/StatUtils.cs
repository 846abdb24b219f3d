using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Combat.Buffs.Components;

namespace Combat.Buffs;

public static class StatUtils
{
    // Process-wide (min, max) per attribute id; the outside fills it before the first battle and the combat tick only
    // reads it, from the main thread and from jobs alike, so nothing guards it. An entry never set is (0, 0) and
    // clamps every change of its attribute to 0.
    internal static class AttrLimitData
    {
        public const int Capacity = 128;

        public static readonly Vector2[] AttrLimits = new Vector2[Capacity];
    }

    /// <summary>Sets the limit pair of attribute <paramref name="id"/>. The outside calls it before combat.</summary>
    public static void InitAttrLimit(int id, float min, float max)
    {
        if ((uint)id >= AttrLimitData.Capacity)
            ThrowIdOutsideTable(id);
        AttrLimitData.AttrLimits[id] = new Vector2(min, max);
    }

    /// <summary>The limit pair of attribute <paramref name="id"/>: x the minimum, y the maximum.</summary>
    public static Vector2 GetAttrLimit(int id)
    {
        if ((uint)id >= AttrLimitData.Capacity)
            ThrowIdOutsideTable(id);
        return AttrLimitData.AttrLimits[id];
    }

    public static void Modify(ref float val, float value, bool abs, float min, float max) =>
        val = Modify(val, value, abs, min, max);

    public static float Modify(float val, float value, bool abs, float min, float max) =>
        Clamp(abs ? val + value : val * (1f + value), min, max);

    // The caller passes the negated amount of the change it undoes, so a relative +x comes back as a division by 1 + x.
    public static void RevertModify(ref float val, float value, bool abs, float min, float max) =>
        val = RevertModify(val, value, abs, min, max);

    public static float RevertModify(float val, float value, bool abs, float min, float max) =>
        Clamp(abs ? val + value : val / (1f - value), min, max);

    // Incremental changes are not kept apart from the value they change, so there is nothing to apply.
    public static void ModifyInc(ref float val, float value, bool abs, float min, float max) { }

    public static float ClearInc(float cv) => cv;

    /// <summary>
    /// The value of an attribute held by the basic or advanced record: ids 1 to 12 and 46 to 64; 0 for any other id.
    /// </summary>
    public static float GetAttrVal(int id, ref StatBasic basic, ref StatAdv adv)
    {
        if (id is not ((>= 1 and <= 12) or (>= 46 and <= 64)))
            return 0f;
        ref float field = ref StatBasic.FieldOf(ref basic, id);
        if (Unsafe.IsNullRef(ref field))
            field = ref StatAdv.FieldOf(ref adv, id);
        return field;
    }

    // One change of the field that holds attribute id, clamped to the id's limits.
    internal static void Apply(ref float field, int id, float value, bool absolute, bool revert)
    {
        var limit = GetAttrLimit(id);
        if (revert)
            RevertModify(ref field, value, absolute, limit.X, limit.Y);
        else
            Modify(ref field, value, absolute, limit.X, limit.Y);
    }

    // A NaN result ends at max, and with min above max the result is min.
    private static float Clamp(float v, float min, float max)
    {
        if (float.IsNaN(v) || v > max)
            v = max;
        if (float.IsNaN(v) || v < min)
            v = min;
        return v;
    }

    [DoesNotReturn]
    private static void ThrowIdOutsideTable(int id) =>
        throw new ArgumentOutOfRangeException(nameof(id), id,
            $"Attribute id {id} lies outside the limit table of {AttrLimitData.Capacity} entries; use an id from 1 to 72.");
}
