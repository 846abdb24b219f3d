using Mathematics;

namespace Engine;

/// <summary>
/// The engine's random source: one seeded generator for the whole program, so a run repeats for the same seed.
/// Main thread only. It starts from seed 1 until <see cref="InitState"/> is called.
/// </summary>
public static class EngineRandom
{
    private static SeededRandom _generator = new(1u);

    public static uint Seed { get; private set; } = 1u;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(uint seed)
    {
        Seed = seed;
        _generator = new SeededRandom(seed);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => _generator.NextFloat();

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public static float Range(float min, float max) => _generator.NextFloat(min, max);

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _generator.NextInt(minInclusive, maxExclusive);
}
