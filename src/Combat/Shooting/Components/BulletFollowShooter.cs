using System.Numerics;
using Entities;

namespace Combat.Shooting.Components;

// A follower bullet that sits on enemies near its shooter. Times are seconds.
public struct BulletFollowShooter
{
    // Placed in a zone since it last lost a target.
    public bool IsInitPos;

    // The shooter whose ResetBulletPos lists the bullet.
    public Entity ShooterEntity;
    public float Cd;
    public float MaxCd;

    // The leash to the shooter.
    public float DisLength;

    // One spawn-area id per zone.
    public FixedList32Bytes<int> AreaID;

    // Drawn with a connecting line to its owner.
    public bool Connect;
    public float LerpTime;
    public float LerpMaxTime;
    public Vector2 LerpPos;

    // The enemy the bullet sits on; null while idle.
    public Entity AttackEntity;
}
