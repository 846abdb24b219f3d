using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame;

/// <summary>
/// Renders the engine's sounds as MonoGame sound effect instances. Made only when the machine has an audio device;
/// without one the engine's clock still decides when sounds finish.
/// </summary>
internal sealed class SoundDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new();
    private readonly Dictionary<AudioSource, SoundEffectInstance> _playing = new();

    /// <summary>A device over the machine's audio output, or none when it has no usable one.</summary>
    public static SoundDevice? TryCreate()
    {
        AlsaErrors.RouteToLog();
        try
        {
            // The first sound effect starts the audio system; it throws when there is no device.
            new SoundEffect(new byte[4], 22050, AudioChannels.Mono).Dispose();
            return new SoundDevice();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // The audio system's message points at its console lines, which the log holds.
            Diagnostics.EngineLog.LogWarning("No audio device: sounds are timed but not heard (" + e.Message.Replace("console output", "the log", StringComparison.Ordinal) + ").");
            return null;
        }
    }

    /// <summary>Sounds the device could not play, past its instance limit or through a device error; each was dropped.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>
    /// Plays the source's clip. A sound the device refuses (too many playing at once, or an error of the device or
    /// of that clip) is dropped: the engine's clock still times it, and the battle goes on.
    /// </summary>
    public void Play(AudioSource source)
    {
        Stop(source);
        var clip = source.clip;
        if (clip == null || clip.Samples.Length == 0)
            return;
        SoundEffectInstance? instance = null;
        try
        {
            if (!_effects.TryGetValue(clip, out var effect))
                _effects[clip] = effect = new SoundEffect(Pcm16(clip.Samples), clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            instance = effect.CreateInstance();
            instance.IsLooped = source.loop;
            instance.Volume = VolumeOf(source);
            instance.Play();
            _playing[source] = instance;
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ArgumentException
            or ObjectDisposedException)
        {
            instance?.Dispose();
            Dropped(clip, e);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var instance))
            return;
        instance.Stop();
        instance.Dispose();
    }

    public void VolumeChanged(AudioSource source)
    {
        if (_playing.TryGetValue(source, out var instance))
            instance.Volume = VolumeOf(source);
    }

    public void MasterVolumeChanged(float volume)
    {
        foreach (var (source, instance) in _playing)
            instance.Volume = VolumeOf(source);
    }

    public void Dispose()
    {
        foreach (var instance in _playing.Values)
            instance.Dispose();
        _playing.Clear();
        foreach (var effect in _effects.Values)
            effect.Dispose();
        _effects.Clear();
    }

    // One warning per kind of failure, however many sounds it drops: a flood must not become a flood of lines.
    private void Dropped(AudioClip clip, Exception failure)
    {
        DroppedCount++;
        if (_toldFailures.Add(failure.GetType()))
            Diagnostics.EngineLog.LogWarning($"The sound {clip.Name} was dropped ({failure.Message}); sounds the device refuses are dropped from now on without a word.");
    }

    private readonly HashSet<Type> _toldFailures = new();

    private static float VolumeOf(AudioSource source) =>
        Math.Clamp(source.volume * AudioOutput.Volume * (source.outputAudioMixerGroup?.Volume ?? 1f), 0f, 1f);

    private static byte[] Pcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short value = (short)Math.Clamp(samples[i] * 32767f, short.MinValue, short.MaxValue);
            bytes[i * 2] = (byte)value;
            bytes[i * 2 + 1] = (byte)(value >> 8);
        }
        return bytes;
    }
}
