using Entities;

namespace Combat.Shooting.Components;

// The bullet of each volley, chosen from a list.
public struct SelectBulletWhenShoot
{
    // Given to the chosen template when above 0.
    public int BelongAbilityGroupId;
    public FixedList64Bytes<int> Bullets;
    public int LastIndex;

    // The next list position.
    public int Index;

    // 0 in order, 1 by weight, any other value always Index.
    public int Mode;

    // Parallel to Bullets; empty unless Mode is 1.
    public FixedList64Bytes<int> BulletWeight;

    // A later definition replaces this one only with a higher Order.
    public int Order;
}
