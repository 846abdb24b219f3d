using Entities;

namespace Combat.Shooting.Components;

// A knife of the rotating-knife mode.
public struct RotateKnifeBulletTag
{
    // Sound at each counted contact; 0 for none.
    public int AudioId;

    // Template id of the effect placed at what the knife touched; 0 for none.
    public int EffectId;

    // Drops when the knife breaks; 0 for none.
    public int DropGroupId;
    public byte DropCount;

    // [minimum, maximum] of the drops' landing offset on each axis.
    public FixedList32Bytes<float> DropRange;

    // 0 not yet on a ring, 1 owner standing, 2 owner moving.
    public byte MoveState;

    // Contacts left before the knife breaks; 0 also means it cannot break yet.
    public int RemainCollisionCount;
    public Entity ShooterEntity;
}
