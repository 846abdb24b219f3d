/*
 * Keeps a ghost effect's colour, timing and count beside its Init flag.
 */
using System.Numerics;

namespace Combat.Buffs.Components;

public struct BuffAddGhostEffectData
{
    public Vector4 Color;

    // Seconds.
    public float Interval;
    public float Dur;
    public int Count;
    public bool Init;
}
