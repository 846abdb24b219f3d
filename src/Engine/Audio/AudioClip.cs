namespace Engine.Audio;

/// <summary>A sound asset: its name, length and samples (mono or interleaved stereo, 32-bit float).</summary>
public sealed class AudioClip(string name, float lengthSeconds, int frequency = 44100, int channels = 1, float[]? samples = null)
{
    public string Name { get; } = name;
    public float LengthSeconds { get; } = lengthSeconds;
    public int Frequency { get; } = frequency;
    public int Channels { get; } = channels;
    public float[] Samples { get; } = samples ?? [];

    public override string ToString() => Name;
}

/// <summary>A named mix bus that sounds are routed through.</summary>
public sealed class AudioMixerGroup(string name)
{
    public string Name { get; } = name;
    public float Volume { get; set; } = 1f;

    public override string ToString() => Name;
}
