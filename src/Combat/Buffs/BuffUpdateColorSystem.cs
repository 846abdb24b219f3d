using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Buffs;

/// <summary>
/// Puts a colour buff's tint on a unit's sprite-sheet colour, or on the first mesh renderer of its view through one
/// shared property block, and clears it to the neutral value when the effect ends. Skips units while a hit flash runs
/// on them. Once per combat tick; removals land at the end of the simulation.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(StatPlayerLvUpSystem)), Before(typeof(Motion.SelectMoveToPosSystem))]
public sealed class BuffUpdateColorSystem : SystemBase
{
    public const string BlackProperty = HitVisualEffectSystem.BlackProperty;

    private readonly MaterialPropertyBlock _block = new();
    private EntityQuery _sheets = null!;
    private EntityQuery _views = null!;

    protected override void OnCreate()
    {
        _sheets = Query().ReadWrite<SpriteColorChange>().ReadWrite<SpriteSheetColor>().None<HitVisualEffect>().Build();
        _views = Query().Read<CompanionGameObjectView>().ReadWrite<SpriteColorChange>().None<HitVisualEffect>().Build();
    }

    protected override void OnUpdate()
    {
        bool sheets = !_sheets.IsEmpty;
        bool views = !_views.IsEmpty;
        if (!sheets && !views)
            return;
        var commands = EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
        if (sheets)
            TintSheets(commands);
        if (views)
            TintViews(commands);
    }

    private void TintSheets(CommandBuffer commands)
    {
        foreach (var chunk in _sheets.Runs)
        {
            var entities = chunk.Entities;
            var changes = chunk.ReadWrite<SpriteColorChange>();
            var colors = chunk.ReadWrite<SpriteSheetColor>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (StepSheet(ref changes[i], ref colors[i]))
                    commands.RemoveComponent<SpriteColorChange>(entities[i]);
            }
        }
    }

    /// <summary>Applies a new tint (state 0 to 1) or clears an ending one; true when the record is to go.</summary>
    public static bool StepSheet(ref SpriteColorChange change, ref SpriteSheetColor color)
    {
        if (change.state == 2)
        {
            color = SpriteSheetColor.Default;
            return true;
        }
        if (change.state == 0)
        {
            color.color = new Vector4(change.R, change.G, change.B, change.A);
            change.state = 1;
        }
        return false;
    }

    private void TintViews(CommandBuffer commands)
    {
        foreach (var chunk in _views.Runs)
        {
            var entities = chunk.Entities;
            var views = chunk.Objects<CompanionGameObjectView>();
            var changes = chunk.ReadWrite<SpriteColorChange>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var change = ref changes[i];
                if (change.state == 1 || views[i]?.Value is not { IsDestroyed: false } view
                    || view.GetComponentInChildren<MeshRenderer>() is not { } renderer)
                    continue;
                if (StepView(ref change, renderer, _block))
                    commands.RemoveComponent<SpriteColorChange>(entities[i]);
            }
        }
    }

    /// <summary>The mesh form of <see cref="StepSheet"/>: the tint goes to the renderer as "_Black" of the block.</summary>
    public static bool StepView(ref SpriteColorChange change, MeshRenderer renderer, MaterialPropertyBlock block)
    {
        if (change.state == 2)
        {
            block.SetVector(BlackProperty, HitVisualEffectSystem.BlackAtRest);
            renderer.SetPropertyBlock(block);
            return true;
        }
        if (change.state != 0)
            return false;
        block.SetVector(BlackProperty, new Vector4(change.R, change.G, change.B, change.A));
        renderer.SetPropertyBlock(block);
        change.state = 1;
        return false;
    }
}
