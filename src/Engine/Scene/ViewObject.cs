namespace Engine.Scene;

/// <summary>
/// A node of the engine's scene: a name, an active flag, a parent, ordered children, components and a transform.
/// Destroying it destroys its children and components and detaches it from its parent.
/// </summary>
public partial class ViewObject : EngineObject
{
    private readonly List<ViewObject> _children = new();
    private readonly List<ViewComponent> _components = new();

    public ViewObject(string name = "ViewObject")
        : base(name)
    {
    }

    public ViewObject? Parent { get; private set; }

    /// <summary>Children in the order they were attached.</summary>
    public IReadOnlyList<ViewObject> Children => _children;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active when it and every ancestor are active.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (last child), or to the top level for none. The local transform
    /// is kept, so the world placement follows the new parent.
    /// </summary>
    public void SetParent(ViewObject? parent)
    {
        for (var ancestor = parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
                throw new ArgumentException($"{Name} cannot become a child of its own descendant {parent!.Name}; pick a parent outside its subtree.", nameof(parent));
        }
        if (parent is { IsDestroyed: true })
            throw new ArgumentException($"{parent.Name} is destroyed and cannot take children; pick a live parent.", nameof(parent));
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>
    /// The descendant at a "/"-separated path of child names relative to this object (the first child of a name
    /// wins), or none.
    /// </summary>
    public ViewObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(segment);
            if (current == null)
                return null;
        }
        return current;
    }

    public ViewObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }

    public T AddComponent<T>()
        where T : ViewComponent, new()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"{Name} is destroyed; components can only be added to live view objects.");
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or none.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    /// <summary>
    /// A copy of the name, active flags, local transforms and child hierarchy, without parent and without components.
    /// </summary>
    public ViewObject CloneHierarchy()
    {
        var copy = new ViewObject(Name) { ActiveSelf = ActiveSelf };
        copy.CopyLocalTransform(this);
        foreach (var child in _children)
            child.CloneHierarchy().SetParent(copy);
        return copy;
    }

    /// <summary>
    /// A copy like <see cref="CloneHierarchy"/> that also copies every component able to copy itself, placed under
    /// <paramref name="parent"/> (or at the top level) with its local transform kept.
    /// </summary>
    public ViewObject Instantiate(ViewObject? parent = null)
    {
        var copy = new ViewObject(Name) { ActiveSelf = ActiveSelf };
        copy.CopyLocalTransform(this);
        foreach (var component in _components)
        {
            var duplicate = component.CopyFor(copy);
            if (duplicate == null)
                continue;
            duplicate.Attach(copy);
            copy._components.Add(duplicate);
        }
        foreach (var child in _children)
            child.Instantiate(copy);
        copy.SetParent(parent);
        return copy;
    }

    protected override void OnDestroyed()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
            _children[i].Destroy();
        foreach (var component in _components)
            component.DestroyWithOwner();
        _components.Clear();
        SetParent(null);
    }
}
