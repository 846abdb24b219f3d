using System.Numerics;
using Engine.Rendering;

namespace Combat.Presentation;

public static class MeshExtension
{
    /// <summary>A new unit quad with its pivot at the bottom-left corner, facing -z.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f)]);
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.SetUVs([new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)]);
        return mesh;
    }
}
