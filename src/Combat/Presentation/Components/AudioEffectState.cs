using Entities;

namespace Combat.Presentation.Components;

// The record of a looping sound. It outlives its entity's destruction, so the sound system can still stop the
// sound before it lets the entity go.
public struct AudioEffectState : ICleanupComponent
{
    public int audioId;

    // Key of the playing sound; 0 for none.
    public int audioSource;
    public AudioQueue audioQueue;
    public byte type;
}
