/*
 * Covers the two ways of asking AudioSystem.QueueAudio for a sound. With an EntityManager the
 * request entity exists as soon as the call returns; with a CommandBuffer it is only recorded, and
 * its components can be read after Playback. Both write an AudioEffect, and a looping request also
 * gets an AudioEffectState.
 */
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class SoundRequestTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_made_at_once_is_removed_once_handled_and_a_loop_carries_its_state(bool loop)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;

        var request = AudioSystem.QueueAudio(em, 12, loop, AudioQueue.PickExp);

        // The whole component is compared, so a field not listed here must hold its default. A
        // loop has type 3 and a single sound type 2.
        Assert.Equal(new AudioEffect { audioId = 12, type = (byte)(loop ? 3 : 2), audioQueue = AudioQueue.PickExp, autoRemoveEntity = true },
            em.GetComponent<AudioEffect>(request));
        Assert.Equal(loop, em.HasComponent<AudioEffectState>(request));
        if (loop)
            Assert.Equal(new AudioEffectState { audioId = 12, audioQueue = AudioQueue.PickExp, type = 3 }, em.GetComponent<AudioEffectState>(request));
    }

    [Fact]
    public void A_recorded_request_goes_on_the_given_entity_or_a_new_one_and_an_id_of_0_asks_for_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var owner = em.CreateEntity();
        using var commands = new CommandBuffer();

        // These calls come before the others because IsEmpty can only prove that id 0 records
        // nothing while the buffer is still unused.
        Assert.Equal(Entity.Null, AudioSystem.QueueAudio(commands, 0, false, AudioQueue.HighFreqAtk, true, Entity.Null));
        Assert.Equal(Entity.Null, AudioSystem.QueueAudio(em, 0, true, AudioQueue.HighFreqAtk));
        Assert.True(commands.IsEmpty);
        Assert.Equal(owner, AudioSystem.QueueAudio(commands, 5, true, AudioQueue.AllowOverlap, false, owner));
        AudioSystem.QueueAudio(commands, 6, false, AudioQueue.HighFreqAtk, true, Entity.Null);
        commands.Playback(em);

        Assert.Equal(new AudioEffect { audioId = 5, type = 3, audioQueue = AudioQueue.AllowOverlap }, em.GetComponent<AudioEffect>(owner));
        Assert.Equal(5, em.GetComponent<AudioEffectState>(owner).audioId);
        // Leaving out AudioEffectState drops the looping owner, so the single match must be the
        // entity made for id 6.
        var made = em.Query().Read<AudioEffect>().None<AudioEffectState>().Build().ToComponentArray<AudioEffect>();
        Assert.Equal(new AudioEffect { audioId = 6, type = 2, audioQueue = AudioQueue.HighFreqAtk, autoRemoveEntity = true }, Assert.Single(made));
    }
}
