using System.Numerics;

namespace Engine.Rendering;

public enum SpriteDrawKind
{
    /// <summary>Unit quads, one per instance matrix, each with its UV rectangle and colour, one alpha for all.</summary>
    Instanced = 0,

    /// <summary>A mesh of quads whose four vertices carry their own UVs and colours.</summary>
    Mesh = 1,
}

/// <summary>One draw of a sheet: a material and a range of the list's instance arrays, or a mesh.</summary>
public readonly record struct SpriteDraw(SpriteDrawKind Kind, Material Material, int Start, int Count, float Alpha, Mesh? Mesh);

/// <summary>
/// The sprite-sheet draws of one frame, in the order they were added; the backend draws them sorted by their
/// materials' render queues (stable) and clears the list. Instance data is copied into arrays the list keeps, so
/// once they have grown to a frame's size adding allocates nothing. Main thread only.
/// </summary>
public sealed class SpriteDrawList
{
    private static SpriteDrawList _current = new();

    private SpriteDraw[] _draws = new SpriteDraw[16];
    private Matrix4x4[] _matrices = new Matrix4x4[1024];
    private Vector4[] _uvs = new Vector4[1024];
    private Vector4[] _colors = new Vector4[1024];
    private int _drawCount;
    private int _instanceCount;

    /// <summary>The list the running program draws.</summary>
    public static SpriteDrawList Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ReadOnlySpan<SpriteDraw> Draws => _draws.AsSpan(0, _drawCount);

    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, _instanceCount);

    public ReadOnlySpan<Vector4> Uvs => _uvs.AsSpan(0, _instanceCount);

    public ReadOnlySpan<Vector4> Colors => _colors.AsSpan(0, _instanceCount);

    /// <summary>
    /// Adds <paramref name="count"/> instances of the unit quad (the first elements of each span); throws when a span is
    /// shorter than the count.
    /// </summary>
    public void DrawMeshInstanced(Material material, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> uvs,
        ReadOnlySpan<Vector4> colors, int count, float alpha)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (count < 0 || count > matrices.Length || count > uvs.Length || count > colors.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, "Every span needs at least count elements.");
        if (count == 0)
            return;
        EnsureInstances(_instanceCount + count);
        matrices[..count].CopyTo(_matrices.AsSpan(_instanceCount));
        uvs[..count].CopyTo(_uvs.AsSpan(_instanceCount));
        colors[..count].CopyTo(_colors.AsSpan(_instanceCount));
        AddDraw(new SpriteDraw(SpriteDrawKind.Instanced, material, _instanceCount, count, alpha, null));
        _instanceCount += count;
    }

    /// <summary>Adds a mesh whose vertices come in quads (four per picture); quads of zero size show nothing.</summary>
    public void DrawMesh(Material material, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(mesh);
        AddDraw(new SpriteDraw(SpriteDrawKind.Mesh, material, 0, mesh.VertexCount / 4, 1f, mesh));
    }

    public void Clear()
    {
        Array.Clear(_draws, 0, _drawCount);
        _drawCount = 0;
        _instanceCount = 0;
    }

    private void AddDraw(in SpriteDraw draw)
    {
        if (_drawCount == _draws.Length)
            Array.Resize(ref _draws, _draws.Length * 2);
        _draws[_drawCount++] = draw;
    }

    private void EnsureInstances(int needed)
    {
        if (needed <= _matrices.Length)
            return;
        int size = Math.Max(needed, _matrices.Length * 2);
        Array.Resize(ref _matrices, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}
