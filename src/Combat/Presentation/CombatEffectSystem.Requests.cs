using System.Numerics;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;

namespace Combat.Presentation;

/// <summary>
/// Effect requests by effect id: request entities recorded in a command buffer, filled from the context's effect rows.
/// An id without a row is logged once and leaves no entity behind.
/// </summary>
public static partial class CombatEffectSystem
{
    private static readonly HashSet<int> LoggedMissingIds = new();

    /// <summary>A request recorded in a new buffer that plays back when the simulation group next starts; null for an unknown id.</summary>
    public static Entity CreateEffect(World world, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        if (!TryGetRow(id, out var row))
            return Entity.Null;
        var ecb = world.GetExistingSystem<BeginSimulationCommandBufferSystem>()!.CreateCommandBuffer();
        var spawner = ecb.CreateEntity();
        Fill(ecb, spawner, row, id, delayDestroy, pos, syncSource);
        return spawner;
    }

    /// <summary>A request recorded in <paramref name="ecb"/>; null for an unknown id.</summary>
    public static Entity CreateEffect(CommandBuffer ecb, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        if (!TryGetRow(id, out var row))
            return Entity.Null;
        var spawner = ecb.CreateEntity();
        Fill(ecb, spawner, row, id, delayDestroy, pos, syncSource);
        return spawner;
    }

    /// <summary>Fills <paramref name="spawner"/>, recorded by the caller in <paramref name="ecb"/>; for an unknown id the spawner is destroyed at playback.</summary>
    public static void CreateEffect(CommandBuffer ecb, Entity spawner, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        if (TryGetRow(id, out var row))
            Fill(ecb, spawner, row, id, delayDestroy, pos, syncSource);
        else
            ecb.DestroyEntity(spawner);
    }

    /// <summary>As the first overload, with a sprite-renderer size and heading passed on to the effect's view.</summary>
    public static void CreateEffect(World world, int id, float delayDestroy, Vector2 pos, ChangeSpriteRendererScale changeSpriteRendererScale,
        Entity syncSource)
    {
        if (!TryGetRow(id, out var row))
            return;
        var ecb = world.GetExistingSystem<BeginSimulationCommandBufferSystem>()!.CreateCommandBuffer();
        var spawner = ecb.CreateEntity();
        Fill(ecb, spawner, row, id, delayDestroy, pos, syncSource);
        ecb.AddComponent(spawner, changeSpriteRendererScale);
    }

    private static void Fill(CommandBuffer ecb, Entity spawner, IEffectPrefabDef row, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        var type = (EffectTypes)row.Type;
        ecb.AddComponent(spawner, new CreateEffect
        {
            Id = id,
            DelayDestroy = delayDestroy,
            Pos = pos,
            scale = row.Scale,
            path = ConfigUtils.GetResourcePathHashCode(row.PrefabPath ?? ""),
            renderOrder = (short)row.Order,
            type = type,
            OffEffectHide = row.OffEffectHide,
        });
        if (syncSource == Entity.Null)
            return;
        if (type == EffectTypes.General)
            ecb.AddComponent<SyncSourceTranslation>(spawner);
        if (row.SyncScale == 1)
            ecb.AddComponent(spawner, new SyncSourceTrans2D { Value = row.Scale });
        ecb.AddComponent(spawner, new SourceEntity(syncSource));
    }

    // The first row of the id in list order.
    private static bool TryGetRow(int id, out IEffectPrefabDef row)
    {
        var rows = CombatContext.Instance?.EffectPrefabDefs;
        if (rows != null)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                if (rows[i].Id == id)
                {
                    row = rows[i];
                    return true;
                }
            }
        }
        if (LoggedMissingIds.Add(id))
            Log.Error($"Effect {id} has no row in the effect table; no effect is shown.");
        row = null!;
        return false;
    }
}
