using Combat.Common;

namespace Combat.Buffs.Components;

// Shooters of the carrier whose tags share a tag with DisableShooterTag hold fire.
public struct ChangePrefabDisableEquip
{
    public TagData DisableShooterTag;
}
