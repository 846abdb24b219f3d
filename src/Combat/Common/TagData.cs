namespace Combat.Common;

// A set of the tags 1 to 128: tag t sits in bit t - 1 of Tag64 for 1..64 and in bit t - 65 of Tag128 for
// 65..128. Tag 0 means none and 129..254 are no tags, so both are ignored; 255 stands for every tag, which
// only Add understands: a set filled by 255 answers false for 255 and keeps its bits when 255 is removed.
public struct TagData
{
    public const byte AllTags = 255;

    public ulong Tag64;
    public ulong Tag128;

    public TagData(ReadOnlySpan<byte> tags)
    {
        Tag64 = 0;
        Tag128 = 0;
        foreach (byte tag in tags)
            Add(tag);
    }

    public readonly bool IsEmpty => Tag64 == 0 && Tag128 == 0;

    public void Add(byte tag)
    {
        if (tag == AllTags)
        {
            Tag64 = ulong.MaxValue;
            Tag128 = ulong.MaxValue;
        }
        else if (tag is >= 1 and <= 64)
        {
            Tag64 |= 1UL << (tag - 1);
        }
        else if (tag is >= 65 and <= 128)
        {
            Tag128 |= 1UL << (tag - 65);
        }
    }

    public void Remove(byte tag)
    {
        if (tag is >= 1 and <= 64)
            Tag64 &= ~(1UL << (tag - 1));
        else if (tag is >= 65 and <= 128)
            Tag128 &= ~(1UL << (tag - 65));
    }

    public readonly bool Contains(byte tag)
    {
        if (tag is >= 1 and <= 64)
            return (Tag64 & (1UL << (tag - 1))) != 0;
        if (tag is >= 65 and <= 128)
            return (Tag128 & (1UL << (tag - 65))) != 0;
        return false;
    }

    // Two sets match when they share a tag, so two empty sets do not.
    public readonly bool Contains(in TagData other) => (Tag64 & other.Tag64) != 0 || (Tag128 & other.Tag128) != 0;
}
