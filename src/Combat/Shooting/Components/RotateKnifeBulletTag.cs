using Entities;

namespace Combat.Shooting.Components;

// A knife of the rotating-knife mode: its contact budget, side and what it drops when it breaks.
public struct RotateKnifeBulletTag
{
    // Sound of each counted contact; 0 for none.
    public int AudioId;

    // Template id of the effect placed at what the knife touched; 0 for none.
    public int EffectId;
    public int DropGroupId;
    public byte DropCount;

    // [minimum, maximum] landing offset of the drops on each axis.
    public FixedList32Bytes<float> DropRange;

    // 0 not yet on a ring, 1 owner standing, 2 owner moving.
    public byte MoveState;

    // Contacts left before the knife breaks; 0 also means it cannot break yet.
    public int RemainCollisionCount;

    // The knife shooter whose ring holds the knife.
    public Entity ShooterEntity;
}
