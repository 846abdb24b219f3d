namespace Combat.Config.Rows;

/// <summary>A bullet: shape, motion, damage, presentation, life and follow-up bullets.</summary>
public interface IBulletDef : IConfigDef
{
    int OffScreenAutoDying { get; }

    /// <summary>One value: a circle's diameter; two: a box's width and height; three: a sector's radii and angle.</summary>
    float[] HitRange { get; }

    float HitOffsetY { get; }
    float SelfOffsetY { get; }
    float VisualScale { get; }
    byte CanRotate { get; }
    float Speed { get; }
    float[] CameraShake { get; }
    int CompanionAudio { get; }
    int SpawnAudio { get; }
    int HitAudio { get; }
    string? Sprite { get; }
    string? Prefab { get; }

    /// <summary>Force, change per second, score, then an optional mode (1 ignore, 2 reduce) with its arguments.</summary>
    float[] KnockBackStr { get; }

    int TransformSyncMode { get; }
    int ExplodeHitBoss { get; }
    float SelfRotate { get; }
    int DestroyFlag { get; }
    byte LayerMask { get; }
    int ChaseTarget { get; }
    int BuffChangeBulletTag { get; }
    string? IgnoreAttribute { get; }
    int[] Effects { get; }
    int[] BuffId { get; }
    int BulletWhenDestroy { get; }
    int HitAddBullet { get; }
    int HitAddBulletCount { get; }
    float FadeInTime { get; }
    int[] IgnoreFadeScale { get; }
    float ViewRemain { get; }
    float FadeOutTime { get; }
    int AbilityCarry { get; }

    /// <summary>Min, max, duration and a direction flag (1 adds).</summary>
    float[] AutoChangeAlpha { get; }

    byte[] Tags { get; }
    float MaxLifetime { get; }
    int MaxHitCount { get; }
    float CollideCd { get; }
    float Damage { get; }
    float ScenarioDamage { get; }
    float PhysicDamage { get; }
    float MagicDamage { get; }
    float SummonDamage { get; }
    int SctType { get; }

    /// <summary>Red, green, blue in 0..255, then optional alpha and a mask-progress flag.</summary>
    float[] HitColor { get; }

    int HitBulletVfxModel { get; }
    int HitTargetVfxModel { get; }
    byte HitBulletVfxRotate { get; }
    byte HitTargetVfxRotate { get; }

    /// <summary>Element 0: ignore shields; element 1: no summon damage.</summary>
    int[] IgnoreShield { get; }

    int IgnoreHide { get; }
    int IgnoreDmgDec { get; }
}

public sealed class BulletRow : IBulletDef
{
    public int Id { get; init; }
    public int OffScreenAutoDying { get; init; }
    public float[] HitRange { get; init; } = [];
    public float HitOffsetY { get; init; }
    public float SelfOffsetY { get; init; }
    public float VisualScale { get; init; }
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

/// <summary>A sound: its kind and the clip paths it takes in turn.</summary>
public interface IAudioDef : IConfigDef
{
    byte Type { get; }
    string[] Path { get; }
}

public sealed class AudioRow : IAudioDef
{
    public int Id { get; init; }
    public byte Type { get; init; }
    public string[] Path { get; init; } = [];
}

/// <summary>A bullet attribute change: pieces separated by "$", each a type code and float arguments separated by ",".</summary>
public interface IBulletAttrChangeDef : IConfigDef
{
    string Override { get; }
}

public sealed class BulletAttrChangeRow : IBulletAttrChangeDef
{
    public int Id { get; init; }
    public string Override { get; init; } = "";
}

/// <summary>A bullet effect that turns a box-shaped bullet into a rotating knife.</summary>
public interface IBulletRotateKnifeDef : IConfigDef
{
    int AudioId { get; }
    int EffectId { get; }
    int DropGroupId { get; }
    byte DropCount { get; }

    /// <summary>[minimum, maximum] of the drops' landing offset on each axis.</summary>
    float[] DropRange { get; }
}

public sealed class BulletRotateKnifeRow : IBulletRotateKnifeDef
{
    public int Id { get; init; }
    public int AudioId { get; init; }
    public int EffectId { get; init; }
    public int DropGroupId { get; init; }
    public byte DropCount { get; init; }
    public float[] DropRange { get; init; } = [];
}

/// <summary>A bullet effect that spawns another bullet.</summary>
public interface ISpawnBulletDef : IConfigDef
{
    int BulletId { get; }
    int Count { get; }
    float Angle { get; }
    float Distance { get; }
    float TowardAngle { get; }
    int SpawnFlag { get; }
}

public sealed class SpawnBulletRow : ISpawnBulletDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
    public int Count { get; init; }
    public float Angle { get; init; }
    public float Distance { get; init; }
    public float TowardAngle { get; init; }
    public int SpawnFlag { get; init; }
}

/// <summary>A bullet effect that applies a buff on hit.</summary>
public interface IBulletAddBuffDef : IConfigDef
{
    int BuffId { get; }

    /// <summary>1 on a critical hit, 2 when the bullet is made, 3 on a hit.</summary>
    int Timing { get; }

    byte Target { get; }
    int Weight { get; }
    int[] TargetParam { get; }
}

public sealed class BulletAddBuffRow : IBulletAddBuffDef
{
    public int Id { get; init; }
    public int BuffId { get; init; }
    public int Timing { get; init; }
    public byte Target { get; init; }
    public int Weight { get; init; }
    public int[] TargetParam { get; init; } = [];
}

/// <summary>A bullet effect that connects to another bullet; type 2 names a second bullet in <see cref="Arg"/>.</summary>
public interface IBulletConnectBulletDef : IConfigDef
{
    int BulletId { get; }
    int Type { get; }
    int Arg { get; }
    int Limit { get; }
    int GroupId { get; }
    int BeConnectBulletId { get; }
    float DelayTime { get; }
}

public sealed class BulletConnectBulletRow : IBulletConnectBulletDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
    public int Type { get; init; }
    public int Arg { get; init; }
    public int Limit { get; init; }
    public int GroupId { get; init; }
    public int BeConnectBulletId { get; init; }
    public float DelayTime { get; init; }
}

/// <summary>A bullet effect that summons the monsters of a wave row.</summary>
public interface IBulletSummonDef : IConfigDef
{
    int WaveId { get; }
    float OuterDistance { get; }
    float InnerDistance { get; }
    float AttackRange { get; }
    float AngularVelocity { get; }
    float RotateRadiusWide { get; }
    float RotateRadiusHeight { get; }
    float FollowSpeed { get; }
    float OffsetX { get; }
    float OffsetZ { get; }
    int SnakeFollow { get; }
    int SnakeSortValue { get; }
    float SnakeDisValue { get; }

    /// <summary>(wave id, score) pairs.</summary>
    int[] SummonCondition { get; }

    int SummonConditionValue { get; }
    byte ComposeTag { get; }
    int FreeMove { get; }
    float Atk { get; }
    float Hp { get; }

    /// <summary>(attribute id, value) pairs.</summary>
    float[] AppendAttrs { get; }
}

public sealed class BulletSummonRow : IBulletSummonDef
{
    public int Id { get; init; }
    public int WaveId { get; init; }
    public float OuterDistance { get; init; }
    public float InnerDistance { get; init; }
    public float AttackRange { get; init; }
    public float AngularVelocity { get; init; }
    public float RotateRadiusWide { get; init; }
    public float RotateRadiusHeight { get; init; }
    public float FollowSpeed { get; init; }
    public float OffsetX { get; init; }
    public float OffsetZ { get; init; }
    public int SnakeFollow { get; init; }
    public int SnakeSortValue { get; init; }
    public float SnakeDisValue { get; init; }
    public int[] SummonCondition { get; init; } = [];
    public int SummonConditionValue { get; init; }
    public byte ComposeTag { get; init; }
    public int FreeMove { get; init; }
    public float Atk { get; init; }
    public float Hp { get; init; }
    public float[] AppendAttrs { get; init; } = [];
}

/// <summary>How summons of a wave merge, and the bullet the merge fires.</summary>
public interface IMergeSummonDef : IConfigDef
{
    int SpawnBullet { get; }
    int MonsterId { get; }
    int MergeCount { get; }
    int MergeGroup { get; }
    int GroupScore { get; }
    int MergeMinScore { get; }
    string FlyEffectPath { get; }
    float FlyEffectScale { get; }

    /// <summary>Seconds of the fly effect's flight.</summary>
    float FlySpeed { get; }
    int FlyEndEffectId { get; }
}

public sealed class MergeSummonRow : IMergeSummonDef
{
    public int Id { get; init; }
    public int SpawnBullet { get; init; }
    public int MonsterId { get; init; }
    public int MergeCount { get; init; }
    public int MergeGroup { get; init; }
    public int GroupScore { get; init; }
    public int MergeMinScore { get; init; }
    public string FlyEffectPath { get; init; } = "";
    public float FlyEffectScale { get; init; }
    public float FlySpeed { get; init; }
    public int FlyEndEffectId { get; init; }
}

/// <summary>A bullet effect that carries an ability to the unit it reaches.</summary>
public interface IBulletAddAbilityCarryDef : IConfigDef
{
    int AbilityId { get; }
}

public sealed class BulletAddAbilityCarryRow : IBulletAddAbilityCarryDef
{
    public int Id { get; init; }
    public int AbilityId { get; init; }
}

/// <summary>A bullet effect that applies buffs to the units it summons.</summary>
public interface IBulletSummonAddBuffDef : IConfigDef
{
    int[] Buffs { get; }
    int[] WaveId { get; }
}

public sealed class BulletSummonAddBuffRow : IBulletSummonAddBuffDef
{
    public int Id { get; init; }
    public int[] Buffs { get; init; } = [];
    public int[] WaveId { get; init; } = [];
}

/// <summary>A bullet the player can catch, spawning abilities, bullets or buffs.</summary>
public interface IBulletCatchByPlayerDef : IConfigDef
{
    int[] Spawn { get; }

    /// <summary>0 refills the matching shooters.</summary>
    int ResetShootCd { get; }

    int[] ShootId { get; }
}

public sealed class BulletCatchByPlayerRow : IBulletCatchByPlayerDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
    public int ResetShootCd { get; init; }
    public int[] ShootId { get; init; } = [];
}

/// <summary>A chained bullet and the bullet of its nodes.</summary>
public interface IBulletChainDef : IConfigDef
{
    int NodeBulletId { get; }
    int MaxNodeCount { get; }
}

public sealed class BulletChainRow : IBulletChainDef
{
    public int Id { get; init; }
    public int NodeBulletId { get; init; }
    public int MaxNodeCount { get; init; }
}

/// <summary>A bullet effect run on a trigger: type 1 runs the effect in Args[0]; type 4 spawns Args in (id, _) pairs.</summary>
public interface IBulletEffectWhenTriggerDef : IConfigDef
{
    int Type { get; }
    int[] Args { get; }

    /// <summary>1 hit, 2 kill, 3 critical hit.</summary>
    byte Trigger { get; }

    float Odd { get; }
    int Min { get; }
    int Max { get; }
    byte ValueByCount { get; }
    byte LimitCount { get; }
}

public sealed class BulletEffectWhenTriggerRow : IBulletEffectWhenTriggerDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int[] Args { get; init; } = [];
    public byte Trigger { get; init; }
    public float Odd { get; init; }
    public int Min { get; init; }
    public int Max { get; init; }
    public byte ValueByCount { get; init; }
    public byte LimitCount { get; init; }
}
