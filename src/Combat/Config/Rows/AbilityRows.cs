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

    int Lv { get; }
}

public class AbilityRow : IAbilityDef
{
    public int Id { get; init; }
    public int GroupId { get; init; }
    public int Type { get; init; }
    public byte[] Tags { get; init; } = [];
    public int ShooterId { get; init; }
    public int BulletId { get; init; }
    public int[] BuffId { get; init; } = [];
    public int TowerDefenseModel { get; init; }
    public int Lv { get; init; }
}

/// <summary>An ability row of the hidden-ability table, looked up when the ability table has no row for an id.</summary>
public interface IHiddenAbilityDef : IAbilityDef { }

public sealed class HiddenAbilityRow : AbilityRow, IHiddenAbilityDef { }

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

public sealed class BulletShooterRow : IBulletShooterDef
{
    public int Id { get; init; }
    public float ReloadCd { get; init; }
    public float ReloadCdMin { get; init; }
    public float[] FirstShootCdRandom { get; init; } = [];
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
    public int[] Effects { get; init; } = [];
}
