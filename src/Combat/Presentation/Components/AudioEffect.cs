namespace Combat.Presentation.Components;

// A sound request; the sound system removes it when the sound has finished, which releases the clip.
public struct AudioEffect
{
    // Path hash of the clip; 0 until the resource layer picks it.
    public int path;
    public int audioId;

    // 2 plays once, 3 loops; other values are never played.
    public byte type;

    // Key of the playing sound; 0 until it plays.
    public int audioSource;
    public AudioQueue audioQueue;

    // Destroy the request's entity once the request is handled.
    public bool autoRemoveEntity;
}
