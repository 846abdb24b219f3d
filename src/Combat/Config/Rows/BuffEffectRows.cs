namespace Combat.Config.Rows;

// The buff effect tables. Their ids share one key space whose category is the id divided by 100000; a buff's
// effect id is resolved by asking the tables in a fixed order.

public interface IBuffAddEffectWhenDeadDef : IConfigDef
{
    /// <summary>1 gives ammunition, 2 a stat.</summary>
    int Type { get; }

    float Arg1 { get; }
    float Arg2 { get; }
}

public interface IBuffReviveDef : IConfigDef
{
    float Delay { get; }
    string? VfxPath { get; }
    float InvincibleTime { get; }
    float Cure { get; }
}

public interface IBuffShieldDef : IConfigDef { }

public interface IBuffAttrShieldDef : IConfigDef
{
    int AttrId { get; }
    float Param { get; }
}

public interface IBuffInvincibleDef : IConfigDef { }

public interface IBuffSuicideDef : IConfigDef
{
    float Delay { get; }
}

public interface IBuffLifeSaverDef : IConfigDef { }

public interface IBuffAttrCorrectionByHpDef : IConfigDef
{
    int AttrId { get; }
    float Value { get; }
    float EffectHp { get; }
    float MaxValue { get; }

    /// <summary>2 changes by absolute values.</summary>
    int Type { get; }
}

public interface IBuffRecoverEnergyDef : IConfigDef
{
    int Type { get; }
    float Value { get; }
    int SctType { get; }
}

public interface IBuffScaleChangeDef : IConfigDef
{
    float Scale { get; }
    float Time { get; }

    /// <summary>0 turns the model scaling on.</summary>
    int EnableModelScale { get; }

    /// <summary>0 turns the agent scaling on.</summary>
    int EnableRvoAgentScale { get; }
}

public interface IBuffColorChangeDef : IConfigDef
{
    float R { get; }
    float G { get; }
    float B { get; }
    float A { get; }
}

public interface IBuffChangeBulletDef : IConfigDef
{
    int[] ShooterId { get; }
    int ResetShooterCd { get; }
    byte[] RemoveTagBullet { get; }
    int[] OpenAction { get; }
}

public interface IBuffIncRvoPriorityDef : IConfigDef
{
    float Inc { get; }
}

public interface IBuffDisableComponentDef : IConfigDef
{
    /// <summary>Codes: 1 summons, 2 shooters.</summary>
    int[] Component { get; }
}

public interface IBuffFreezeFrameDef : IConfigDef { }

public interface IBuffOppositeDef : IConfigDef { }

public interface IBuffRangeGainDef : IConfigDef
{
    float Radius { get; }
    float Duration { get; }
    float VelocitySpeed { get; }
    int[] BuffIds { get; }
    float TriggerInterval { get; }
}

public interface IBuffHideDef : IConfigDef
{
    /// <summary>1 fades the sprite, 2 the skeleton view.</summary>
    int ModelType { get; }

    float Duration { get; }
    int Type { get; }
    float TriggerInterval { get; }
    float Alpha { get; }
    float CollisionDiameter { get; }
}

public interface IBuffBulletAttrChangeDef : IConfigDef
{
    /// <summary>Pieces separated by "$", each a type code and float arguments separated by ",".</summary>
    string Override { get; }

    int LimitOpen { get; }
    byte[] Tags { get; }
}

public interface IBuffShooterAttrChangeDef : IConfigDef
{
    /// <summary>Pieces separated by "$", each a type code and float arguments separated by ",".</summary>
    string Override { get; }

    byte[] Tags { get; }
}

public interface IBuffAttrChangeDef : IConfigDef
{
    int Type { get; }
    float Param { get; }
    byte[] Tags { get; }
}

public interface IBuffAttractMonsterDef : IConfigDef
{
    /// <summary>0 pulls monsters to the buff, 1 to its source.</summary>
    int Type { get; }

    float Radius { get; }
    float Speed { get; }
}

public interface IBuffAttractItemDef : IConfigDef
{
    int Type { get; }
}

public interface IBuffDisPlayerPosDef : IConfigDef
{
    int Type { get; }
    int[] Param { get; }
}

public interface IBuffBackWoundDef : IConfigDef
{
    float Factor { get; }
}

public interface IBuffDamageWithInTagsDef : IConfigDef
{
    byte[] TagId { get; }
}

public interface IBuffChangePrefabDef : IConfigDef
{
    int ModelId { get; }
    byte[] DisableShooterTag { get; }
    float ChangeRadius { get; }
}

public interface IBuffRemoveDef : IConfigDef
{
    int[] BuffIds { get; }
}

public interface IBuffDamageFactorDef : IConfigDef
{
    /// <summary>Integers in groups separated by "$", items by ","; at most 7 in all.</summary>
    string DamageFactor { get; }
}

public interface IBuffResetBulletShooterCdDef : IConfigDef
{
    int[] BulletShooterIds { get; }
    float Radius { get; }
    float Internal { get; }
}

public interface IBuffAttrsConversionDef : IConfigDef
{
    int AttrId { get; }
    int ConversionId { get; }
    float Ratio { get; }
}

public interface IBuffAddShooterEffectDef : IConfigDef
{
    int ShooterId { get; }
    int EffectId { get; }
}

public interface IBuffSpecialChangeStatDef : IConfigDef
{
    float Delay { get; }
    float Cd { get; }
    int Type { get; }
    float[] ParamValue { get; }
}

public interface IBuffAttrListenerDef : IConfigDef
{
    int[] Spawn { get; }
    int[] SpawnCondition { get; }
    float Cd { get; }
}

public interface IBuffAddGhostEffectDef : IConfigDef
{
    /// <summary>Colour text, interval, duration and count, separated by ",".</summary>
    string Value { get; }
}

public interface IBuffAddBuffStateDef : IConfigDef
{
    /// <summary>(buff id, value) pairs.</summary>
    int[] Value { get; }

    int Type { get; }

    /// <summary>0 adds states, 1 resets them.</summary>
    int EnableType { get; }

    int AutoRemoveBuff { get; }
    int CheckSource { get; }
}

public interface IBuffShooterExtendDef : IConfigDef
{
    int AddCapacity { get; }
    int[] AttackNum { get; }
    int[] ShooterId { get; }
}

public interface IBuffWallHpRecoverDef : IConfigDef
{
    float Value { get; }
}

public interface IBuffShowHpDef : IConfigDef { }

public interface IBuffChangeStatDef : IConfigDef
{
    int Attr { get; }
    float Value { get; }

    /// <summary>0 changes by an absolute value.</summary>
    float Type { get; }
}

public interface IBuffDamageDef : IConfigDef
{
    int Type { get; }
    bool NotDrop { get; }
    float Damage { get; }
    float ScenarioDamage { get; }
    float PhysicDamage { get; }
    float MagicDamage { get; }
    float SummonDamage { get; }
    int SctType { get; }
    byte[] Tags { get; }

    /// <summary>Damage flags, united.</summary>
    int[] DamageFlag { get; }

    bool DamageEffectByStack { get; }
    int KillSelf { get; }
}

public interface IBuffSpawnDef : IConfigDef
{
    int[] Spawn { get; }
    int[] SpawnCondition { get; }
    float Cd { get; }
    int DropId { get; }
    int AiSummonId { get; }
    int AppointPlayer { get; }
}

public interface IBuffExecuteActionDef : IConfigDef
{
    int[] Groups { get; }
    float Duration { get; }
}
