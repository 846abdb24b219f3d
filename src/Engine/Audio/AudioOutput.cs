namespace Engine.Audio;

/// <summary>The engine's audio output: one master volume applied to every sound it plays.</summary>
public static class AudioOutput
{
    private static float _volume = 1f;

    /// <summary>Master volume in [0, 1]; values outside are clamped, NaN counts as 0.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
