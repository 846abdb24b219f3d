using Engine.Scene;

namespace Combat.Presentation.Views;

/// <summary>The outside game's loader of a fighter's weapons and skins, made by name for each view object.</summary>
public interface ILoadCombatWeaponAndChangeSkin
{
    /// <summary>Places the weapon objects of the groups under the character's "WeaponParent" node, at once or later.</summary>
    void LoadWeapon(ViewObject character, int[] groupId, int[] initialSkinName);
}
