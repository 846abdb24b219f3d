/*
 * Supplies the drop tests with the data the drop systems look up by id: templates in PrefabStore,
 * groups in DropGroups and drop lists in WaveDropsDatas. A dying unit points to its wave by
 * number, the wave to groups, and the groups to template ids, so these numbers must agree across
 * the calls. After a tick, Drops reads back what was created.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Items;

// Hand-made drop templates and dying units, without the template builder.
internal static class DropFixture
{
    /// <summary>
    /// GameData is created only if the world has none, because the gains of a drop are recorded
    /// there. The caller disposes the world.
    /// </summary>
    public static CombatTestWorld Battle(FakeResourceLoader? loader = null)
    {
        var test = new CombatTestWorld(loader);
        test.Context.GameData ??= new CombatGameData();
        return test;
    }

    public static Entity Template(CombatTestWorld test, int id, float exp = 1f, LimitByCircle? limit = null)
    {
        var em = test.Manager;
        var template = em.CreateEntity(typeof(Prefab), typeof(LocalTranslation), typeof(PickableTag));
        em.AddComponent(template, new ExpItem { Value = exp });
        em.AddComponent(template, new IdData { ID = id });
        // The limit component is added only on request, so other templates fall without any
        // crowding check.
        if (limit is { } l)
            em.AddComponent(template, l);
        test.Context.PrefabStore[id] = template;
        return template;
    }

    /// <summary>
    /// Item ids and weights are parallel lists, paired by index, so both grow together.
    /// </summary>
    public static CombatContext.DropGroup Group(params (int Item, int Weight)[] entries)
    {
        var group = new CombatContext.DropGroup();
        foreach (var (item, weight) in entries)
        {
            group.ItemIds.Add(item);
            group.Weights.Add(weight);
        }
        return group;
    }

    /// <summary>
    /// Groups and odds are paired by index as well. Odds are out of 10000, the highest roll.
    /// </summary>
    public static void Wave(CombatTestWorld test, int waveId, params (int Group, int Odds)[] groups)
    {
        var wave = new CombatContext.WaveDropsData();
        foreach (var (group, odds) in groups)
        {
            wave.GroupIds.Add(group);
            wave.Odds.Add(odds);
        }
        test.Context.WaveDropsDatas[waveId] = wave;
    }

    /// <summary>
    /// The unit is already dying, so the next tick handles its drops. Wave 0 means no wave drops:
    /// DropItemOnDead is then left off. A null extras list likewise leaves off ExtraDropItemOnDead.
    /// </summary>
    public static Entity Dying(CombatTestWorld test, Vector2 at, int wave = 0, float extraMul = 0f, int[]? extras = null, bool boss = false)
    {
        var em = test.Manager;
        var unit = em.CreateEntity(typeof(LocalTranslation), typeof(DyingTag), typeof(EnemyTag));
        em.SetComponent(unit, new LocalTranslation { Value = at });
        em.AddComponent(unit, new IdData { Wave = wave });
        if (wave != 0)
            em.AddComponent(unit, new DropItemOnDead { AmountExtraMul = extraMul });
        if (extras != null)
        {
            // A fixed-size list inside the component, so extras must stay few.
            var list = new FixedList64Bytes<int>();
            foreach (int id in extras)
                list.Add(id);
            em.AddComponent(unit, new ExtraDropItemOnDead { ExtraDrops = list });
        }
        if (boss)
            em.AddComponent<Combat.Enemies.Components.BossTag>(unit);
        return unit;
    }

    // Live drops (templates left out) with their item id and position.
    public static List<(int Id, Vector2 At, float Exp)> Drops(CombatTestWorld test)
    {
        var query = test.Manager.Query().Read<PickableTag>().Read<IdData>().Read<LocalTranslation>().Read<ExpItem>().Build();
        var drops = new List<(int, Vector2, float)>();
        foreach (var chunk in query.Chunks)
        {
            var ids = chunk.Read<IdData>();
            var at = chunk.Read<LocalTranslation>();
            var exp = chunk.Read<ExpItem>();
            // The columns of one chunk run in step, so index i is the same drop in each of them.
            for (int i = 0; i < ids.Length; i++)
                drops.Add((ids[i].ID, at[i].Value, exp[i].Value));
        }
        return drops;
    }
}
