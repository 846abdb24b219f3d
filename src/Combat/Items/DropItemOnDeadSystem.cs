using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Entities;
using Mathematics;

namespace Combat.Items;

// A dying unit leaves its drops once, in the first tick it is seen dying; they exist from the end of that tick.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(CombatArchiveSystem)), Before(typeof(ChallengeDataCollectSystem))]
public sealed partial class DropItemOnDeadSystem : SystemBase
{
    public const uint DropPosRandomState = 2703690;

    private SeededRandom _dropPosRandom = new() { state = DropPosRandomState };
    private float _radiusFactor;
    private EntityQuery _targetQuery = null!;
    private EntityQuery _waveDroppers = null!;
    private EntityQuery _extraDroppers = null!;
    private readonly List<Entity> _limits = new(64);

    protected override void OnCreate()
    {
        _radiusFactor = CombatContext.Instance?.GlobalConfig.dropItemRadiusFactor ?? 0.3f;
        _targetQuery = Query().Read<LimitByCircle>().Build();
        _waveDroppers = Query().Read<DropItemOnDead>().Read<LocalTranslation>().Read<IdData>().Read<DyingTag>()
            .None<NoDropTag>().IncludeDisabled().Build();
        _extraDroppers = Query().Read<ExtraDropItemOnDead>().Read<LocalTranslation>().Read<DyingTag>().Read<EnemyTag>()
            .IncludeDisabled().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        var commands = CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>();
        int seed = (int)Time.ElapsedSeconds;
        var effects = GetComponentLookup<PickItemEffect>(true);
        _targetQuery.ToEntityList(_limits);
        if (!_extraDroppers.IsEmpty)
            DropExtras(context, commands, seed, effects);
        if (!_waveDroppers.IsEmpty)
            DropWaves(context, commands, seed, effects);
        _limits.Clear();
    }

    /// <summary>
    /// Records one drop drawn from <paramref name="group"/> around <paramref name="translation"/>, scattered by up to
    /// <paramref name="radius"/> on each axis when asked; the null entity when the group is empty or the drawn item
    /// has no template. Every change goes through <paramref name="ecb"/>; the caller's generator does not advance.
    /// </summary>
    public static Entity SpawnDrop(CombatContext.DropGroup group, SeededRandom random, Dictionary<int, Entity> prefabStore,
        CommandBuffer ecb, Vector2 translation, float radius, bool shouldRandom, MapAreaLimit mapAreaLimit,
        ComponentLookup<PickItemEffect> getPickItemEffect, out Entity prefab)
    {
        prefab = Entity.Null;
        if (group.Weights.Length == 0)
            return Entity.Null;
        int i = LuckDraw(group.Weights.AsSpan(), random);
        if (i >= group.ItemIds.Length || !prefabStore.TryGetValue(group.ItemIds[i], out var template))
            return Entity.Null;
        prefab = template;
        var drop = ecb.Instantiate(template);
        var pos = translation;
        if (shouldRandom)
        {
            pos.X += random.NextFloat() * 2f * radius - radius;
            pos.Y += random.NextFloat() * 2f * radius - radius;
        }
        Place(ecb, drop, template, pos, mapAreaLimit, getPickItemEffect);
        return drop;
    }

    // Clamps the drop into the walkable area and attaches the template's spawn effect to it.
    private static void Place(CommandBuffer ecb, Entity drop, Entity template, Vector2 pos, MapAreaLimit area,
        ComponentLookup<PickItemEffect> getPickItemEffect)
    {
        SpawnPositionUtils.CheckDropPos(ref pos, area);
        ecb.SetComponent(drop, new LocalTranslation { Value = pos });
        if (getPickItemEffect.TryGetComponent(template, out var effect))
            CombatEffectSystem.CreateEffect(ecb, effect.EffectId, -1f, pos, drop);
    }

    /// <summary>
    /// Whether a drop of <paramref name="entity"/> at <paramref name="pos"/> is crowded: at least its limit count of
    /// live limited drops of its kind lie closer than twice its radius. <paramref name="dropGroupId"/> is its
    /// replacement group, 0 without a limit or without live limited drops.
    /// </summary>
    public static bool CheckPosInCircle(ReadOnlySpan<Entity> limits, Entity entity, Vector2 pos,
        ComponentLookup<LimitByCircle> isLimit, ComponentLookup<LocalTranslation> isTranslation, out int dropGroupId)
    {
        dropGroupId = 0;
        if (limits.IsEmpty || !isLimit.TryGetComponent(entity, out var limit))
            return false;
        dropGroupId = limit.DropGroupId;
        float reach = 2f * limit.radius;
        int count = 0;
        foreach (var other in limits)
        {
            if (isLimit[other].type == limit.type && isTranslation.TryGetComponent(other, out var at)
                && Vector2.Distance(at.Value, pos) < reach)
                count++;
        }
        return count >= limit.limitCount;
    }

    // One pass over all dying units, in order: carry runs on from unit to unit within the tick.
    private void DropWaves(CombatContext context, CommandBuffer commands, int seed, ComponentLookup<PickItemEffect> effects)
    {
        var exp = GetComponentLookup<ExpItem>(true);
        float carry = 0f;
        foreach (var chunk in _waveDroppers.Chunks)
        {
            var drops = chunk.Read<DropItemOnDead>();
            var positions = chunk.Read<LocalTranslation>();
            var ids = chunk.Read<IdData>();
            var entities = chunk.Entities;
            for (int u = 0; u < entities.Length; u++)
            {
                if (!context.WaveDropsDatas.TryGetValue(ids[u].Wave, out var wave))
                    continue;
                int n = DropTables.PairedCount(ids[u].Wave, wave);
                for (int i = 0; i < n; i++)
                {
                    uint k = (uint)(carry + (float)(i + seed));
                    var g = SeededRandom.CreateFromIndex(k);
                    int roll = g.NextInt(10001);
                    carry = roll;
                    int groupId = wave.GroupIds[i];
                    if (roll > (float)wave.Odds[i] || !context.DropGroups.TryGetValue(groupId, out var group)
                        || !DropTables.IsUsable(groupId, group))
                        continue;
                    var drop = SpawnDrop(group, g, context.PrefabStore, commands, positions[u].Value, _radiusFactor,
                        wave.GroupIds.Length > 1, context.MapArea, effects, out var prefab);
                    float mul = drops[u].AmountExtraMul;
                    if (mul != 0f && prefab != Entity.Null && exp.TryGetComponent(prefab, out var value))
                        commands.SetComponent(drop, new ExpItem { Value = value.Value * (1f + mul) });
                }
                commands.RemoveComponent<DropItemOnDead>(entities[u]);
            }
        }
    }

    private void DropExtras(CombatContext context, CommandBuffer commands, int seed, ComponentLookup<PickItemEffect> effects)
    {
        var isLimit = GetComponentLookup<LimitByCircle>(true);
        var isTranslation = GetComponentLookup<LocalTranslation>(true);
        var limits = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_limits);
        foreach (var chunk in _extraDroppers.Chunks)
        {
            var extras = chunk.Read<ExtraDropItemOnDead>();
            var positions = chunk.Read<LocalTranslation>();
            var entities = chunk.Entities;
            bool boss = chunk.Has<BossTag>();
            for (int u = 0; u < entities.Length; u++)
            {
                var list = extras[u].ExtraDrops;
                for (int j = 0; j < list.Length; j++)
                {
                    int itemId = list[j];
                    int k = itemId;
                    // The gain of an item id is counted as soon as the extra-drops table maps it, template or not.
                    if (itemId >= 1000 && MapExtraDrop(context, ref k))
                        context.GameData?.AddGets(itemId, 1, boss ? 1 : 2);
                    if (!context.PrefabStore.TryGetValue(k, out var template))
                        continue;
                    var pos = positions[u].Value + new Vector2(2f * _dropPosRandom.NextFloat() - 1f, 2f * _dropPosRandom.NextFloat() - 1f);
                    if (CheckPosInCircle(limits, template, pos, isLimit, isTranslation, out int groupId))
                    {
                        SpawnPositionUtils.CheckDropPos(ref pos, context.MapArea);
                        if (context.resLoader.TryGetConfig<IDropGroupDef>(groupId, out var row)
                            && context.DropGroups.TryGetValue(row.Id, out var group) && DropTables.IsUsable(row.Id, group))
                            SpawnDrop(group, new SeededRandom((uint)seed), context.PrefabStore, commands, pos,
                                context.GlobalConfig.dropItemRadiusFactor, false, context.MapArea, effects, out _);
                        continue;
                    }
                    Place(commands, commands.Instantiate(template), template, pos, context.MapArea, effects);
                }
                commands.RemoveComponent<ExtraDropItemOnDead>(entities[u]);
            }
        }
    }

    // The first extra-drops entry for the item id gives the drop-item id; without one the id stays as it is.
    private static bool MapExtraDrop(CombatContext context, ref int id)
    {
        foreach (var entry in context.ExtraDropDatas.Values)
        {
            if (entry.ItemId == id)
            {
                id = entry.DropItemId;
                return true;
            }
        }
        return false;
    }
}
