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

    /// <summary>
    /// Sets the own active flag; components of every object whose hierarchy state changes are woken and enabled, or
    /// disabled, parents before children.
    /// </summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
            return;
        bool before = ActiveInHierarchy;
        ActiveSelf = active;
        if (before != ActiveInHierarchy)
            NotifyActivation(!before);
    }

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
        bool before = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (!IsDestroyed && before != ActiveInHierarchy)
            NotifyActivation(!before);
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
        ThrowIfDestroyedForAdd();
        return Attach(new T());
    }

    /// <summary>
    /// Adds a component of a type known only at run time, such as one found by name among loaded assemblies; the
    /// type must derive from <see cref="ViewComponent"/> and have a public parameterless constructor.
    /// </summary>
    public ViewComponent AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyedForAdd();
        if (!typeof(ViewComponent).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} is not a view component with a public parameterless constructor; only such types can be added.", nameof(type));
        return Attach((ViewComponent)Activator.CreateInstance(type)!);
    }

    private void ThrowIfDestroyedForAdd()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"{Name} is destroyed; components can only be added to live view objects.");
    }

    private T Attach<T>(T component)
        where T : ViewComponent
    {
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
            component.Activate();
        return component;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, inactive ones included when asked, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var component in _components)
        {
            if (component is T match)
                results.Add(match);
        }
        foreach (var child in _children)
            child.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, inactive ones included when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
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
    /// <remarks>The copy's components wake and are enabled once the whole copy is built and placed, when it is active there.</remarks>
    public ViewObject Instantiate(ViewObject? parent = null)
    {
        if (parent is { IsDestroyed: true })
            throw new ArgumentException($"{parent.Name} is destroyed and cannot take children; pick a live parent.", nameof(parent));
        var copy = CopyTree();
        copy.Parent = parent;
        parent?._children.Add(copy);
        if (copy.ActiveInHierarchy)
            copy.NotifyActivation(true);
        return copy;
    }

    private ViewObject CopyTree()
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
        {
            var childCopy = child.CopyTree();
            childCopy.Parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    private void NotifyActivation(bool active)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (active)
                _components[i].Activate();
            else
                _components[i].Deactivate();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].ActiveSelf)
                _children[i].NotifyActivation(active);
        }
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
