namespace Combat.Presentation.Components;

public struct SpriteSheetAnimation
{
    public enum RepetitionType
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    public RepetitionType repetition;
    public float elapsedFrames;

    // Ticks of the frame clock per sprite.
    public byte samples;
    public bool play;

    // Number of frames.
    public byte maxSprites;
    public float timeScale;

    // Seconds per frame-clock tick.
    public float frameInterval;
}
