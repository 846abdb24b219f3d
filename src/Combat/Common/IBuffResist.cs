namespace Combat.Common;

/// <summary>One resistance element of a unit: a percent that counts for buffs sharing a tag with it.</summary>
public interface IBuffResist
{
    TagData ResistTags { get; }
    int ResistPercent { get; }
}
