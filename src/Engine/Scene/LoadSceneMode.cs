namespace Engine.Scene;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene.</summary>
    Single = 0,

    /// <summary>The new scene joins the loaded scenes.</summary>
    Additive = 1,
}
