using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Shows a mesh with a material at its view object; the backend finds it through the sprite draw list.</summary>
public sealed class MeshRenderer : ViewComponent
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }
    public bool CastShadows { get; set; }
    public bool ReceiveShadows { get; set; }
}
