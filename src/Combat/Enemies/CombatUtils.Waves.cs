namespace Combat.Config;

public static partial class CombatUtils
{
    /// <summary>Whether a wave row's window is still open at <paramref name="now"/> (all in seconds).</summary>
    public static bool CanSpawnMonster(float startTime, float dur, float now) =>
        startTime >= now || (startTime >= 0f && startTime + dur >= now);
}
