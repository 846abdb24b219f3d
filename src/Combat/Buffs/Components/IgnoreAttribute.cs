using Entities;

namespace Combat.Buffs.Components;

public struct IgnoreAttribute
{
    // Entry (attribute id - 31) is the ignored share of that attribute, in 255ths.
    public FixedList32Bytes<byte> Attributes;

    // Item 0 is an attribute id and item 1 an optional ratio; without a ratio the whole attribute is ignored.
    // An id whose entry lies beyond the list's capacity is dropped.
    public void AddIgnore(string[] items)
    {
        if (items.Length == 0 || string.IsNullOrEmpty(items[0]))
            return;
        int id = int.Parse(items[0], System.Globalization.CultureInfo.InvariantCulture);
        byte value = items.Length > 1
            ? (byte)(int)(float.Parse(items[1], System.Globalization.CultureInfo.InvariantCulture) * 255f)
            : (byte)255;
        int index = id - 31;
        if (index < 0 || index >= FixedList32Bytes<byte>.Capacity)
            return;
        while (Attributes.Length <= index)
            Attributes.Add(0);
        var entries = Attributes.AsSpan();
        entries[index] = value;
    }
}
