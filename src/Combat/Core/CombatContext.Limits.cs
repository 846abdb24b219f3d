namespace Combat.Core;

/// <summary>A problem of configuration or of a limit that is logged once per key for the life of a context.</summary>
public enum ConfigReport
{
    CameraShake,
    BulletCameraShake,
    TriggerBuff,
    MissingMonsterTemplate,
    MissingWave,
    NoMonster,
    OddDrop,
    SpawnArea,
    ParticleLimit,
    SplitLimit,
    HitSpawnLimit,
    KillSpawnLimit,
    EndOfLifeLimit,
    WaveRowLimit,
    LiveEntityLimit,
}

/// <summary>
/// A follow-up spawn that a template makes of another: what the cycle walk follows and what it may refuse. The key of
/// a refused link is the row field's target id, or the effect id for links made by an effect.
/// </summary>
public enum SpawnLink
{
    /// <summary>A bullet's end spawns the bullet of its row's <c>BulletWhenDestroy</c>.</summary>
    EndBullet,
    /// <summary>A bullet's hit spawns the bullet of its row's <c>HitAddBullet</c>.</summary>
    HitBullet,
    /// <summary>A bullet carries the ability of its row's <c>AbilityCarry</c>.</summary>
    CarriedAbility,
    /// <summary>A bullet effect: spawn-bullet, carried ability or summon.</summary>
    BulletEffect,
    /// <summary>A shooter effect that spawns templates or makes abilities.</summary>
    ShooterEffect,
    /// <summary>A buff's spawn row that calls a summoner of its AI summon row.</summary>
    BuffSummon,
    /// <summary>A wave row's monster-AI summon row.</summary>
    WaveSummon,
    /// <summary>A wave row's monster-AI bullet spawned at death.</summary>
    WaveDeathBullet,
}

public sealed partial class CombatContext
{
    private readonly HashSet<(ConfigReport Kind, int Key)> _reports = new();
    private readonly HashSet<(SpawnLink Link, int From, int Key)> _refusedSpawns = new();
    private readonly HashSet<(int Kind, int Id)> _cycleWalked = new();

    /// <summary>
    /// True the first time <paramref name="kind"/> is reported for <paramref name="key"/> (a row id, or 0) in this
    /// context; the caller logs only then. Allocates nothing for a key seen before.
    /// </summary>
    public bool FirstReport(ConfigReport kind, int key) => _reports.Add((kind, key));

    /// <summary>Refuses the follow-up spawn <paramref name="link"/> of template <paramref name="from"/> for the life of this context.</summary>
    public void RefuseSpawn(SpawnLink link, int from, int key) => _refusedSpawns.Add((link, from, key));

    /// <summary>True when the cycle walk refused this follow-up spawn; template building and spawning leave it out.</summary>
    public bool IsSpawnRefused(SpawnLink link, int from, int key) =>
        _refusedSpawns.Count > 0 && _refusedSpawns.Contains((link, from, key));

    // Templates whose every reachable cycle was found and cut already; later walks stop at them.
    internal HashSet<(int Kind, int Id)> CycleWalked => _cycleWalked;
}
