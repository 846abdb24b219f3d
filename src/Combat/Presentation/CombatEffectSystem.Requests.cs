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

// Effect requests by id: plain entities recorded in command buffers, so any job may ask for an effect.
public sealed partial class CombatEffectSystem
{
    private static readonly HashSet<int> LoggedMissingIds = new();

    /// <summary>
    /// Records a request for effect <paramref name="id"/> at <paramref name="pos"/> in a new buffer of the
    /// begin-of-simulation command-buffer system, played back when the simulation group next starts; returns the
    /// request entity as recorded there, or the null entity for an id without a row. <paramref name="syncSource"/>
    /// may be the null entity.
    /// </summary>
    public static Entity CreateEffect(World world, int id, float delayDestroy, Vector2 pos, Entity syncSource) =>
        CreateEffect(EcbSystems.GetCombatBegin(world).CreateCommandBuffer(), id, delayDestroy, pos, syncSource);

    /// <summary>The same, recorded in the caller's buffer.</summary>
    public static Entity CreateEffect(CommandBuffer commands, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        if (FindRow(id) is not { } def)
            return Entity.Null;
        var spawner = commands.CreateEntity();
        Fill(commands, spawner, def, id, delayDestroy, pos, syncSource);
        return spawner;
    }

    /// <summary>
    /// Fills a request entity the caller recorded in <paramref name="commands"/>. For an id without a row the entity
    /// is destroyed at playback, so no empty request stays behind.
    /// </summary>
    public static void CreateEffect(CommandBuffer commands, Entity spawner, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        if (FindRow(id) is { } def)
            Fill(commands, spawner, def, id, delayDestroy, pos, syncSource);
        else
            commands.DestroyEntity(spawner);
    }

    /// <summary>As the first overload, also handing a sprite-renderer scaling to the effect; returns nothing.</summary>
    public static void CreateEffect(World world, int id, float delayDestroy, Vector2 pos, ChangeSpriteRendererScale changeSpriteRendererScale,
        Entity syncSource)
    {
        var commands = EcbSystems.GetCombatBegin(world).CreateCommandBuffer();
        var spawner = CreateEffect(commands, id, delayDestroy, pos, syncSource);
        if (spawner != Entity.Null)
            commands.AddComponent(spawner, changeSpriteRendererScale);
    }

    /// <summary>The first row of the context's effect table with that id, in list order; none without a context or row.</summary>
    public static IEffectPrefabDef? FindDef(int id)
    {
        if (CombatContext.Instance?.EffectPrefabDefs is not { } defs)
            return null;
        for (int i = 0; i < defs.Count; i++)
        {
            if (defs[i] != null && defs[i].Id == id)
                return defs[i];
        }
        return null;
    }

    // A missing row is a table fault: it is logged once per id, and the request is dropped.
    private static IEffectPrefabDef? FindRow(int id)
    {
        var def = FindDef(id);
        if (def == null && LoggedMissingIds.Add(id))
            Log.Error($"Effect {id} has no row in the effect table; no effect is shown.");
        return def;
    }

    private static void Fill(CommandBuffer commands, Entity spawner, IEffectPrefabDef def, int id, float delayDestroy, Vector2 pos, Entity syncSource)
    {
        commands.AddComponent(spawner, new CreateEffect
        {
            Id = id,
            DelayDestroy = delayDestroy,
            Pos = pos,
            scale = def.Scale,
            path = ConfigUtils.GetResourcePathHashCode(def.PrefabPath ?? ""),
            renderOrder = (short)def.Order,
            type = (EffectTypes)def.Type,
            OffEffectHide = def.OffEffectHide,
        });
        if (syncSource == Entity.Null)
            return;
        if ((EffectTypes)def.Type == EffectTypes.General)
            commands.AddComponent<SyncSourceTranslation>(spawner);
        if (def.SyncScale == 1)
            commands.AddComponent(spawner, new SyncSourceTrans2D { Value = def.Scale });
        commands.AddComponent(spawner, new SourceEntity(syncSource));
    }
}
