/*
 * Checks how AudioSystem treats sound requests: queue limits, loops, reuse of an entity, the sound
 * switch and pausing. A request is an entity made by the static QueueAudio, and it can play once
 * AudioLoaded is on it and the world ticks. The instance QueueAudio looks up the queue a request
 * belongs to, and tests use its Count as the number of sounds held there. Audio time moves on
 * through AudioOutput.Advance.
 */
using Combat.Config.Resources;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Audio;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class SoundQueueTests
{
    /// <summary>
    /// The clips are registered before the world is built around the loader. The default of 10
    /// seconds keeps sounds from ending by themselves during a test.
    /// </summary>
    private static CombatTestWorld Battle(float clipSeconds = 10f)
    {
        var loader = new FakeResourceLoader();
        for (int id = 1; id <= 3; id++)
            loader.Clips[id] = (new AudioClip("clip" + id, clipSeconds), 1f);
        var test = new CombatTestWorld(loader);
        test.Context.GlobalConfig.audioEnabled = true;
        return test;
    }

    // A request whose clip the resource layer has loaded.
    private static Entity Request(EntityManager em, int audioId, AudioQueue queue, bool loop = false)
    {
        var entity = AudioSystem.QueueAudio(em, audioId, loop, queue);
        em.AddComponent(entity, new AudioLoaded { path = 0 });
        return entity;
    }

    private static AudioSystem Sound(CombatTestWorld test) => test.World.GetExistingSystem<AudioSystem>()!;

    /// <summary>
    /// Requests are dropped when the queue is full, not kept for later.
    /// </summary>
    [Theory]
    [InlineData(AudioQueue.HighFreqAtk, 20)]
    [InlineData(AudioQueue.PickExp, 10)]
    public void A_full_queue_drops_a_request_and_plays_the_next_once_a_sound_has_finished(AudioQueue queue, int limit)
    {
        using var test = Battle(clipSeconds: 0.5f);
        var em = test.Manager;
        for (int i = 0; i < limit; i++)
            Request(em, 1, queue);
        test.Tick();
        var dropped = Request(em, 2, queue);

        test.Ticks(2);

        Assert.False(em.Exists(dropped));
        // The request made here is not counted, as it has not been through a tick. It is the one
        // that plays after the advance and makes the later count 1.
        Assert.Equal(limit, Sound(test).QueueAudio(Request(em, 3, queue)).Count);
        // One second outlasts the 0.5 s clips, so the queue empties before the next tick.
        AudioOutput.Advance(1.0);
        test.Tick();
        Assert.Equal(1, Sound(test).QueueAudio(Request(em, 3, queue)).Count);
    }

    [Fact]
    public void Queues_without_a_limit_take_any_number()
    {
        using var test = Battle();
        var em = test.Manager;
        for (int i = 0; i < 30; i++)
            Request(em, 1, AudioQueue.AllowOverlap);

        test.Tick();

        Assert.Equal(30, Sound(test).QueueAudio(Request(em, 1, AudioQueue.AllowOverlap)).Count);
    }

    /// <summary>
    /// The request is placed on an existing entity. Handling removes AudioEffect but leaves
    /// AudioTag, and that tag keeps a later request on the same entity from playing.
    /// </summary>
    [Fact]
    public void A_handled_entity_that_keeps_living_never_plays_a_later_request()
    {
        using var test = Battle();
        var em = test.Manager;
        var owner = em.CreateEntity();
        using (var commands = new CommandBuffer())
        {
            AudioSystem.QueueAudio(commands, 1, false, AudioQueue.LowFreqAtk, false, owner);
            commands.Playback(em);
        }
        em.AddComponent(owner, new AudioLoaded());
        test.Tick();
        Assert.True(em.HasComponent<AudioTag>(owner) && !em.HasComponent<AudioEffect>(owner));

        using (var commands = new CommandBuffer())
        {
            AudioSystem.QueueAudio(commands, 2, false, AudioQueue.LowFreqAtk, false, owner);
            commands.Playback(em);
        }
        test.Tick();

        Assert.True(em.HasComponent<AudioEffect>(owner));
        // An audioSource of 0 means that no source was started.
        Assert.Equal(0, em.GetComponent<AudioEffect>(owner).audioSource);
    }

    [Fact]
    public void A_loop_plays_while_its_entity_lives_and_stops_when_it_goes()
    {
        using var test = Battle();
        var em = test.Manager;
        var loop = Request(em, 1, AudioQueue.LowFreqSkill, loop: true);
        test.Ticks(3);
        // The key is read while the entity exists, because it is needed after the entity has gone
        // to ask whether the source still plays.
        int key = em.GetComponent<AudioEffectState>(loop).audioSource;
        Assert.True(Sound(test).Audio.IsPlaying(key));

        em.DestroyEntity(loop);
        test.Ticks(2);

        Assert.False(Sound(test).Audio.IsPlaying(key));
        Assert.False(em.Exists(loop));
    }

    [Fact]
    public void Switching_sound_off_gives_the_queue_back_and_waiting_requests_play_when_it_is_on_again()
    {
        using var test = Battle();
        var em = test.Manager;
        // Twenty sounds fill this queue to its limit.
        for (int i = 0; i < 20; i++)
            Request(em, 1, AudioQueue.HighFreqAtk);
        test.Tick();

        test.Context.GlobalConfig.audioEnabled = false;
        var waiting = Request(em, 2, AudioQueue.HighFreqAtk);
        test.Tick();
        Assert.True(em.Exists(waiting));

        test.Context.GlobalConfig.audioEnabled = true;
        test.Ticks(2);
        Assert.False(em.Exists(waiting));
        // The missing entity alone could also mean a drop. A count of 1 shows that the old sounds
        // gave up their places and the waiting request played.
        Assert.Equal(1, Sound(test).QueueAudio(Request(em, 1, AudioQueue.HighFreqAtk)).Count);
    }

    [Fact]
    public void A_pause_mutes_playing_sounds_without_stopping_them()
    {
        using var test = Battle();
        Request(test.Manager, 1, AudioQueue.LowFreqAtk);
        test.Tick();

        // No tick follows, so setting the flag has to mute at once.
        test.Context.IsPaused = true;

        var audio = Sound(test).Audio;
        Assert.Equal(0f, audio.Volume);
        // Key 1 belongs to the first sound started in this world.
        Assert.True(audio.IsPlaying(1));
        test.Context.IsPaused = false;
        Assert.Equal(1f, audio.Volume);
    }
}
