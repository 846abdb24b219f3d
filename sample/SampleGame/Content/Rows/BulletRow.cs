/*
 * Carries one bullet's settings behind IBulletDef, with no logic of its own. A field left out of a
 * table keeps its default, so an omitted number cannot be told from a written 0. Lists default to
 * empty and can be measured without a null check, while the nullable strings cannot.
 */
using Combat.Config.Rows;


namespace Game.Content.Rows;

public sealed class BulletRow : IBulletDef
{
    public int Id { get; init; }
    public int OffScreenAutoDying { get; init; }
    /// <summary>
    /// The row accepts a list of any length, the empty default included, so code that indexes into
    /// it depends on a length check made elsewhere.
    /// </summary>
    public float[] HitRange { get; init; } = [];
    public float HitOffsetY { get; init; }
    public float SelfOffsetY { get; init; }
    public float VisualScale { get; init; }
    /// <summary>
    /// As a byte it takes 0 to 255 from JSON; 256 fails the read instead of wrapping to 0.
    /// </summary>
    public byte CanRotate { get; init; }
    public float Speed { get; init; }
    public float[] CameraShake { get; init; } = [];
    public int CompanionAudio { get; init; }
    public int SpawnAudio { get; init; }
    public int HitAudio { get; init; }
    public string? Sprite { get; init; }
    public string? Prefab { get; init; }
    public float[] KnockBackStr { get; init; } = [];
    public int TransformSyncMode { get; init; }
    public int ExplodeHitBoss { get; init; }
    public float SelfRotate { get; init; }
    public int DestroyFlag { get; init; }
    public byte LayerMask { get; init; }
    public int ChaseTarget { get; init; }
    public int BuffChangeBulletTag { get; init; }
    public string? IgnoreAttribute { get; init; }
    public int[] Effects { get; init; } = [];
    /// <summary>
    /// Holds ids, not the buff rows themselves; an omitted list means the bullet names no buffs.
    /// </summary>
    public int[] BuffId { get; init; } = [];
    public int BulletWhenDestroy { get; init; }
    public int HitAddBullet { get; init; }
    public int HitAddBulletCount { get; init; }
    public float FadeInTime { get; init; }
    public int[] IgnoreFadeScale { get; init; } = [];
    public float ViewRemain { get; init; }
    public float FadeOutTime { get; init; }
    public int AbilityCarry { get; init; }
    public float[] AutoChangeAlpha { get; init; } = [];
    public byte[] Tags { get; init; } = [];
    public float MaxLifetime { get; init; }
    public int MaxHitCount { get; init; }
    public float CollideCd { get; init; }
    /// <summary>
    /// The damage figures are independent fields: setting one leaves the others at 0, and the row
    /// neither adds them up nor derives one from another.
    /// </summary>
    public float Damage { get; init; }
    public float ScenarioDamage { get; init; }
    public float PhysicDamage { get; init; }
    public float MagicDamage { get; init; }
    public float SummonDamage { get; init; }
    public int SctType { get; init; }
    public float[] HitColor { get; init; } = [];
    public int HitBulletVfxModel { get; init; }
    public int HitTargetVfxModel { get; init; }
    public byte HitBulletVfxRotate { get; init; }
    public byte HitTargetVfxRotate { get; init; }
    public int[] IgnoreShield { get; init; } = [];
    public int IgnoreHide { get; init; }
    public int IgnoreDmgDec { get; init; }
}
