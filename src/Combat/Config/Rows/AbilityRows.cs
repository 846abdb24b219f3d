namespace Combat.Config.Rows;

/// <summary>An ability: its group, tags, shooter, bullet and the buffs it applies.</summary>
public interface IAbilityDef : IConfigDef
{
    int GroupId { get; }

    /// <summary>2 marks a weapon ability.</summary>
    int Type { get; }

    byte[] Tags { get; }
    int ShooterId { get; }
    int BulletId { get; }
    int[] BuffId { get; }

    /// <summary>1 marks an ability of the tower-defense mode.</summary>
    int TowerDefenseModel { get; }
}

/// <summary>An ability row of the hidden-ability table, looked up when the ability table has no row for an id.</summary>
public interface IHiddenAbilityDef : IAbilityDef { }

/// <summary>A shooter: clip, reload and cooldown, spawn mode, target selection and its effects.</summary>
public interface IBulletShooterDef : IConfigDef
{
    /// <summary>Seconds; above 9000 the shooter fires one clip and goes.</summary>
    float ReloadCd { get; }

    float ReloadCdMin { get; }

    /// <summary>Seconds; exactly two values (min, max) draw the first shot's delay.</summary>
    float[] FirstShootCdRandom { get; }

    float ShootCd { get; }
    int ClipCapacity { get; }
    int SpawnPos { get; }
    float SpawnArgs { get; }
    float SpawnArgs2 { get; }
    int HasTarget { get; }
    int ShootAudio { get; }
    int ShootingAudio { get; }
    int ReloadDoneAudio { get; }
    int ReloadStartAudio { get; }

    /// <summary>Empty, or seven values: delay, amplitude x, amplitude y, times, frequency, attenuation, vibrate.</summary>
    float[] CameraShake { get; }

    byte AttachPosType { get; }
    byte[] Tags { get; }
    int NotDisposable { get; }
    string? MountPoint { get; }

    /// <summary>Pieces separated by "|", each an attribute id and an optional ratio separated by ",".</summary>
    string? IgnoreAttribute { get; }

    int SplitMode { get; }
    float[] SplitAngle { get; }
    byte ShootMode { get; }
    int ShootModeArg1 { get; }
    int ShootModeArg2 { get; }
    int ShootModeArg3 { get; }
    int FirstTargetPos { get; }

    /// <summary>0 makes the ability follow its owner's position.</summary>
    int SourceTranslation { get; }

    /// <summary>0 makes the ability follow its owner's rotation.</summary>
    int SourceRotation { get; }

    /// <summary>The view path of the aiming indicator, or none.</summary>
    string? IndicatorPrefab { get; }

    int[] Effects { get; }
}
