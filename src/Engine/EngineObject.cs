namespace Engine;

/// <summary>
/// An object the engine owns. Once destroyed it stays destroyed; code that holds one across frames asks
/// <see cref="IsAlive"/> before using it.
/// </summary>
public abstract class EngineObject
{
    protected EngineObject(string name) => Name = name;

    public string Name { get; set; }

    private bool _isDestroyed;

    public bool IsDestroyed => _isDestroyed;

    /// <summary>The destroyed flag's storage, for cache hints of derived objects.</summary>
    private protected ref readonly bool DestroyedFlag => ref _isDestroyed;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys the object once; later calls do nothing.</summary>
    public void Destroy()
    {
        if (_isDestroyed)
            return;
        _isDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => Name;
}
