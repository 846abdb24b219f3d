using Engine.Audio;

namespace Combat.Presentation;

// The combat core's audio output; the sound system is its only caller, on the main thread.
public interface IAudio : IDisposable
{
    void Init(Action<AudioClip>? unload);

    bool Enabled { get; set; }

    bool IsOpenAudio { get; }

    int PlaySound(int audioId, int clip, PlayOptions playOptions, out AudioClip? audioClip);

    int PlaySound(AudioClip? clip, PlayOptions options, AudioMixerGroup? mixerGroup);

    bool IsPlaying(int key);

    void StopSound(int key);

    // The keys of the sounds found finished; the list is reused by the next call.
    List<int> Purge();

    float Volume { get; set; }
}

public readonly record struct PlayOptions(bool Loop, float Volume)
{
    public static PlayOptions Default => new(false, 1f);
}

// One started sound, tracked until it is removed.
public sealed class PlayingAudio
{
    public int audioId;
    public int audioSource;
    public AudioQueue queue;
    public Entities.Entity entity;
    public bool removeEntity;
    // Seconds.
    public float length;
}
