namespace Engine.Scene;

/// <summary>
/// A scene the content system loaded: its root objects live while it is loaded. It stops being valid when it is
/// unloaded or replaced by a single-mode load.
/// </summary>
public sealed class GameScene
{
    private readonly List<ViewObject> _roots = new();

    public GameScene(string name) => Name = name;

    public string Name { get; }

    public bool IsValid { get; private set; } = true;

    /// <summary>True once the scene is activated; a scene loaded without activation is valid but not loaded.</summary>
    public bool IsLoaded { get; private set; }

    public IReadOnlyList<ViewObject> RootObjects => _roots;

    public void AddRoot(ViewObject root) => _roots.Add(root);

    internal void Activate()
    {
        if (IsValid)
            IsLoaded = true;
    }

    internal void Close()
    {
        IsValid = false;
        IsLoaded = false;
        foreach (var root in _roots)
            root.Destroy();
        _roots.Clear();
    }

    public override string ToString() => Name;
}
