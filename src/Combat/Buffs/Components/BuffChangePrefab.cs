using Combat.Common;

namespace Combat.Buffs.Components;

public struct BuffChangePrefab
{
    public int Id;
    public TagData DisableShooterTag;
    public float ChangeRadius;
    public int ModelDefId;

    // Path hash of the model's view.
    public int PrefabPath;
    public bool IsChanged;
}
