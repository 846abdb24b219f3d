using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles over vertices with one UV channel and vertex colours. Arrays handed in are kept, not copied, so a writer
/// that reuses its arrays updates the mesh without allocating.
/// </summary>
public sealed class Mesh(string name = "Mesh") : EngineObject(name)
{
    public Vector3[] Vertices { get; private set; } = [];
    public int VertexCount { get; private set; }
    public int[] Triangles { get; private set; } = [];
    public int IndexCount { get; private set; }
    public Vector2[] Uvs { get; private set; } = [];
    public Vector4[] Colors { get; private set; } = [];
    public Vector3[] Normals { get; set; } = [];

    /// <summary>Marks a mesh written every frame; backends may keep it in faster-changing storage.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Centre and size of the box that holds the mesh; writing vertices leaves it as it is.</summary>
    public (Vector3 Center, Vector3 Size) Bounds { get; set; }

    public void SetVertices(Vector3[] vertices, int count)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)vertices.Length, nameof(count));
        Vertices = vertices;
        VertexCount = count;
    }

    public void SetVertices(Vector3[] vertices) => SetVertices(vertices, vertices.Length);

    public void SetTriangles(int[] triangles, int count)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)triangles.Length, nameof(count));
        Triangles = triangles;
        IndexCount = count;
    }

    public void SetTriangles(int[] triangles) => SetTriangles(triangles, triangles.Length);

    public void SetUVs(Vector2[] uvs) => Uvs = uvs ?? throw new ArgumentNullException(nameof(uvs));

    public void SetColors(Vector4[] colors) => Colors = colors ?? throw new ArgumentNullException(nameof(colors));

    /// <summary>Drops vertices, indices, UVs and colours; the bounds stay.</summary>
    public void Clear()
    {
        Vertices = [];
        VertexCount = 0;
        Triangles = [];
        IndexCount = 0;
        Uvs = [];
        Colors = [];
    }
}
