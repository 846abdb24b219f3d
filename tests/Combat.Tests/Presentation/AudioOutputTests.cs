/*
 * Exercises AudioImpl without real sound hardware: it plays clips, moves the audio time by hand
 * and checks keys, volumes and which sounds are still tracked. Output returns an instance that has
 * had Init called, and SoundSources reaches the audio sources through the children of its root
 * object. Time is advanced through a static call, so it is not tied to one instance.
 */
using Combat.Presentation;
using Combat.Tests.Support;
using Engine.Audio;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class AudioOutputTests
{
    private static AudioImpl Output(FakeResourceLoader? loader = null)
    {
        var audio = new AudioImpl(loader ?? new FakeResourceLoader());
        audio.Init(null);
        return audio;
    }

    private static AudioClip Clip(float seconds) => new("clip", seconds);

    [Fact]
    public void Keys_count_from_1_after_each_init()
    {
        using var audio = Output();

        Assert.Equal(1, audio.PlaySound(Clip(1f), PlayOptions.Default, null));
        Assert.Equal(2, audio.PlaySound(Clip(1f), PlayOptions.Default, null));
        // A repeated Init starts the key count over, so a key from before it may be given to a
        // different sound afterwards.
        audio.Init(null);
        Assert.Equal(1, audio.PlaySound(Clip(1f), PlayOptions.Default, null));
    }

    [Fact]
    public void The_master_volume_scales_every_tracked_sound_from_its_requested_volume()
    {
        var loader = new FakeResourceLoader();
        // The loader supplies a volume of 0.8 with the clip, which is the requested volume that
        // the master volume scales.
        loader.Clips[3] = (Clip(5f), 0.8f);
        using var audio = Output(loader);
        audio.Volume = 0.5f;
        int key = audio.PlaySound(3, 0, PlayOptions.Default, out var clip);
        var source = SoundSources(audio)[0];

        Assert.NotNull(clip);
        // 0.8 × 0.5 = 0.4. Raising the master volume to 1 gives 0.8 again, so the result is
        // computed from the requested volume and not from the current one.
        Assert.Equal(0.4f, source.volume, 5);
        audio.Volume = 1f;
        Assert.Equal(0.8f, source.volume, 5);
        audio.Volume = 0f;
        Assert.Equal(0f, source.volume);
        // A master volume of 0 silences the sound but does not stop it, so its key stays valid.
        Assert.True(audio.IsPlaying(key));
    }

    [Fact]
    public void Switching_off_stops_and_untracks_every_sound_while_play_itself_does_not_ask()
    {
        using var audio = Output();
        // A looping sound does not end by itself, so only switching off can have stopped it.
        int looping = audio.PlaySound(Clip(1f), PlayOptions.Default with { Loop = true }, null);
        audio.Enabled = false;

        Assert.False(audio.IsOpenAudio);
        Assert.False(audio.IsPlaying(looping));
        // PlaySound works even while audio is disabled, so a caller that wants silence has to
        // check IsOpenAudio first.
        int played = audio.PlaySound(Clip(1f), PlayOptions.Default, null);
        Assert.True(audio.IsPlaying(played));
    }

    [Fact]
    public void Purge_returns_finished_sounds_in_tracking_order_and_then_nothing()
    {
        using var audio = Output();
        int first = audio.PlaySound(Clip(0.1f), PlayOptions.Default, null);
        int loop = audio.PlaySound(Clip(0.1f), PlayOptions.Default with { Loop = true }, null);
        int second = audio.PlaySound(Clip(0.2f), PlayOptions.Default, null);
        // A missing clip still gets a key and is tracked, and the next Purge reports it as
        // finished.
        int missing = audio.PlaySound(null, PlayOptions.Default, null);

        AudioOutput.Advance(0.5);

        // 0.5 seconds is past both the 0.1 and the 0.2 second clip. Purge also stops tracking what
        // it returns, so the second call is empty, while the loop stays.
        Assert.Equal([first, second, missing], audio.Purge());
        Assert.Empty(audio.Purge());
        Assert.True(audio.IsPlaying(loop));
        audio.StopSound(first);
        Assert.False(audio.IsPlaying(first));
    }

    [Fact]
    public void Dispose_destroys_the_pool_object_and_its_sounds()
    {
        var audio = Output();
        audio.PlaySound(Clip(1f), PlayOptions.Default, null);
        // Fetched before Dispose, so that the destroyed state of its owner can be read afterwards.
        var source = SoundSources(audio)[0];

        audio.Dispose();

        Assert.True(source.Owner.IsDestroyed);
    }

    private static List<AudioSource> SoundSources(AudioImpl audio)
    {
        var sources = new List<AudioSource>();
        foreach (var child in audio.Root!.Children)
            sources.Add(child.GetComponent<AudioSource>()!);
        return sources;
    }
}
