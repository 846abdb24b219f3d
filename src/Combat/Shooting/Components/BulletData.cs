using System.Numerics;
using Combat.Common;
using Entities;

namespace Combat.Shooting.Components;

// The bullet record; its presence marks an entity as a bullet.
public struct BulletData
{
    // The bullet table id of the template.
    public int Id;

    // Seconds alive; 0 on the template.
    public float lifetime;

    // Seconds; 0 means no limit.
    public float maxLifetime;

    // Below 1 means no limit.
    public int maxHitCount;
    public int hitCount;

    // Seconds between repeated damage of a bullet that damages while it overlaps.
    public float maxCd;
    public float cd;
    public float damage;

    // Extra damage factor of the scenario mode; 0 for none.
    public float scenarioDamage;
    public float PhysicDamage;
    public float MagicDamage;
    public float SummonDamage;
    public short damageTextType;
    public int hitAudio;

    // Components 0 to 1.
    public Vector4 hitColor;
    public bool MaskProgress;
    public int hitVfxModel;
    public int hitTargetModel;
    public short hitVfxAngleRng;
    public short hitTargetVfxAngleRng;

    // The fraction of a box trigger's full height included in its y offset.
    public float selfOffsetY;
    public DamageFlag DamageFlags;
    public Entity Shooter;

    // A value other than 0 multiplies the damage by (1 + rate).
    public float extendDamageRate;
    public TagData TagData;
}
