namespace Engine.DebugDrawing;

/// <summary>Where a shape's coordinates live.</summary>
public enum DebugSpace
{
    /// <summary>Arena units through the main camera: x right, y up.</summary>
    World,

    /// <summary>Pixels from the top-left corner of the screen: x right, y down.</summary>
    Screen,
}
