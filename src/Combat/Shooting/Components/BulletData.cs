using System.Numerics;
using Combat.Common;
using Entities;

namespace Combat.Shooting.Components;

public struct BulletData
{
    public int Id;

    // Seconds.
    public float lifetime;
    public float maxLifetime;
    public int maxHitCount;
    public int hitCount;

    // Seconds between hits on one target while staying inside.
    public float maxCd;
    public float cd;
    public float damage;
    public float scenarioDamage;
    public float PhysicDamage;
    public float MagicDamage;
    public float SummonDamage;
    public short damageTextType;
    public int hitAudio;

    // Red, green, blue, alpha in 0..1.
    public Vector4 hitColor;
    public bool MaskProgress;
    public int hitVfxModel;
    public int hitTargetModel;
    public short hitVfxAngleRng;
    public short hitTargetVfxAngleRng;
    public float selfOffsetY;
    public DamageFlag DamageFlags;
    public Entity Shooter;
    public float extendDamageRate;
    public TagData TagData;
}
