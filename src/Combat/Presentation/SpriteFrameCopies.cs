using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Engine.Diagnostics;
using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// The frame's copies of one sheet's drawn entities, in query order, kept across frames so copying allocates nothing
/// once they have grown; shared by both renderers.
/// </summary>
internal sealed class SpriteFrameCopies
{
    private readonly HashSet<Material> _reported = new(ReferenceEqualityComparer.Instance);
    private readonly List<Vector4> _uvTable = new();

    public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[64];
    public SpriteMeshVertices[] Corners { get; private set; } = new SpriteMeshVertices[64];
    public Vector4[] Colors { get; private set; } = new Vector4[64];
    public int[] Indices { get; private set; } = new int[64];
    public float[] Alphas { get; private set; } = new float[64];
    public List<Vector4> UvTable => _uvTable;

    /// <summary>The components every drawn entity has; disabled ones are kept out unless their view remains.</summary>
    public static QueryBuilder DrawnQuery(QueryBuilder builder) =>
        builder.Read<SpriteSheetMaterial>().Read<SpriteIndex>().Read<SpriteSheetColor>().Read<SpriteSheetAlpha>().Read<InScreenRectTag>()
            .IncludeDisabled();

    /// <summary>Copies the record's entities and UV table; returns how many entities were copied.</summary>
    public int Take(EntityQuery query, EntityManager manager, RenderInformation record, bool takeMatrices)
    {
        query.SetSharedFilter(new SpriteSheetMaterial { material = record.material });
        int count = 0;
        foreach (var chunk in query.Chunks)
        {
            if (chunk.Has<Disabled>() && !chunk.Has<ViewRemain>())
                continue;
            Ensure(count + chunk.Count);
            var matrices = takeMatrices ? chunk.Read<SpriteLocalToWorld>() : default;
            var corners = takeMatrices ? default : chunk.Read<SpriteMeshVertices>();
            var colors = chunk.Read<SpriteSheetColor>();
            var indices = chunk.Read<SpriteIndex>();
            var alphas = chunk.Read<SpriteSheetAlpha>();
            // The on-screen rows come in ranges; each is copied to the end of what is taken.
            foreach (var r in chunk.PassingRanges)
            {
                if (takeMatrices)
                    CopyMatrices(matrices.Slice(r.Start, r.Length), Matrices.AsSpan(count));
                else
                    corners.Slice(r.Start, r.Length).CopyTo(Corners.AsSpan(count));
                CopyColors(colors.Slice(r.Start, r.Length), Colors.AsSpan(count));
                CopyIndices(indices.Slice(r.Start, r.Length), Indices.AsSpan(count));
                CopyAlphas(alphas.Slice(r.Start, r.Length), Alphas.AsSpan(count));
                count += r.Length;
            }
        }
        _uvTable.Clear();
        if (count > 0 && manager.Exists(record.bufferEntity))
        {
            var buffer = manager.GetBuffer<UvBuffer>(record.bufferEntity, readOnly: true);
            for (int i = 0; i < buffer.Length; i++)
                _uvTable.Add(buffer[i].uv);
        }
        return count;
    }

    /// <summary>
    /// True when entity <paramref name="i"/>'s frame is in the sheet's UV table; a frame outside it is not drawn, and
    /// the sheet is logged the first time.
    /// </summary>
    public bool HasFrame(int i, Material material)
    {
        if ((uint)Indices[i] < (uint)_uvTable.Count)
            return true;
        if (_reported.Add(material))
            EngineLog.LogError($"The sprite sheet {material.Name} has {_uvTable.Count} frames; a sprite showing frame {Indices[i]} is not drawn.");
        return false;
    }

    private void Ensure(int needed)
    {
        if (needed <= Indices.Length)
            return;
        int size = Math.Max(needed, Indices.Length * 2);
        Matrices = Grown(Matrices, size);
        Corners = Grown(Corners, size);
        Colors = Grown(Colors, size);
        Indices = Grown(Indices, size);
        Alphas = Grown(Alphas, size);
    }

    private static T[] Grown<T>(T[] array, int size)
    {
        Array.Resize(ref array, size);
        return array;
    }

    private static void CopyMatrices(ReadOnlySpan<SpriteLocalToWorld> from, Span<Matrix4x4> to)
    {
        for (int i = 0; i < from.Length; i++)
            to[i] = from[i].matrix;
    }

    private static void CopyColors(ReadOnlySpan<SpriteSheetColor> from, Span<Vector4> to)
    {
        for (int i = 0; i < from.Length; i++)
            to[i] = from[i].color;
    }

    private static void CopyIndices(ReadOnlySpan<SpriteIndex> from, Span<int> to)
    {
        for (int i = 0; i < from.Length; i++)
            to[i] = from[i].Value;
    }

    private static void CopyAlphas(ReadOnlySpan<SpriteSheetAlpha> from, Span<float> to)
    {
        for (int i = 0; i < from.Length; i++)
            to[i] = from[i].Value;
    }
}
