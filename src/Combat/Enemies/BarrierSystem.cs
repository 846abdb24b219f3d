/*
 * Turns boss sightings and timed wave rows into warning effects, walls and a narrowed
 * BossFightArea, and takes the walls and the area back when the boss list empties. Each update
 * loads the timed rows if ResetBattle asked for it, scans the bosses, raises the barrier the scan
 * picked, strikes dying bosses off bossID, raises at most one timed barrier that is due and last
 * acts on the end of the fight. Both routes meet in SpawnBarrier, which copies warnings and walls
 * from two template entities made in OnCreate. The scan has to run before the strike-off.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Spatial;
using Engine;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

// Fences the player in: a boss whose wave has a barrier, or a timed barrier wave, shows a warning and then raises
// walls and narrows the fight area; the walls fall and the area opens once, when no boss of the fight's monster ids
// is left (bosses are counted by monster id, so the first of two alike to die ends it).
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(BossSystem)), Before(typeof(CombatArchiveSystem)), AlwaysUpdate]
public sealed class BarrierSystem : SystemBase
{
    public const string MissingAnimationMessage = "没有找到动画文件: ";
    public const int WallAnimationId = 131998;
    public const string WallAnimationPath = "Assets/Res/Prefabs/Game2D/Units/{0}_run.asset";
    private const int BarrierWaveMonster = -4;

    /// <summary>
    /// Barrier picked by ScanBosses and waiting to be raised; 0 means the slot is free. waveId
    /// belongs to it and is read only while this is above 0.
    /// </summary>
    private int barrierID;
    private int waveId;
    public Entity BarrierEntity;
    public Entity EffectEntity;
    private bool bossFightEnd;
    /// <summary>
    /// Monster ids of the bosses seen, each held once. An id leaves when a boss carrying it is
    /// found with DyingTag; otherwise only ResetBattle drops it.
    /// </summary>
    private readonly List<int> bossID = new();
    // Whether bossID held a boss at the end of the last update: the fight ends only in the update that empties it.
    private bool _hadBosses;
    /// <summary>
    /// Timed rows not raised yet, earliest start first. SpawnBarrierWave looks at the head alone
    /// and relies on that order.
    /// </summary>
    private readonly List<IMonsterConfigDef> _barrierSpawnWaves = new();
    /// <summary>
    /// Effect ids already logged as missing. ResetBattle leaves the set alone, so an id is not
    /// logged again in a later battle.
    /// </summary>
    private readonly HashSet<int> _reportedEffects = new();
    private readonly List<Entity> _scratch = new();
    private bool _loadPending;
    private bool _reportedAnimation;

    private EntityQuery _bossScan = null!;
    private EntityQuery _dyingBosses = null!;
    /// <summary>
    /// Disabled walls must match, since walls wait out the warning disabled and still have to fall
    /// if the fight ends meanwhile.
    /// </summary>
    private EntityQuery _walls = null!;

    protected override void OnCreate()
    {
        _bossScan = Query().Read<IdData>().Read<BossTag>().None<DeadTag>().IncludeDisabled().Build();
        _dyingBosses = Query().Read<IdData>().Read<BossTag>().Read<DyingTag>().IncludeDisabled().Build();
        _walls = Query().Read<BarrierTag>().IncludeDisabled().Build();
        BarrierEntity = CreateWallTemplate();
        EffectEntity = Manager.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<LocalTranslation>(),
            ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<LocalScale>(), ComponentType.ReadWrite<CompanionGameObject>(),
            ComponentType.ReadWrite<InScreenRectTag>());
        // Without a context at this point the timed list stays empty until ResetBattle sets
        // _loadPending.
        if (CombatContext.Instance is { } context)
            LoadBarrierWaves(context);
    }

    /// <summary>
    /// Builds the entity the walls are copied from. Prefab marks it as a template, which queries
    /// skip, so ClearBarrier does not tag it. Animation and material are added later, in
    /// CreateBarrier.
    /// </summary>
    private Entity CreateWallTemplate()
    {
        // No context counts as false. The choice is made once, so a later change of
        // useMeshRenderer does not reach the walls.
        bool mesh = CombatContext.Instance?.GlobalConfig.useMeshRenderer ?? false;
        var wall = Manager.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<LocalTranslation>(),
            ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<BarrierTag>(), ComponentType.ReadWrite<DamageData>(),
            ComponentType.ReadWrite<HitPlayer>(), ComponentType.ReadWrite<StatBasic>(), ComponentType.ReadWrite<SpatialQueryAgent>(),
            ComponentType.ReadWrite<InScreenRectTag>(), ComponentType.ReadWrite<LocalScale>(), ComponentType.ReadWrite<SpriteSheetColor>(),
            ComponentType.ReadWrite<SpriteSheetAlpha>(), ComponentType.ReadWrite<SpriteIndex>(),
            mesh ? ComponentType.ReadWrite<SpriteMeshVertices>() : ComponentType.ReadWrite<SpriteLocalToWorld>());
        Manager.SetComponent(wall, SpriteSheetColor.Default);
        Manager.SetComponent(wall, new SpriteSheetAlpha { Value = 1f });
        return wall;
    }

    /// <summary>Forgets the battle's barriers; the timed barrier waves of the next battle are read at the next update.</summary>
    public void ResetBattle()
    {
        barrierID = 0;
        waveId = 0;
        bossFightEnd = false;
        bossID.Clear();
        // Must be reset together with bossID: an empty list with this still true reads as a fight
        // that has just ended, and the next update would tear the barriers down.
        _hadBosses = false;
        // The rows are filtered by the context's clock, so the load waits for the next update that
        // has a context.
        _loadPending = true;
    }

    private void LoadBarrierWaves(CombatContext context)
    {
        _barrierSpawnWaves.Clear();
        // Rounding down keeps a row whose second has already begun: at 12.7 the limit is 12, so a
        // row starting at 12 is kept and is due at once, while one starting at 11 is dropped.
        float now = MathF.Floor(context.CombatTime);
        _barrierSpawnWaves.AddRange(context.MonsterGeneratorDefs
            .Where(row => row.Monster == BarrierWaveMonster && row.StartTime >= now && row.BarrierId != 0)
            .OrderBy(static row => row.StartTime));
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        if (_loadPending)
        {
            _loadPending = false;
            LoadBarrierWaves(context);
        }
        ScanBosses(context);
        if (barrierID > 0)
        {
            SpawnBarrier(context, barrierID, waveId);
            // Freed even if SpawnBarrier found no config row. The dictionary entry is gone by
            // then, so that barrier is not tried again.
            barrierID = 0;
        }
        // A dying boss still matches the scan until it has DeadTag, so its id may just have been
        // put back. Removing it here, after the scan, keeps it out of the count below.
        _dyingBosses.ToEntityList(_scratch);
        foreach (var boss in _scratch)
            bossID.Remove(Manager.GetComponent<IdData>(boss).ID);
        bool empty = bossID.Count == 0;
        // Holds only in the update that empties the list: with one id before and none now it is
        // true; in the next update _hadBosses is false, so it is false again.
        bossFightEnd = _hadBosses && empty;
        _hadBosses = !empty;
        // Comes before the end of the fight is acted on, so a timed barrier raised in the same
        // update falls with the other walls and its area is reset too.
        SpawnBarrierWave(context);
        if (bossFightEnd)
        {
            context.BossFightArea = default;
            bossFightEnd = false;
            ClearBarrier(Manager);
        }
    }

    private void ScanBosses(CombatContext context)
    {
        _bossScan.ToEntityList(_scratch);
        foreach (var boss in _scratch)
        {
            var id = Manager.GetComponent<IdData>(boss);
            // The slot is tested first, so Remove runs only when it is free: if bosses of two new
            // waves turn up in one scan, the second wave keeps its entry for a later update.
            // Removing the entry lets a wave's barrier rise once, however many bosses share the
            // wave.
            if (barrierID == 0 && context.BossBarrierDict.Remove(id.Wave, out int barrier))
            {
                barrierID = barrier;
                waveId = id.Wave;
            }
            if (!bossID.Contains(id.ID))
                bossID.Add(id.ID);
        }
    }

    // A timed barrier wave's walls drop what its own wave group drops.
    public void SpawnBarrierWave(CombatContext context)
    {
        // One row is raised per call. Two rows due together rise in successive updates, and the
        // area of the second replaces that of the first.
        if (_barrierSpawnWaves.Count == 0 || context.CombatTime < _barrierSpawnWaves[0].StartTime)
            return;
        var row = _barrierSpawnWaves[0];
        // Taken off before spawning, so a row whose barrier has no config is dropped instead of
        // being tried at every update.
        _barrierSpawnWaves.RemoveAt(0);
        SpawnBarrier(context, row.BarrierId, row.Id);
    }

    /// <summary>Every wall, disabled ones included, starts dying at once.</summary>
    public void ClearBarrier(EntityManager manager)
    {
        // The walls are gathered into an array first, because tagging one changes its set of
        // components while the loop runs.
        foreach (var wall in _walls.ToEntityArray())
            manager.AddComponent<DyingTag>(wall);
    }

    /// <summary>
    /// Shared end of the boss route and the timed route; wave is a wave row id and serves only to
    /// find the drops. An unknown barrier returns before anything is touched, so the previous
    /// BossFightArea stays in force. The area narrows at once, while the walls wait for
    /// WarningTime.
    /// </summary>
    public void SpawnBarrier(CombatContext context, int barrier, int wave)
    {
        if (!context.resLoader.TryGetConfig<IBarrierDef>(barrier, out var row))
            return;
        SpawnPositionUtils.GetBarrierPos(barrier, out var points, out var area, out var center);
        context.BossFightArea = area;
        CreateEffect(context, center, area, row.WarningTime);
        CreateBarrier(context, points, row.WarningTime, row.Lifetime, wave);
    }

    public void CreateEffect(CombatContext context, Vector2 center, MapAreaLimit area, float duration)
    {
        if (duration == 0f)
            return;
        float offset = SpawnPositionUtils.offest;
        var map = context.MapArea;
        switch (area.Type)
        {
            // Two markers, one for each of the area's first two arguments taken as x. Their y
            // comes from the map, moved by the offset up from its first argument and down from its
            // second; the scale of -1 flips the second marker.
            case 4:
                AddEffect(context, 24, new Vector2(area.Arg(0), map.Arg(0) + offset), 1f, duration);
                AddEffect(context, 24, new Vector2(area.Arg(1), map.Arg(1) - offset), -1f, duration);
                break;
            case 2:
                // Middle of the map's first two arguments: -10 and 30 give 10. Here the area
                // supplies the y values instead.
                float x = (map.Arg(0) + map.Arg(1)) / 2f;
                AddEffect(context, 4, new Vector2(x, area.Arg(0) + offset), 1f, duration);
                AddEffect(context, 4, new Vector2(x, area.Arg(1) - offset), -1f, duration);
                break;
            case 1:
                // Scaled to twice the third argument, so 5 gives 10.
                AddEffect(context, 2, center, 2f * area.Arg(2), duration);
                break;
            default:
                // Other types scale by the span of the first two arguments: -8 and 8 give 16.
                AddEffect(context, 3, center, area.Arg(1) - area.Arg(0), duration);
                break;
        }
    }

    private void AddEffect(CombatContext context, int effectId, Vector2 pos, float scale, float duration)
    {
        IEffectPrefabDef? row = null;
        foreach (var candidate in context.EffectPrefabDefs)
        {
            if (candidate.Id == effectId)
            {
                row = candidate;
                break;
            }
        }
        if (row == null)
        {
            // Add returns false for an id already in the set, which limits the log to one entry
            // per id. The walls are raised all the same.
            if (_reportedEffects.Add(effectId))
                Log.Error($"Effect {effectId} of the barrier warning has no row in the effect table; the warning is not shown.");
            return;
        }
        var effect = Manager.Instantiate(EffectEntity);
        Manager.SetComponent(effect, new LocalTranslation { Value = pos });
        // The size goes into LocalScale alone; the scale here stays 1, while the position is
        // written to both transforms.
        Manager.SetComponent(effect, new WorldTransform { Position = pos, Rotation = 0f, Scale = 1f });
        Manager.SetComponent(effect, new LocalScale { Value = scale });
        Manager.SetComponent(effect, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(row.PrefabPath ?? "") });
        Manager.AddComponent(effect, new DelayDestroy { RemainingTime = duration });
    }

    public void CreateBarrier(CombatContext context, List<Vector2> points, float delay, float lifetime, int wave)
    {
        var manager = Manager;
        string path = string.Format(WallAnimationPath, WallAnimationId);
        // The flag is looked at only after a failed lookup. A failure does not stop the method:
        // the walls are still made, with whatever the lookup left in animation and material.
        if (!context.resLoader.TryGetSpriteSheetAnimation(ConfigUtils.GetResourcePathHashCode(path), out var animation, out var material)
            && !_reportedAnimation)
        {
            _reportedAnimation = true;
            Log.Error(MissingAnimationMessage + path);
        }
        // Put on the template before Instantiate, so that the copies carry them.
        manager.AddComponent(BarrierEntity, animation);
        manager.AddSharedComponent(BarrierEntity, material);
        int dropWave = GetBarrierWaveId(context, wave);
        var walls = new Entity[points.Count];
        manager.Instantiate(BarrierEntity, walls);
        for (int i = 0; i < walls.Length; i++)
        {
            var wall = walls[i];
            // The wall waits disabled for the length of the warning, with DelayEnable holding the
            // time left.
            manager.AddComponent<Disabled>(wall);
            manager.AddComponent(wall, new DelayEnable { RemainingTime = delay });
            manager.SetComponent(wall, new WorldTransform { Position = points[i], Rotation = 0f, Scale = 1f });
            manager.SetComponent(wall, new LocalTranslation { Value = points[i] });
            manager.SetComponent(wall, new HitPlayer { damage = 1f, cd = 0f, cdMax = 0.1f });
            manager.SetComponent(wall, new StatBasic { Atk = new Common.MultAttr { Normal = 1f }, HpMax = 1f });
            manager.SetComponent(wall, new LocalScale { Value = context.BarrierScale });
            // A lifetime of 0 or less adds no timer, which leaves the wall to ClearBarrier.
            if (lifetime > 0f)
                manager.AddComponent(wall, new DelayDestroy { RemainingTime = lifetime });
            if (dropWave > 0)
            {
                // The wall takes the identity of the barrier row, monster id -4 and that row's id
                // as its wave. It has no BossTag, so ScanBosses does not count it.
                manager.AddComponent(wall, new IdData { ID = BarrierWaveMonster, EnemySpawnRadius = 0f, Wave = dropWave });
                manager.AddComponent(wall, new DropItemOnDead { Random = new SeededRandom((uint)EngineRandom.Range(1, 10000)) });
            }
        }
    }

    /// <summary>The first barrier wave row of the same group as the wave row, or -1.</summary>
    public static int GetBarrierWaveId(CombatContext context, int wave)
    {
        IMonsterConfigDef? source = null;
        foreach (var row in context.MonsterGeneratorDefs)
        {
            if (row.Id == wave)
            {
                source = row;
                break;
            }
        }
        if (source == null)
            return -1;
        // If wave row 501 is in group 7 and the first row of group 7 with monster -4 is 503, the
        // result is 503. With -1, CreateBarrier gives the walls no drops.
        foreach (var row in context.MonsterGeneratorDefs)
        {
            if (row.Group == source.Group && row.Monster == BarrierWaveMonster)
                return row.Id;
        }
        return -1;
    }
}
