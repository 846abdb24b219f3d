using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A component that draws with a material. The shared material is the one every copy of a template draws with;
/// asking for <see cref="Material"/> gives this renderer a copy of its own the first time, so later changes touch it alone.
/// </summary>
public abstract class Renderer : ViewComponent
{
    private Material? _material;

    /// <summary>The material shared with other renderers; setting it drops the own copy.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _material = null;
        }
    }

    private Material? _sharedMaterial;

    /// <summary>This renderer's own material, copied from the shared one on first use; none without a shared material.</summary>
    public Material? Material
    {
        get
        {
            if (_material == null && _sharedMaterial != null)
                _material = new Material(_sharedMaterial);
            return _material;
        }
        set => _material = value;
    }

    /// <summary>The material drawn: the own copy once made, else the shared one.</summary>
    public Material? DrawnMaterial => _material ?? _sharedMaterial;

    public bool Enabled { get; set; } = true;

    /// <summary>Copies the shared material and the enabled flag to a renderer made by <see cref="ViewComponent.CopyFor"/>.</summary>
    protected T CopyRendererTo<T>(T copy) where T : Renderer
    {
        copy._sharedMaterial = _sharedMaterial;
        copy.Enabled = Enabled;
        return copy;
    }
}
