using System.Numerics;

namespace Combat.Presentation.Components;

// A camera-shake request, carried by an entity of its own.
public struct ShakeData
{
    public bool isActive;

    // Seconds.
    public float delay;
    public Vector2 amp;
    public uint times;

    // Whole seconds per cycle.
    public int freq;
    public float attenuation;
    public float vibrate;
}
