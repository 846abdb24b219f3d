using Entities;

namespace Combat.Shooting.Components;

// The bullet of each volley is taken from a list, in turn or by weight.
public struct SelectBulletWhenShoot
{
    // The ability group given to the chosen bullets when above 0.
    public int BelongAbilityGroupId;
    public FixedList64Bytes<int> Bullets;
    public int LastIndex;

    // The next list position.
    public int Index;

    // 0 in turn, 1 by weight; any other value always takes Index.
    public int Mode;

    // Parallel to Bullets.
    public FixedList64Bytes<int> BulletWeight;

    // Priority against a later definition.
    public int Order;
}
