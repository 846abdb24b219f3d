namespace Engine;

/// <summary>
/// An object the engine owns. Once destroyed it stays destroyed; code that holds one across frames asks
/// <see cref="IsAlive"/> before using it.
/// </summary>
public abstract class EngineObject
{
    protected EngineObject(string name) => Name = name;

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys the object once; later calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => Name;
}
