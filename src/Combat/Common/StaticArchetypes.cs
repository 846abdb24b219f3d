/*
 * Create fills three process-wide static properties from one EntityManager, so it must run before
 * anything reads them, and a further call replaces all three with archetypes made by the newer
 * manager.
 */
using Combat.Common.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Common;

// The archetypes of request entities, made once per created world and only read afterwards, also from jobs.
public static class StaticArchetypes
{
    public static EntityArchetype AddBuffArchetype { get; private set; }
    public static EntityArchetype AddAudioOneshotArchetype { get; private set; }
    public static EntityArchetype AddAudioLoopArchetype { get; private set; }

    public static void Create(EntityManager manager)
    {
        AddBuffArchetype = manager.CreateArchetype(
            ComponentType.ReadWrite<AddBuff>(), ComponentType.ReadWrite<Instigator>(), ComponentType.ReadWrite<Target>());
        AddAudioOneshotArchetype = manager.CreateArchetype(ComponentType.ReadWrite<AudioEffect>());
        // Carries AudioEffectState beside the AudioEffect that a one-shot has alone, so
        // AudioEffect by itself does not tell the two apart.
        AddAudioLoopArchetype = manager.CreateArchetype(
            ComponentType.ReadWrite<AudioEffectState>(), ComponentType.ReadWrite<AudioEffect>());
    }
}
