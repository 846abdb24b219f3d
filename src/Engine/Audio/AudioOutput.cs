namespace Engine.Audio;

/// <summary>
/// The engine's audio output: one master volume applied to every sound it plays, the clock that decides when a
/// sound has finished, and the device that renders sounds when one is present.
/// </summary>
public static class AudioOutput
{
    private static float _volume = 1f;

    /// <summary>Master volume in [0, 1]; values outside are clamped, NaN counts as 0. Playing sounds follow at once.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Device?.MasterVolumeChanged(_volume);
        }
    }

    /// <summary>Seconds of real time the output has run; sounds finish by this clock, with or without a device.</summary>
    public static double Time { get; private set; }

    /// <summary>The backend that renders sounds, or none when the run has no audio device.</summary>
    public static IAudioDevice? Device { get; set; }

    /// <summary>Moves the clock on; negative and NaN steps are ignored.</summary>
    public static void Advance(double seconds)
    {
        if (seconds > 0)
            Time += seconds;
    }
}

/// <summary>What a sound backend does with the sources the engine starts and stops. Main thread only.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The source's own volume or mixer group changed.</summary>
    void VolumeChanged(AudioSource source);

    void MasterVolumeChanged(float volume);
}
