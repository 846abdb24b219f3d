namespace Engine.MonoGame.Tests;

/// <summary>A test that plays through the machine's audio output; it skips itself where none can be opened.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> HasOutput = new(() =>
    {
        using var device = SoundDevice.TryCreate();
        return device != null;
    });

    public AudioFactAttribute()
    {
        if (!HasOutput.Value)
            Skip = "No audio output can be opened; run the tests as bash test.sh does, over the ALSA null device.";
    }
}
