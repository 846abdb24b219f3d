namespace Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels, with no camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out in the world of a user-interface camera, which draws it.</summary>
    ScreenSpaceCamera,
}
