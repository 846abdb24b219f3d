namespace Combat.Presentation.Components;

public struct SpriteSheetAnimation
{
    // 0 once, 1 loop, 2 ping-pong.
    public byte repetition;
    public float elapsedFrames;

    // Animation frames per sprite.
    public byte samples;
    public bool play;
    public byte maxSprites;
    public float timeScale;

    // Seconds per animation frame.
    public float frameInterval;
}
