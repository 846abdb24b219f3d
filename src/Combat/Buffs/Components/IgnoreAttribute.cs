using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Combat.Config.Rows;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// The share of the hero's bonus attributes 31 to 60 that a buff, shooter or bullet template ignores: entry i belongs
// to attribute 31 + i and holds the share as byte / 255. The list is only as long as its highest covered entry.
public struct IgnoreAttribute
{
    public FixedList32Bytes<byte> Attributes;

    public static int GetOffSet(int id) => id - StatIndex.SkillStatOffset;

    /// <summary>
    /// Adds one entry from configuration text: an attribute id and an optional share from 0 to 1 (all of it when
    /// absent). An empty entry or an id outside 31 to 60 changes nothing; text that does not parse, or a share
    /// outside 0 to 1, throws.
    /// </summary>
    public void AddIgnore(string[] args)
    {
        if (args == null || args.Length == 0 || string.IsNullOrEmpty(args[0]))
            return;
        int id = int.Parse(args[0], CultureInfo.InvariantCulture);
        byte share = 255;
        if (args.Length > 1)
        {
            float ratio = float.Parse(args[1], CultureInfo.InvariantCulture);
            if (!(ratio >= 0f && ratio <= 1f))
                ThrowShareOutOfRange(id, args[1]);
            share = (byte)(int)(ratio * 255f);
        }
        int offset = GetOffSet(id);
        if (offset < 0 || offset >= FixedList32Bytes<byte>.Capacity)
            return;
        while (Attributes.Length <= offset)
            Attributes.Add(0);
        Attributes[offset] = share;
    }

    /// <summary>Whether the list covers <paramref name="id"/> (even with a share of 0), and the share it ignores.</summary>
    public readonly bool IsIgnored(int id, out float share)
    {
        int offset = GetOffSet(id);
        if (offset < 0 || offset >= Attributes.Length)
        {
            share = 0f;
            return false;
        }
        share = Attributes[offset] / 255f;
        return true;
    }

    /// <summary><paramref name="raw"/> less the ignored share of attribute <paramref name="id"/>.</summary>
    public readonly float GetValue(float raw, int id) =>
        IsIgnored(id, out float share) ? raw * (1f - share) : raw;

    // A share past 1 would wrap in the byte and ignore an arbitrary part of the bonus.
    [DoesNotReturn]
    private static void ThrowShareOutOfRange(int id, string share) =>
        throw new FormatException($"The ignored share \"{share}\" of attribute {id} lies outside 0 to 1; write a share from 0 to 1.");
}
