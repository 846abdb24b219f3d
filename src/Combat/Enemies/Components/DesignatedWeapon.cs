namespace Combat.Enemies.Components;

// A weapon forced on a character by action scripts.
public struct DesignatedWeapon
{
    // -1 for none.
    public int WeaponId;
}
