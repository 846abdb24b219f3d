using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// The draw record of one recorded sheet. On the mesh path it owns the sheet's dynamic mesh, the scene object that
/// shows it and the arrays written into it each frame.
/// </summary>
public sealed class RenderInformation(Material material, Entity bufferEntity)
{
    public const int DEFAULT_VERT_COUNT = 1024;
    public const int DEFAULT_TRIANGLE_COUNT = 1536;
    public const int DEFAULT_SPRITE_COUNT = 256;

    // Never recalculated, so the mesh is never culled.
    private const float BoundsSize = 1.7014117e38f;

    public readonly Entity bufferEntity = bufferEntity;
    public readonly Material material = material;
    public readonly int spriteCount = SpriteSheetCache.GetLenght(material);
    public string name = material.Name;

    public Mesh? mesh;
    public ViewObject? meshFilter;
    public MeshRenderer? meshRenderer;
    public Vector3[]? vertices;
    public int[]? triangles;
    public Vector2[]? uvs;
    public Vector4[]? colors;

    public void InitMeshRender()
    {
        // Turned onto the ground plane: a mesh vertex (x, y, 0) lies at (x, 0, y).
        meshFilter = new ViewObject("SpriteRenderer_" + material.Name)
        {
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        };
        mesh = new Mesh("SpriteRendererMesh_" + material.Name)
        {
            IsDynamic = true,
            Bounds = (Vector3.Zero, new Vector3(BoundsSize)),
        };
        meshRenderer = meshFilter.AddComponent<MeshRenderer>();
        meshRenderer.Mesh = mesh;
        meshRenderer.Material = material;
        vertices = new Vector3[DEFAULT_VERT_COUNT];
        uvs = new Vector2[DEFAULT_VERT_COUNT];
        colors = new Vector4[DEFAULT_VERT_COUNT];
        mesh.SetVertices(vertices);
        int[] indices = [];
        EnsureTriangles(ref indices, DEFAULT_SPRITE_COUNT);
        triangles = indices;
        mesh.SetTriangles(triangles);
    }

    /// <summary>Grows the arrays to room for twice <paramref name="instanceCount"/> sprites when they hold fewer.</summary>
    public void EnsureCapacity(int instanceCount)
    {
        if (mesh == null || vertices!.Length >= 4 * instanceCount)
            return;
        vertices = new Vector3[8 * instanceCount];
        uvs = new Vector2[8 * instanceCount];
        colors = new Vector4[8 * instanceCount];
        var indices = triangles!;
        EnsureTriangles(ref indices, 2 * instanceCount);
        triangles = indices;
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
    }

    /// <summary>
    /// Grows the index array to 6 x <paramref name="instanceCount"/> indices, writing the two triangles of each new
    /// quad; returns whether it grew.
    /// </summary>
    public static bool EnsureTriangles(ref int[] triangles, int instanceCount)
    {
        if (triangles.Length >= 6 * instanceCount)
            return false;
        var grown = new int[6 * instanceCount];
        triangles.CopyTo(grown, 0);
        for (int q = triangles.Length / 6; q < instanceCount; q++)
        {
            int v = 4 * q, at = 6 * q;
            grown[at] = v;
            grown[at + 1] = v + 1;
            grown[at + 2] = v + 2;
            grown[at + 3] = v + 2;
            grown[at + 4] = v + 3;
            grown[at + 5] = v;
        }
        triangles = grown;
        return true;
    }

    public void DestroyBuffers()
    {
        vertices = null;
        triangles = null;
        colors = null;
        uvs = null;
        mesh?.Destroy();
        mesh = null;
        meshFilter?.Destroy();
        meshFilter = null;
        meshRenderer = null;
    }

    public override string ToString() => name;
}
