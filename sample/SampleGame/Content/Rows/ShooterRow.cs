/*
 * Carries one shooter's settings behind IBulletShooterDef and leaves timing, targeting and
 * splitting to the code that reads them. Omitted numbers are 0, omitted lists are empty and
 * omitted strings are null.
 */
using Combat.Config.Rows;


namespace Game.Content.Rows;

public sealed class ShooterRow : IBulletShooterDef
{
    public int Id { get; init; }
    public float ReloadCd { get; init; }
    public float ReloadCdMin { get; init; }
    /// <summary>
    /// May be empty, and the row sets no length, so a reader has to check before taking values from
    /// it.
    /// </summary>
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
    /// <summary>
    /// Null and an empty string are both accepted by a strict read, since the type is nullable; a
    /// null in one of the lists is refused.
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
    public int[] Effects { get; init; } = [];
}
