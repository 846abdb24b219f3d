using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Draws each recorded sheet's on-screen entities as instanced unit quads, in batches of at most the tuned batch
/// count. A batch also ends where the alpha changes, so every sprite is drawn with its own alpha.
/// </summary>
[InGroup(typeof(SpriteRenderSystemGroup), OrderLast = true), After(typeof(SpriteSheetAnimationSystem)), AlwaysUpdate]
public sealed class SpriteSheetRenderer : SystemBase
{
    public const int MaxBatchCount = 1023;
    public const int MinBatchCount = 32;

    private readonly SpriteFrameCopies _copies = new();
    private EntityQuery _drawn = null!;
    private Matrix4x4[] _matrices = [];
    private Vector4[] _uvs = [];
    private Vector4[] _colors = [];

    /// <summary>Instances per draw at most, fixed when the system is made.</summary>
    public int BatchCount { get; private set; }

    /// <summary>Where the draws go; the running program's list unless a test sets another.</summary>
    public SpriteDrawList DrawList { get; set; } = SpriteDrawList.Current;

    protected override void OnCreate()
    {
        int tuned = CombatContext.Instance?.GlobalConfig.drawInstanceBatchCount ?? MaxBatchCount;
        BatchCount = Math.Clamp(tuned, MinBatchCount, MaxBatchCount);
        _matrices = new Matrix4x4[BatchCount];
        _uvs = new Vector4[BatchCount];
        _colors = new Vector4[BatchCount];
        _drawn = SpriteFrameCopies.DrawnQuery(Query()).Read<SpriteLocalToWorld>().Build();
    }

    protected override void OnUpdate()
    {
        foreach (var record in SpriteSheetManager.renderInformation)
        {
            int count = _copies.Take(_drawn, Manager, record, takeMatrices: true);
            if (count > 0)
                DrawBatches(record.material, count);
        }
        _drawn.ResetFilter();
    }

    protected override void OnDestroy() => SpriteSheetManager.CleanBuffers();

    private void DrawBatches(Material material, int count)
    {
        var uvTable = _copies.UvTable;
        var alphas = _copies.Alphas;
        int length = 0;
        float alpha = 0f;
        for (int i = 0; i < count; i++)
        {
            if (!_copies.HasFrame(i, material))
                continue;
            if (length > 0 && (length == BatchCount || alphas[i] != alpha))
            {
                DrawList.DrawMeshInstanced(material, _matrices, _uvs, _colors, length, alpha);
                length = 0;
            }
            if (length == 0)
                alpha = alphas[i];
            _matrices[length] = _copies.Matrices[i];
            _uvs[length] = uvTable[_copies.Indices[i]];
            _colors[length] = _copies.Colors[i];
            length++;
        }
        if (length > 0)
            DrawList.DrawMeshInstanced(material, _matrices, _uvs, _colors, length, alpha);
    }
}
