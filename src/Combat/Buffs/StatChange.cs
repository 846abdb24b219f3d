using Combat.Buffs.Components;
using Entities;

namespace Combat.Buffs;

/// <summary>
/// One change of an attribute by id, applied at command-buffer playback to the record as it is then, so changes
/// made to the owner before the playback stay in effect. Each record ignores ids it does not hold.
/// </summary>
public struct StatChange : IComponentMutation<StatBasic>, IComponentMutation<StatAdv>, IComponentMutation<StatPlayer>
{
    public int AttrId;
    public float Value;
    public bool Absolute;

    public StatChange(int attrId, float value, bool absolute)
    {
        AttrId = attrId;
        Value = value;
        Absolute = absolute;
    }

    public readonly void Apply(ref StatBasic component) => StatBasic.Add(ref component, AttrId, Value, Absolute, false);

    public readonly void Apply(ref StatAdv component) => StatAdv.Add(ref component, AttrId, Value, Absolute, false);

    public readonly void Apply(ref StatPlayer component) => StatPlayer.Add(ref component, AttrId, Value, Absolute, false);

    /// <summary>Records the change for the basic and advanced records of <paramref name="owner"/>.</summary>
    public readonly void RecordBasicAndAdv(CommandBuffer commands, Entity owner)
    {
        commands.Mutate<StatBasic, StatChange>(owner, this);
        commands.Mutate<StatAdv, StatChange>(owner, this);
    }
}
