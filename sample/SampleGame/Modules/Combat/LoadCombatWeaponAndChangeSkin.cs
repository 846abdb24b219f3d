using Combat.Presentation.Views;
using Engine.Scene;

namespace Modules.Combat;

/// <summary>
/// The sample's weapon-and-skin loader, found by the core under its full name among the types the assembly runner
/// registered. The sample's heroes are sprite sheets without weapon nodes, so it places nothing; it keeps the groups it
/// was asked for.
/// </summary>
public sealed class LoadCombatWeaponAndChangeSkin(ViewObject owner) : ILoadCombatWeaponAndChangeSkin
{
    public ViewObject Owner { get; } = owner;

    public int[] LoadedGroups { get; private set; } = [];

    public void LoadWeapon(ViewObject character, int[] groupId, int[] initialSkinName) => LoadedGroups = groupId;
}
