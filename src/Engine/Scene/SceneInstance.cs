namespace Engine.Scene;

/// <summary>A loaded scene together with the step that activates it when it was loaded without activation.</summary>
public sealed class SceneInstance
{
    public SceneInstance(GameScene scene) => Scene = scene;

    public GameScene Scene { get; }

    /// <summary>Activates the scene; completes at once and does nothing for a scene that is active or unloaded.</summary>
    public Task ActivateAsync()
    {
        Scene.Activate();
        return Task.CompletedTask;
    }
}
