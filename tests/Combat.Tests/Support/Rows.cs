/*
 * Supplies configuration rows as plain objects, so that a test can put exact table values in front
 * of combat code without reading a table. A test builds a row with an object initializer and
 * registers it through FakeResourceLoader.With, usually naming the row interface, as HeroBattle
 * does. Properties are init-only, so a registered row keeps its values, though the elements of an
 * array it holds can still be changed. Nothing is validated here: an id that points to another row
 * is just a number, and the test must register that other row too. RowFake is the lighter choice
 * when a case reads only a few properties.
 */
using Combat.Config.Rows;


namespace Combat.Tests.Support;

// Plain rows for the fake loader: every field settable, arrays empty and texts absent unless given.

public sealed class AbilityRow : IAbilityDef
{
    /// <summary>
    /// Register as With&lt;IAbilityDef&gt;(...): without the type argument the compiler would infer
    /// AbilityRow instead of the interface.
    /// </summary>
    public int Id { get; init; }
    /// <summary>
    /// Part of the key for effects added by the host: the fake loader looks them up by group and
    /// shooter id or by group and bullet id. With HeroBattle's numbers, WithBulletEffects(7, 111,
    /// 5) adds effect 5 to bullet 111 when it is asked for under group 7, and under no other group.
    /// </summary>
    public int GroupId { get; init; }
    public int Type { get; init; }
    public byte[] Tags { get; init; } = [];
    /// <summary>
    /// Left at 0 unless given, like BulletId; HeroBattle sets 110 and 111 and registers a shooter
    /// and a bullet row under those ids.
    /// </summary>
    public int ShooterId { get; init; }
    public int BulletId { get; init; }
    public int[] BuffId { get; init; } = [];
    public int TowerDefenseModel { get; init; }
}

public sealed class HiddenAbilityRow : IHiddenAbilityDef
{
    /// <summary>
    /// Has the same properties as AbilityRow but fulfils a different interface, so neither row can
    /// stand in for the other. A property added to both interfaces has to be added to both classes.
    /// </summary>
    public int Id { get; init; }
    public int GroupId { get; init; }
    public int Type { get; init; }
    public byte[] Tags { get; init; } = [];
    public int ShooterId { get; init; }
    public int BulletId { get; init; }
    public int[] BuffId { get; init; } = [];
    public int TowerDefenseModel { get; init; }
}

public sealed class BulletShooterRow : IBulletShooterDef
{
    public int Id { get; init; }
    public float ReloadCd { get; init; }
    public float ReloadCdMin { get; init; }
    /// <summary>
    /// An array, while the cooldowns around it are single numbers; it is empty rather than null
    /// when unset, so its length can be read but element 0 cannot.
    /// </summary>
    public float[] FirstShootCdRandom { get; init; } = [];
    /// <summary>
    /// HeroBattle's weapon shooter gives only this, as 1, besides its id; its other numbers
    /// therefore read 0, including ClipCapacity and ReloadCd.
    /// </summary>
    public float ShootCd { get; init; }
    public int ClipCapacity { get; init; }
    public int SpawnPos { get; init; }
    public float SpawnArgs { get; init; }
    public float SpawnArgs2 { get; init; }
    public int HasTarget { get; init; }
    public int ShootAudio { get; init; }
    public int ShootingAudio { get; init; }
    public int ReloadDoneAudio { get; init; }
    public int ReloadStartAudio { get; init; }
    public float[] CameraShake { get; init; } = [];
    public byte AttachPosType { get; init; }
    public byte[] Tags { get; init; } = [];
    public int NotDisposable { get; init; }
    /// <summary>
    /// Null when unset, as are IgnoreAttribute and IndicatorPrefab, whereas the Override texts
    /// further down start as empty strings. A test for the case without a value must leave these
    /// out rather than pass an empty string.
    /// </summary>
    public string? MountPoint { get; init; }
    public string? IgnoreAttribute { get; init; }
    public int SplitMode { get; init; }
    public float[] SplitAngle { get; init; } = [];
    public byte ShootMode { get; init; }
    public int ShootModeArg1 { get; init; }
    public int ShootModeArg2 { get; init; }
    public int ShootModeArg3 { get; init; }
    public int FirstTargetPos { get; init; }
    public int SourceTranslation { get; init; }
    public int SourceRotation { get; init; }
    public string? IndicatorPrefab { get; init; }
    /// <summary>
    /// Effects written in the row itself. Those registered with WithShooterEffects are separate:
    /// the fake loader appends them to the list it is handed and does not look at this array.
    /// </summary>
    public int[] Effects { get; init; } = [];
}

public sealed class BuffAddEffectWhenDeadRow : IBuffAddEffectWhenDeadDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Arg1 { get; init; }
    public float Arg2 { get; init; }
}

public sealed class BuffReviveRow : IBuffReviveDef
{
    public int Id { get; init; }
    public float Delay { get; init; }
    /// <summary>
    /// Any text will do for a load: the fake loader answers true for a path hash unless RefuseLoads
    /// was called for it. The object behind the path is null until the test puts one into Objects.
    /// </summary>
    public string? VfxPath { get; init; }
    public float InvincibleTime { get; init; }
    public float Cure { get; init; }
}

public sealed class BuffShieldRow : IBuffShieldDef
{
    /// <summary>
    /// Id is the only member the interface requires, or the class would not compile; the same holds
    /// for the other rows below that have nothing else.
    /// </summary>
    public int Id { get; init; }
}

public sealed class BuffAttrShieldRow : IBuffAttrShieldDef
{
    public int Id { get; init; }
    public int AttrId { get; init; }
    public float Param { get; init; }
}

public sealed class BuffInvincibleRow : IBuffInvincibleDef
{
    public int Id { get; init; }
}

public sealed class BuffSuicideRow : IBuffSuicideDef
{
    public int Id { get; init; }
    public float Delay { get; init; }
}

public sealed class BuffLifeSaverRow : IBuffLifeSaverDef
{
    public int Id { get; init; }
}

public sealed class BuffAttrCorrectionByHpRow : IBuffAttrCorrectionByHpDef
{
    public int Id { get; init; }
    public int AttrId { get; init; }
    public float Value { get; init; }
    public float EffectHp { get; init; }
    /// <summary>
    /// Zero when unset, and a reader cannot tell that from a zero given on purpose, because the
    /// number is not nullable. Give it whenever the case depends on the limit.
    /// </summary>
    public float MaxValue { get; init; }
    public int Type { get; init; }
}

public sealed class BuffRecoverEnergyRow : IBuffRecoverEnergyDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Value { get; init; }
    public int SctType { get; init; }
}

public sealed class BuffScaleChangeRow : IBuffScaleChangeDef
{
    public int Id { get; init; }
    /// <summary>
    /// Starts at 0, not at 1, so a row that should leave the size alone has to say 1 explicitly.
    /// </summary>
    public float Scale { get; init; }
    public float Time { get; init; }
    public int EnableModelScale { get; init; }
    public int EnableRvoAgentScale { get; init; }
}

public sealed class BuffColorChangeRow : IBuffColorChangeDef
{
    public int Id { get; init; }
    public float R { get; init; }
    public float G { get; init; }
    public float B { get; init; }
    /// <summary>
    /// Unset channels are 0, alpha included: a row that gives only R = 1 reads as (1, 0, 0, 0).
    /// </summary>
    public float A { get; init; }
}

public sealed class BuffChangeBulletRow : IBuffChangeBulletDef
{
    public int Id { get; init; }
    /// <summary>
    /// An array in spite of its singular name, so a single shooter is written as [110].
    /// BuffShooterExtendRow does the same, while BuffAddShooterEffectRow takes one plain number.
    /// </summary>
    public int[] ShooterId { get; init; } = [];
    public int ResetShooterCd { get; init; }
    public byte[] RemoveTagBullet { get; init; } = [];
    public int[] OpenAction { get; init; } = [];
}

public sealed class BuffIncRvoPriorityRow : IBuffIncRvoPriorityDef
{
    public int Id { get; init; }
    public float Inc { get; init; }
}

public sealed class BuffDisableComponentRow : IBuffDisableComponentDef
{
    public int Id { get; init; }
    /// <summary>
    /// Numbers, not component types; the row passes them on without checking that they mean
    /// anything.
    /// </summary>
    public int[] Component { get; init; } = [];
}

public sealed class BuffFreezeFrameRow : IBuffFreezeFrameDef
{
    public int Id { get; init; }
}

public sealed class BuffOppositeRow : IBuffOppositeDef
{
    public int Id { get; init; }
}

public sealed class BuffRangeGainRow : IBuffRangeGainDef
{
    public int Id { get; init; }
    public float Radius { get; init; }
    public float Duration { get; init; }
    public float VelocitySpeed { get; init; }
    public int[] BuffIds { get; init; } = [];
    public float TriggerInterval { get; init; }
}

public sealed class BuffHideRow : IBuffHideDef
{
    public int Id { get; init; }
    public int ModelType { get; init; }
    public float Duration { get; init; }
    public int Type { get; init; }
    public float TriggerInterval { get; init; }
    /// <summary>
    /// Zero unless given, so a case that expects a partly visible unit has to set it.
    /// </summary>
    public float Alpha { get; init; }
    public float CollisionDiameter { get; init; }
}

public sealed class BuffBulletAttrChangeRow : IBuffBulletAttrChangeDef
{
    public int Id { get; init; }
    /// <summary>
    /// An empty string when unset, not null, so code that splits or measures the text gets through
    /// without a null check. The Override texts of the other attribute rows start the same way.
    /// </summary>
    public string Override { get; init; } = "";
    public int LimitOpen { get; init; }
    public byte[] Tags { get; init; } = [];
}

public sealed class BuffShooterAttrChangeRow : IBuffShooterAttrChangeDef
{
    public int Id { get; init; }
    public string Override { get; init; } = "";
    public byte[] Tags { get; init; } = [];
}

public sealed class BuffAttrChangeRow : IBuffAttrChangeDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    /// <summary>
    /// One float here, but an array of ints in BuffDisPlayerPosRow, so an initializer cannot be
    /// copied from one row to the other.
    /// </summary>
    public float Param { get; init; }
    public byte[] Tags { get; init; } = [];
}

public sealed class BuffAttractMonsterRow : IBuffAttractMonsterDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Radius { get; init; }
    public float Speed { get; init; }
}

public sealed class BuffAttractItemRow : IBuffAttractItemDef
{
    public int Id { get; init; }
    public int Type { get; init; }
}

public sealed class BuffDisPlayerPosRow : IBuffDisPlayerPosDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int[] Param { get; init; } = [];
}

public sealed class BuffBackWoundRow : IBuffBackWoundDef
{
    public int Id { get; init; }
    public float Factor { get; init; }
}

public sealed class BuffDamageWithInTagsRow : IBuffDamageWithInTagsDef
{
    public int Id { get; init; }
    /// <summary>
    /// Holds several tags despite the singular name; as bytes they range from 0 to 255, and a
    /// constant such as 256 does not compile.
    /// </summary>
    public byte[] TagId { get; init; } = [];
}

public sealed class BuffChangePrefabRow : IBuffChangePrefabDef
{
    public int Id { get; init; }
    public int ModelId { get; init; }
    public byte[] DisableShooterTag { get; init; } = [];
    public float ChangeRadius { get; init; }
}

public sealed class BuffRemoveRow : IBuffRemoveDef
{
    public int Id { get; init; }
    public int[] BuffIds { get; init; } = [];
}

public sealed class BuffDamageFactorRow : IBuffDamageFactorDef
{
    public int Id { get; init; }
    /// <summary>
    /// Text rather than a number, and empty when unset; the row does not parse it, so a malformed
    /// value only shows up where it is read.
    /// </summary>
    public string DamageFactor { get; init; } = "";
}

public sealed class BuffResetBulletShooterCdRow : IBuffResetBulletShooterCdDef
{
    public int Id { get; init; }
    public int[] BulletShooterIds { get; init; } = [];
    public float Radius { get; init; }
    public float Internal { get; init; }
}

public sealed class BuffAttrsConversionRow : IBuffAttrsConversionDef
{
    public int Id { get; init; }
    public int AttrId { get; init; }
    public int ConversionId { get; init; }
    public float Ratio { get; init; }
}

public sealed class BuffAddShooterEffectRow : IBuffAddShooterEffectDef
{
    public int Id { get; init; }
    public int ShooterId { get; init; }
    public int EffectId { get; init; }
}

public sealed class BuffSpecialChangeStatRow : IBuffSpecialChangeStatDef
{
    public int Id { get; init; }
    public float Delay { get; init; }
    public float Cd { get; init; }
    public int Type { get; init; }
    /// <summary>
    /// Empty when unset. The row does not tie its length to Type, so a test has to supply as many
    /// values as its case reads.
    /// </summary>
    public float[] ParamValue { get; init; } = [];
}

public sealed class BuffAttrListenerRow : IBuffAttrListenerDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
    public int[] SpawnCondition { get; init; } = [];
    public float Cd { get; init; }
}

public sealed class BuffAddGhostEffectRow : IBuffAddGhostEffectDef
{
    public int Id { get; init; }
    /// <summary>
    /// A text here, while the Value of BuffAddBuffStateRow is an array of ints and that of
    /// BuffChangeStatRow a float.
    /// </summary>
    public string Value { get; init; } = "";
}

public sealed class BuffAddBuffStateRow : IBuffAddBuffStateDef
{
    public int Id { get; init; }
    public int[] Value { get; init; } = [];
    public int Type { get; init; }
    public int EnableType { get; init; }
    public int AutoRemoveBuff { get; init; }
    public int CheckSource { get; init; }
}

public sealed class BuffShooterExtendRow : IBuffShooterExtendDef
{
    public int Id { get; init; }
    public int AddCapacity { get; init; }
    public int[] AttackNum { get; init; } = [];
    public int[] ShooterId { get; init; } = [];
}

public sealed class BuffWallHpRecoverRow : IBuffWallHpRecoverDef
{
    public int Id { get; init; }
    public float Value { get; init; }
}

public sealed class BuffShowHpRow : IBuffShowHpDef
{
    public int Id { get; init; }
}

public sealed class BuffChangeStatRow : IBuffChangeStatDef
{
    public int Id { get; init; }
    public int Attr { get; init; }
    public float Value { get; init; }
    /// <summary>
    /// A float, unlike the integer Type of most rows here; whole numbers convert implicitly, so
    /// Type = 1 still compiles.
    /// </summary>
    public float Type { get; init; }
}

public sealed class BuffDamageRow : IBuffDamageDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    /// <summary>
    /// A real bool, as is DamageEffectByStack, but KillSelf in the same row is an int and is set
    /// with a number instead of true.
    /// </summary>
    public bool NotDrop { get; init; }
    /// <summary>
    /// The five damage numbers are independent and start at 0; setting one does not fill in
    /// another, so a case that mixes kinds has to name each kind it uses.
    /// </summary>
    public float Damage { get; init; }
    public float ScenarioDamage { get; init; }
    public float PhysicDamage { get; init; }
    public float MagicDamage { get; init; }
    public float SummonDamage { get; init; }
    public int SctType { get; init; }
    public byte[] Tags { get; init; } = [];
    public int[] DamageFlag { get; init; } = [];
    public bool DamageEffectByStack { get; init; }
    public int KillSelf { get; init; }
}

public sealed class BuffSpawnRow : IBuffSpawnDef
{
    public int Id { get; init; }
    /// <summary>
    /// Kept apart from SpawnCondition: the row neither pairs the two arrays nor compares their
    /// lengths, so a test that fills one has to decide about the other as well.
    /// </summary>
    public int[] Spawn { get; init; } = [];
    public int[] SpawnCondition { get; init; } = [];
    public float Cd { get; init; }
    public int DropId { get; init; }
    public int AiSummonId { get; init; }
    public int AppointPlayer { get; init; }
}

public sealed class BuffExecuteActionRow : IBuffExecuteActionDef
{
    public int Id { get; init; }
    public int[] Groups { get; init; } = [];
    public float Duration { get; init; }
}

public sealed class BuffRow : IBuffDef
{
    public int Id { get; init; }
    public byte Type { get; init; }
    public int BossImmune { get; init; }
    public byte StackMode { get; init; }
    /// <summary>
    /// The stack fields are bytes, so 255 is the largest count a row can hold. They start at 0, not
    /// at 1, and HeroBattle's plain buff leaves them there.
    /// </summary>
    public byte StackCount { get; init; }
    /// <summary>
    /// HeroBattle's buff 21 sets this to 10 and nothing else besides its id. A test that needs a
    /// different buff can register one in the rows callback, which runs before the world is made.
    /// </summary>
    public float Duration { get; init; }
    public float Cd { get; init; }
    public byte MinStackCount { get; init; }
    public byte StackInit { get; init; }
    public int[] DecreaseCond { get; init; } = [];
    public int DecreaseCount { get; init; }
    public int[] DecreaseSpawnId { get; init; } = [];
    public int DecreaseBuffAppointPlayer { get; init; }
    public byte[] Tags { get; init; } = [];
    public byte[] TagFilter { get; init; } = [];
    public byte[] TagFilterExclusive { get; init; } = [];
    public float ExtendDur { get; init; }
    public int StackCountAssignedType { get; init; }
    public float[] StackCountParam { get; init; } = [];
    /// <summary>
    /// An array under a singular name, so one effect is written as [5]; AddTag below is the
    /// reverse, a single byte next to the Tags array.
    /// </summary>
    public int[] EffectId { get; init; } = [];
    public string? IgnoreAttribute { get; init; }
    public int ModelId { get; init; }
    public float Scale { get; init; }
    public string? View { get; init; }
    public string? MountPoint { get; init; }
    public byte AddTag { get; init; }
    public byte RotateMode { get; init; }
    public int AlwaysOnChangeStat { get; init; }
}

public sealed class TagRow : ITagDef
{
    public int Id { get; init; }
}

public sealed class FashionItemRow : IFashionItemDef
{
    /// <summary>
    /// Registering the row does not make the item worn: the fake loader's GetFashions returns its
    /// Fashions array, so a test has to list the ids there too.
    /// </summary>
    public int Id { get; init; }
    public int Pos { get; init; }
    public int Buff { get; init; }
}

public sealed class DropGroupRow : IDropGroupDef
{
    public int Id { get; init; }
}

public sealed class AiSummonRow : IAiSummonDef
{
    public int Id { get; init; }
    public string? IndicatorPath { get; init; }
}

public sealed class BulletRow : IBulletDef
{
    public int Id { get; init; }
    public int OffScreenAutoDying { get; init; }
    /// <summary>
    /// Empty when unset, so a bullet whose reach matters needs it filled in; the row puts no
    /// default size in its place.
    /// </summary>
    public float[] HitRange { get; init; } = [];
    public float HitOffsetY { get; init; }
    public float SelfOffsetY { get; init; }
    /// <summary>
    /// Also 0 by default. HeroBattle's bullet sets only Speed, so its scale, damage and lifetime
    /// all read 0.
    /// </summary>
    public float VisualScale { get; init; }
    public byte CanRotate { get; init; }
    public float Speed { get; init; }
    public float[] CameraShake { get; init; } = [];
    public int CompanionAudio { get; init; }
    public int SpawnAudio { get; init; }
    public int HitAudio { get; init; }
    /// <summary>
    /// Naming a sprite does not provide its sheet. The fake loader finds sheets by path hash,
    /// registered with WithSheet, or with WithSheetAfterBake when the sheet should appear only once
    /// it has been baked.
    /// </summary>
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
    /// <summary>
    /// Kept apart from the effects registered with WithBulletEffects, which the fake loader appends
    /// by ability group and bullet id without reading this row.
    /// </summary>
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
    /// <summary>
    /// Zero when unset, the same as an explicit zero, so set it in a case that counts hits.
    /// </summary>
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

public sealed class AudioRow : IAudioDef
{
    public int Id { get; init; }
    public byte Type { get; init; }
    /// <summary>
    /// Not what selects the sound in tests: the fake loader picks a clip by audio id from Clips and
    /// ignores the path. An id without a clip gives null and volume 1.
    /// </summary>
    public string[] Path { get; init; } = [];
}

public sealed class BulletAttrChangeRow : IBulletAttrChangeDef
{
    public int Id { get; init; }
    public string Override { get; init; } = "";
}

public sealed class BulletRotateKnifeRow : IBulletRotateKnifeDef
{
    public int Id { get; init; }
}

public sealed class SpawnBulletRow : ISpawnBulletDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
}

public sealed class BulletAddBuffRow : IBulletAddBuffDef
{
    public int Id { get; init; }
    public int BuffId { get; init; }
}

public sealed class BulletConnectBulletRow : IBulletConnectBulletDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
    public int Type { get; init; }
    public int Arg { get; init; }
}

public sealed class BulletSummonRow : IBulletSummonDef
{
    public int Id { get; init; }
    /// <summary>
    /// Whether the wave's resources are ready is not decided by a row: the fake loader says yes
    /// unless RefuseWaves was called. After RefuseWaves(3, 2), wave 3 is refused twice and accepted
    /// from the third check on.
    /// </summary>
    public int WaveId { get; init; }
}

public sealed class MergeSummonRow : IMergeSummonDef
{
    public int Id { get; init; }
    public int SpawnBullet { get; init; }
}

public sealed class BulletAddAbilityCarryRow : IBulletAddAbilityCarryDef
{
    public int Id { get; init; }
    public int AbilityId { get; init; }
}

public sealed class BulletSummonAddBuffRow : IBulletSummonAddBuffDef
{
    public int Id { get; init; }
    public int[] Buffs { get; init; } = [];
}

public sealed class BulletCatchByPlayerRow : IBulletCatchByPlayerDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
}

public sealed class BulletChainRow : IBulletChainDef
{
    public int Id { get; init; }
    public int NodeBulletId { get; init; }
}

public sealed class BulletEffectWhenTriggerRow : IBulletEffectWhenTriggerDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int[] Args { get; init; } = [];
}

public sealed class DropItemRow : IDropItemDef
{
    public int Id { get; init; }
    public int ModeType { get; init; }
    public string? ModelPath { get; init; }
    public float Scale { get; init; }
    public int RenderOrder { get; init; }
    public int ApplyAudioId { get; init; }
    public int EffectId { get; init; }
    public int PickEffectId { get; init; }
    public float PickEffectDelayDestroy { get; init; }
    public int AutoPickUp { get; init; }
    /// <summary>
    /// The spelling is part of the contract: interface members are matched by exact name, so
    /// renaming a property that the interface declares breaks the build.
    /// </summary>
    public float DelayDestory { get; init; }
    public int TweenId { get; init; }
    public int Type { get; init; }
    public float Arg1 { get; init; }
    public float Arg2 { get; init; }
    public float Arg3 { get; init; }
    public int[] LimitByCircle { get; init; } = [];
}

public sealed class DropItemTweenRow : IDropItemTweenDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    /// <summary>
    /// An array of floats, whereas Arg in BossActionRow is a text.
    /// </summary>
    public float[] Arg { get; init; } = [];
    public float Time { get; init; }
}

public sealed class ModelRow : IModelDef
{
    public int Id { get; init; }
    /// <summary>
    /// Zero by default, and HeroBattle's hero model leaves it so; a test that depends on size has
    /// to give it.
    /// </summary>
    public float Scale { get; init; }
    public float BottomOffset { get; init; }
    public string? SpritePath { get; init; }
    public string[] AnimNames { get; init; } = [];
    /// <summary>
    /// HeroBattle sets this and leaves SpritePath null, which makes its hero a skeleton model and
    /// not a sprite one.
    /// </summary>
    public string? SkeletonPath { get; init; }
    public int RotateMode { get; init; }
}

public sealed class MonsterRow : IMonsterDef
{
    public int Id { get; init; }
    /// <summary>
    /// GetMonsterType of the fake loader does not read this but its own MonsterTypes, and answers 0
    /// for an id not listed there. A test whose code uses both ways has to set both to the same
    /// kind.
    /// </summary>
    public int Type { get; init; }
    public int Name { get; init; }
    public float Speed { get; init; }
    public float ModelScale { get; init; }
    public int ModelId { get; init; }
    public int CollisionLayer { get; init; }
    public byte[] Tag { get; init; } = [];
    public int SecKill { get; init; }
    public int[] BuffResist { get; init; } = [];
    public int[] BulletResist { get; init; } = [];
    public int Atk { get; init; }
    public float Hp { get; init; }
    public float KbRstRate { get; init; }
    public float CollisionDiameter { get; init; }
    public float CollisionPriority { get; init; }
    public float[] HitColor { get; init; } = [];
    public float HitScale { get; init; }
    public int IsHitAnimation { get; init; }
    public int[] Skill { get; init; } = [];
    public float GenerateDiameter { get; init; }
    public int NotAttractable { get; init; }
    public int[] ActionGroup { get; init; } = [];
    public int[] Abilities { get; init; } = [];
    public short CharacterTypeValue { get; init; }
    /// <summary>
    /// Returns the number the test chose and derives nothing from Type or Tag: a row with Type = 3
    /// and no CharacterTypeValue answers 0. Set CharacterTypeValue whenever the code under test
    /// asks for the character type.
    /// </summary>
    public short ToCharacterType() => CharacterTypeValue;
}

public sealed class SkillHitDamageRow : ISkillHitDamageDef
{
    public int Id { get; init; }
    public float Damage { get; init; }
    public float Cd { get; init; }
}

public sealed class AiSpawnBulletWhenDeadRow : IAiSpawnBulletWhenDeadDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
}

public sealed class ChangeBulletRow : IChangeBulletDef
{
    public int Id { get; init; }
    /// <summary>
    /// Several bullet ids, while most rows here that name a bullet hold a single BulletId.
    /// </summary>
    public int[] Bullets { get; init; } = [];
    public int AbilityGroupId { get; init; }
}

public sealed class SplitShootRow : ISplitShootDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
}

public sealed class ShooterCreateDestroyAbilityRow : IShooterCreateDestroyAbilityDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int Value { get; init; }
}

public sealed class ShooterSpawnRow : IShooterSpawnDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
}

public sealed class ShooterAttrChangeRow : IShooterAttrChangeDef
{
    public int Id { get; init; }
    public string Override { get; init; } = "";
}

public sealed class SeparateShooterRow : ISeparateShooterDef
{
    public int Id { get; init; }
    public int CenterMode { get; init; }
    public int ModelId { get; init; }
}

public sealed class SelectRandomPosRow : ISelectRandomPosDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int ExplodeWhenReach { get; init; }
    public int IndicatorModelId { get; init; }
}

public sealed class MonsterConfigRow : IMonsterConfigDef
{
    public int Id { get; init; }
    public int MergeSummon { get; init; }
    public int[] MonsterAi { get; init; } = [];
    public int[] TriggerBuff { get; init; } = [];
}

public sealed class ScenarioWaveRow : IScenarioWaveDef
{
    /// <summary>
    /// The wave number passed to LoadSpawnWaveResources is checked only against the refusals set on
    /// the fake loader, so that call can succeed without such a row.
    /// </summary>
    public int Id { get; init; }
}

public sealed class EffectPrefabRow : IEffectPrefabDef
{
    public int Id { get; init; }
}

public sealed class InteractionGroupRow : IInteractionGroupDef
{
    public int Id { get; init; }
}

public sealed class BossActionRow : IBossActionDef
{
    public int Id { get; init; }
    /// <summary>
    /// To be found as a step of a group, the row has to go through WithAction, which stores it
    /// under group and index together with the next index. The row knows none of these, so one row
    /// can serve several steps. With does not fill that lookup, and an unknown step answers false
    /// with a null action.
    /// </summary>
    public int Command { get; init; }
    public string Arg { get; init; } = "";
}

public sealed class BossActionGroupRow : IBossActionGroupDef
{
    public int Id { get; init; }
    /// <summary>
    /// Describes the group only; its steps and their order come from the WithAction calls made with
    /// the same group number.
    /// </summary>
    public int Immediate { get; init; }
    public int[] Condition { get; init; } = [];
}
