using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Shows a mesh with a material at its view object; the backend finds it through the sprite draw list.</summary>
public sealed class MeshRenderer : ViewComponent
{
    private readonly MaterialPropertyBlock _block = new();

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }
    public bool CastShadows { get; set; }
    public bool ReceiveShadows { get; set; }

    /// <summary>The values drawn over the material; empty until a block is given.</summary>
    public MaterialPropertyBlock PropertyBlock => _block;

    /// <summary>Draws with a copy of the block's values over the material; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block.CopyFrom(block);

    /// <summary>A copy drawing the same mesh with a material of its own, so a change on one instance leaves the others.</summary>
    protected internal override ViewComponent? CopyFor(ViewObject target)
    {
        var copy = new MeshRenderer
        {
            Mesh = Mesh,
            Material = Material == null ? null : new Material(Material),
            Enabled = Enabled,
            SortingOrder = SortingOrder,
            CastShadows = CastShadows,
            ReceiveShadows = ReceiveShadows,
        };
        copy._block.CopyFrom(_block);
        return copy;
    }
}
