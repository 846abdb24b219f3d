using Combat.Common;
using Combat.Config.Rows;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

// The sound requests any system may make; the audio system plays them in a later combat tick.
public sealed partial class AudioSystem
{
    /// <summary>
    /// Makes a request entity at once (main thread), removed once the request is handled. An id of 0 asks for
    /// nothing and gives the null entity.
    /// </summary>
    public static Entity QueueAudio(EntityManager entityManager, int audioId, bool loop, AudioQueue queue)
    {
        if (audioId == 0)
            return Entity.Null;
        var entity = entityManager.CreateEntity(loop ? StaticArchetypes.AddAudioLoopArchetype : StaticArchetypes.AddAudioOneshotArchetype);
        if (loop)
            entityManager.SetComponent(entity, LoopState(audioId, queue));
        entityManager.SetComponent(entity, Request(audioId, loop, queue, autoRemoveEntity: true));
        return entity;
    }

    /// <summary>
    /// Records a request into <paramref name="commandBuffer"/>: on <paramref name="entity"/>, or on a new request entity
    /// when it is null. An id of 0 records nothing and gives the null entity; a new entity is the buffer's placeholder.
    /// </summary>
    public static Entity QueueAudio(CommandBuffer commandBuffer, int audioId, bool loop, AudioQueue queue, bool autoRemoveEntity, Entity entity)
    {
        if (audioId == 0)
            return Entity.Null;
        if (entity == Entity.Null)
            entity = commandBuffer.CreateEntity(loop ? StaticArchetypes.AddAudioLoopArchetype : StaticArchetypes.AddAudioOneshotArchetype);
        if (loop)
            commandBuffer.AddComponent(entity, LoopState(audioId, queue));
        commandBuffer.AddComponent(entity, Request(audioId, loop, queue, autoRemoveEntity));
        return entity;
    }

    private static AudioEffectState LoopState(int audioId, AudioQueue queue) =>
        new() { audioId = audioId, audioSource = 0, audioQueue = queue, type = EnumDefine.AudioTypes.Loop };

    private static AudioEffect Request(int audioId, bool loop, AudioQueue queue, bool autoRemoveEntity) => new()
    {
        path = 0,
        audioId = audioId,
        type = loop ? EnumDefine.AudioTypes.Loop : EnumDefine.AudioTypes.PlayOneShot,
        audioSource = 0,
        audioQueue = queue,
        autoRemoveEntity = autoRemoveEntity,
    };
}
