namespace Engine.Rendering;

/// <summary>
/// Mesh renderers the backend draws over the sprites each frame, in the order of their sorting order (higher on top).
/// Their meshes hold axis-aligned quads of four corners each, bottom-right, top-right, top-left, bottom-left, with UVs
/// into the material's main texture and vertex colours. Main thread only.
/// </summary>
public static class OverlayMeshes
{
    private static readonly List<MeshRenderer> Renderers = new();

    public static IReadOnlyList<MeshRenderer> All => Renderers;

    public static void Add(MeshRenderer renderer)
    {
        if (!Renderers.Contains(renderer))
            Renderers.Add(renderer);
    }

    public static void Remove(MeshRenderer renderer) => Renderers.Remove(renderer);
}
