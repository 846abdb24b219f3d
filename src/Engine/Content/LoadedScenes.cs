using Engine.Scene;

namespace Engine.Content;

/// <summary>The scenes a content system has loaded; a single-mode load closes all the others.</summary>
internal sealed class LoadedScenes
{
    private readonly List<GameScene> _scenes = new();

    public void Add(GameScene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var other in _scenes)
                other.Close();
            _scenes.Clear();
        }
        _scenes.Add(scene);
    }

    public bool Close(GameScene scene)
    {
        if (!_scenes.Remove(scene))
            return false;
        scene.Close();
        return true;
    }
}
