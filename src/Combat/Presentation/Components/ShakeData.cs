using System.Numerics;

namespace Combat.Presentation.Components;

public struct ShakeData
{
    public bool isActive;

    // Seconds.
    public float delay;
    public Vector2 amp;
    public uint times;
    public int freq;
    public float attenuation;
    public float vibrate;
}
