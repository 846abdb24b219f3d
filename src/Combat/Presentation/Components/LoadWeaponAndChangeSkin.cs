using Entities;

namespace Combat.Presentation.Components;

// The weapon looks of a hero: Skin[i] dresses GroupId[i].
public struct LoadWeaponAndChangeSkin
{
    public FixedList32Bytes<int> GroupId;
    public FixedList32Bytes<int> Skin;
}
