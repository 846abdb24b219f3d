/*
 * Draws sprite sheets through one dynamic mesh per sheet. For each record, OnUpdate copies the
 * on-screen rows into _copies, makes room in the record's arrays, fills them through Write and
 * uploads them before handing the mesh to DrawList. The next Take overwrites _copies, so a record
 * must be written out before the following one is copied.
 */
using System.Numerics;
using Combat.Core;
using Combat.Presentation.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Writes each mesh-path sheet's on-screen quads into the sheet's dynamic mesh and shows it; a sheet with nothing on
/// screen has its mesh renderer switched off. Quads past the drawn ones are zeroed and show nothing.
/// </summary>
[InGroup(typeof(SpriteRenderSystemGroup), OrderLast = true), After(typeof(SpriteSheetRenderer)), AlwaysUpdate]
public sealed class SpriteSheetMeshRenderer : SystemBase
{
    private readonly SpriteFrameCopies _copies = new();
    private EntityQuery _drawn = null!;

    /// <summary>Where the meshes go; the running program's list unless a test sets another.</summary>
    public SpriteDrawList DrawList { get; set; } = SpriteDrawList.Current;

    /// <summary>
    /// Take reads the corners when it is told not to take matrices, so the query has to require
    /// them.
    /// </summary>
    protected override void OnCreate() => _drawn = SpriteFrameCopies.DrawnQuery(Query()).Read<SpriteMeshVertices>().Build();

    protected override void OnUpdate()
    {
        foreach (var record in SpriteSheetManager.renderInformation)
        {
            if (record.mesh == null || record.meshRenderer == null)
                continue;
            int count = _copies.Take(_drawn, Manager, record, takeMatrices: false);
            if (count == 0)
            {
                record.meshRenderer.Enabled = false;
                continue;
            }
            record.meshRenderer.Enabled = true;
            record.EnsureCapacity(count);
            Write(record, count);
            record.mesh.SetVertices(record.vertices!);
            record.mesh.SetUVs(record.uvs!);
            record.mesh.SetColors(record.colors!);
            DrawList.DrawMesh(record.material, record.mesh);
        }
        // Take leaves the query filtered to the last sheet's material; this lifts that filter.
        _drawn.ResetFilter();
    }

    protected override void OnDestroy() => SpriteSheetManager.CleanBuffers();

    private void Write(RenderInformation record, int count)
    {
        var vertices = record.vertices!;
        var uvs = record.uvs!;
        var colors = record.colors!;
        // Clears corners left from an earlier, fuller frame, and leaves a quad skipped below
        // collapsed to a point.
        Array.Clear(vertices);
        var table = _copies.UvTable;
        for (int k = 0; k < count; k++)
        {
            if (!_copies.HasFrame(k, record.material))
                continue;
            ref readonly var c = ref _copies.Corners[k];
            // Quad k owns four vertices, so k = 2 fills 8 to 11; positions and UVs must keep the
            // same corner order.
            int v = 4 * k;
            vertices[v] = c.bottomRight;
            vertices[v + 1] = c.topRight;
            vertices[v + 2] = c.topLeft;
            vertices[v + 3] = c.bottomLeft;
            // X and Y hold the frame's size, Z and W its offset, as texture fractions: (0.25, 0.5,
            // 0.5, 0) puts the bottom right at (0.75, 0) and the top left at (0.5, 0.5).
            var uv = table[_copies.Indices[k]];
            uvs[v] = new Vector2(uv.Z + uv.X, uv.W);
            uvs[v + 1] = new Vector2(uv.Z + uv.X, uv.W + uv.Y);
            uvs[v + 2] = new Vector2(uv.Z, uv.W + uv.Y);
            uvs[v + 3] = new Vector2(uv.Z, uv.W);
            var color = _copies.Colors[k];
            colors[v] = color;
            colors[v + 1] = color;
            colors[v + 2] = color;
            colors[v + 3] = color;
        }
    }
}
