namespace Engine.Scene;

[Flags]
public enum UnloadSceneOptions
{
    None = 0,

    /// <summary>Also frees objects that came with the scene and are referenced from elsewhere.</summary>
    UnloadAllEmbeddedSceneObjects = 1,
}
