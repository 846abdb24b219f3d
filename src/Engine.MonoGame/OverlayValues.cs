namespace Engine.MonoGame;

/// <summary>The numbers the window's corner overlay shows; the host measures them and hands them over each frame.</summary>
public readonly record struct OverlayValues(float FramesPerSecond, float TicksPerSecond, int EntityCount);
