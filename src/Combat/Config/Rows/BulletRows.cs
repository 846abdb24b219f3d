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

/// <summary>A sound: its kind and the clip paths it takes in turn.</summary>
public interface IAudioDef : IConfigDef
{
    byte Type { get; }
    string[] Path { get; }
}

/// <summary>A bullet attribute change: pieces separated by "$", each a type code and float arguments separated by ",".</summary>
public interface IBulletAttrChangeDef : IConfigDef
{
    string Override { get; }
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

/// <summary>How summons of a wave merge, and the bullet the merge fires.</summary>
public interface IMergeSummonDef : IConfigDef
{
    int SpawnBullet { get; }
}

/// <summary>A bullet effect that carries an ability to the unit it reaches.</summary>
public interface IBulletAddAbilityCarryDef : IConfigDef
{
    int AbilityId { get; }
}

/// <summary>A bullet effect that applies buffs to the units it summons.</summary>
public interface IBulletSummonAddBuffDef : IConfigDef
{
    int[] Buffs { get; }
    int[] WaveId { get; }
}

/// <summary>A bullet the player can catch, spawning abilities, bullets or buffs.</summary>
public interface IBulletCatchByPlayerDef : IConfigDef
{
    int[] Spawn { get; }

    /// <summary>0 refills the matching shooters.</summary>
    int ResetShootCd { get; }

    int[] ShootId { get; }
}

/// <summary>A chained bullet and the bullet of its nodes.</summary>
public interface IBulletChainDef : IConfigDef
{
    int NodeBulletId { get; }
    int MaxNodeCount { get; }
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
