using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mathematics;

/// <summary>
/// The seedable xorshift generator (13, 17, 5) on a 32-bit state. Every draw reads the state, then steps it.
/// A zero state never changes under xorshift, so a zero seed, and the zero state of a default-constructed
/// generator, are replaced by <see cref="ZeroStateSubstitute"/> before the state is read.
/// </summary>
public struct SeededRandom
{
    /// <summary>The state used in place of 0, which xorshift could never leave.</summary>
    public const uint ZeroStateSubstitute = 0x6E624EB7u;

    public uint state;

    /// <summary>State = seed, then one step; a zero seed acts as <see cref="ZeroStateSubstitute"/>.</summary>
    public SeededRandom(uint seed)
    {
        state = seed;
        NextState();
    }

    /// <summary>A generator seeded with WangHash(index + 62).</summary>
    public static SeededRandom CreateFromIndex(uint index) => new(WangHash(index + 62u));

    public static uint WangHash(uint x)
    {
        x = x ^ 61u ^ (x >> 16);
        x *= 9u;
        x ^= x >> 4;
        x *= 0x27d4eb2du;
        x ^= x >> 15;
        return x;
    }

    /// <summary>Returns the current state, then advances it. A nonzero state never steps to zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextState()
    {
        if (state == 0)
            state = ZeroStateSubstitute;
        uint t = state;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return t;
    }

    public uint NextUInt() => NextState();

    /// <summary>An integer in [0, n).</summary>
    public uint NextUInt(uint n) => (uint)(((ulong)NextState() * n) >> 32);

    /// <summary>An integer in [min, max).</summary>
    public uint NextUInt(uint min, uint max) => min + NextUInt(max - min);

    /// <summary>An integer in [0, n); n must not be negative.</summary>
    public int NextInt(int n) => (int)NextUInt((uint)n);

    /// <summary>An integer in [min, max); max must not be below min.</summary>
    public int NextInt(int min, int max) => min + (int)NextUInt((uint)(max - min));

    /// <summary>A float in [0, 1): the mantissa of 1.0 filled from the top 23 bits, minus 1.</summary>
    public float NextFloat() => BitConverter.UInt32BitsToSingle(0x3f800000u | (NextState() >> 9)) - 1f;

    /// <summary>A float in [min, max).</summary>
    public float NextFloat(float min, float max) => NextFloat() * (max - min) + min;

    /// <summary>Two floats in [0, 1), x drawn first.</summary>
    public Vector2 NextFloat2()
    {
        float x = NextFloat();
        float y = NextFloat();
        return new Vector2(x, y);
    }

    /// <summary>Two floats in [min, max) per component, x drawn first.</summary>
    public Vector2 NextFloat2(Vector2 min, Vector2 max) => NextFloat2() * (max - min) + min;
}
