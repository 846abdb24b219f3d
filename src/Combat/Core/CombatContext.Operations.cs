using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Templates;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.Rendering;
using Entities;
using Framework.Logging;

namespace Combat.Core;

public sealed partial class CombatContext
{
    public const string MissingTargetMessage = "target不存在";

    // Fellows keep at least this distance to the member in front; it is also the spacing of a new chain head.
    public const float MinFellowDistance = 0.3f;

    /// <summary>Damage statistics by ability group id.</summary>
    public Dictionary<int, DamageCount> DamageStat = new(32);

    public List<RotateKnifeIndicator> RotateKnifeIndicators = new();

    private OperationQueries? _operationQueries;

    /// <summary>
    /// Grants ability <paramref name="abilityId"/> to <paramref name="target"/> (the player for the null entity), building
    /// its template first when the store lacks it. A target that already has the ability, a missing target and an
    /// ability without a template give the null entity.
    /// </summary>
    public Entity AddAbility(int abilityId, Entity target, bool isClanAiMainWeaponAbility)
    {
        var manager = RequireWorld().Manager;
        if (target == Entity.Null)
            target = playerEntity;
        if (!manager.Exists(target))
        {
            Log.Error(MissingTargetMessage);
            return Entity.Null;
        }
        if (HasAbility(manager, abilityId, target))
            return Entity.Null;
        if (!PrefabStore.ContainsKey(abilityId))
        {
            var initiator = new CombatInitiator();
            bool enemySide = manager.HasComponent<EnemyTag>(target) || manager.HasComponent<BelongsToEnemy>(target);
            (enemySide ? initiator._enemyAbilities : initiator._heroAbilities).Add(abilityId);
            initiator.PreloadPrefabs();
        }
        if (!PrefabStore.ContainsKey(abilityId))
            return Entity.Null;

        var e = SpawnUtils.AddAbility(manager, abilityId, target, PrefabStore, AbilityBuffs);
        bool holdsWeapon = manager.HasComponent<WeaponHolder>(target);
        if (holdsWeapon && EntityManagerUtils.TryGetComponent(manager, e, out BulletShooterData shooter)
            && shooter.isWeaponAbility && shooter.mainWeaponAbility)
            HoldWeapon(manager, target, e);
        if (holdsWeapon && isClanAiMainWeaponAbility && manager.HasComponent<ClanPUBGAiTag>(target))
            HoldWeapon(manager, target, e);
        if (target == playerEntity && CrossHairPrefabStore.TryGetValue(abilityId, out var crossHair))
        {
            var instance = manager.Instantiate(crossHair);
            manager.AddComponent(instance, new SourceEntity(target));
        }
        return e;
    }

    /// <summary>
    /// Removes the target's ability at the end of this simulation pass; with <paramref name="clearBullets"/> every
    /// non-enemy bullet and buff of that ability goes too, whoever owns it. An id without a row does nothing.
    /// </summary>
    public void RemoveAbility(int abilityId, Entity target, bool clearBullets)
    {
        if (!CombatUtils.TryGetAbilityDef(abilityId, out _))
            return;
        var world = RequireWorld();
        var manager = world.Manager;
        if (target == Entity.Null)
            target = playerEntity;
        if (!manager.Exists(target))
        {
            Log.Error(MissingTargetMessage);
            return;
        }
        var queries = Queries(world);
        var commands = EcbSystems.GetCombatEnd(world).CreateCommandBuffer();
        int destroyed = 0;
        foreach (var chunk in queries.Abilities.Chunks)
        {
            var ids = chunk.Read<IdData>();
            var sources = chunk.Read<SourceEntity>();
            var entities = chunk.Entities;
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i].ID != abilityId || sources[i].Value != target)
                    continue;
                commands.DestroyEntity(entities[i]);
                destroyed++;
            }
        }
        if (destroyed == 0 || !clearBullets)
            return;

        // A buff without stacks is ended by the buff system.
        foreach (var chunk in queries.AbilityBuffs.Chunks)
        {
            var owners = chunk.Read<BelongsToAbility>();
            var buffs = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < owners.Length; i++)
            {
                if (owners[i].Id == abilityId)
                    buffs[i].StackCount = 0;
            }
        }
        foreach (var chunk in queries.AbilityBullets.Chunks)
        {
            var owners = chunk.Read<BelongsToAbility>();
            var entities = chunk.Entities;
            for (int i = 0; i < owners.Length; i++)
            {
                if (owners[i].Id == abilityId)
                    commands.DestroyEntity(entities[i]);
            }
        }
    }

    /// <summary>
    /// Links <paramref name="fellow"/> into the snake chain headed by <paramref name="target"/> (the player for the null
    /// entity): before the first member with a greater sort value, else at the tail, <paramref name="dis"/> behind the
    /// member in front (at least 0.3). A merged summon is hidden by a zero scale.
    /// </summary>
    public void AddFellows(Entity fellow, Entity target, int sortValue, float dis, bool isMergeSummon)
    {
        var manager = RequireWorld().Manager;
        if (target == Entity.Null)
            target = playerEntity;
        if (!manager.Exists(target))
        {
            Log.Error(MissingTargetMessage);
            return;
        }
        if (!manager.HasBuffer<ChainNodeRecord>(target))
        {
            manager.AddComponent(target, new ChainNode { Radius = MinFellowDistance });
            manager.AddComponent(target, default(ChainHeader));
            manager.AddBuffer<SnakeWaypoint>(target);
            manager.AddBuffer<ChainNodeRecord>(target);
        }
        if (!(dis >= MinFellowDistance))
            dis = MinFellowDistance;

        var record = manager.GetBuffer<ChainNodeRecord>(target);
        int index = record.Length;
        for (int i = 0; i < record.Length; i++)
        {
            if (EntityManagerUtils.TryGetComponent(manager, record[i].Entity, out SnakeSort sort) && sort.Value > sortValue)
            {
                index = i;
                break;
            }
        }
        if (index == record.Length)
        {
            var position = TailPosition(manager, target, record, dis);
            manager.AddComponent(fellow, new WorldTransform { Position = position, Rotation = 0f, Scale = 1f });
            manager.AddComponent(fellow, new LocalTranslation { Value = position });
            record = manager.GetBuffer<ChainNodeRecord>(target);
        }
        record.Insert(index, new ChainNodeRecord { Entity = fellow });
        int count = record.Length;
        Span<Entity> nodes = count <= 64 ? stackalloc Entity[count] : new Entity[count];
        for (int i = 0; i < count; i++)
            nodes[i] = record[i].Entity;

        var ecb = new CommandBuffer();
        try
        {
            ecb.AddComponent(fellow, new SnakeSort { Value = sortValue });
            ecb.AddComponent(fellow, new ChainNode { Radius = dis });
            ecb.AddComponent(fellow, new ChainNodeState { Prev = index == 0 ? target : nodes[index - 1] });
            ecb.AddComponent<SnakeMoveMode>(fellow);
            ecb.AddComponent(fellow, default(SnakeNode));
            ecb.RemoveComponent<PushOthers>(fellow);
            fellowEntities.Add(fellow);
            for (int i = 0; i < count; i++)
            {
                var node = nodes[i];
                if (manager.HasComponent<ChainNodeState>(node))
                    ecb.SetComponent(node, new ChainNodeState { Prev = i == 0 ? target : nodes[i - 1] });
                bool isLast = i == count - 1;
                if (!isLast && manager.HasComponent<SnakeTail>(node))
                    ecb.RemoveComponent<SnakeTail>(node);
                if (isLast && !manager.HasComponent<SnakeTail>(node))
                    ecb.AddComponent<SnakeTail>(node);
                ecb.AddComponent(node, new SnakeNode { Head = target, Index = i });
            }
            if (isMergeSummon)
                manager.AddComponent(fellow, new LocalScale { Value = 0f });
            ecb.Playback(manager);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    // Behind the tail, continuing the line from the member before it; a first fellow goes behind the head against its
    // vertical heading. Two members on one spot give no line, and the fellow then goes below the tail.
    private static Vector2 TailPosition(EntityManager manager, Entity head, DynamicBuffer<ChainNodeRecord> record, float dis)
    {
        int count = record.Length;
        var last = count == 0 ? head : record[count - 1].Entity;
        EntityManagerUtils.TryGetComponent(manager, last, out LocalTranslation lastPosition);
        Vector2 offset;
        if (count == 0)
        {
            EntityManagerUtils.TryGetComponent(manager, head, out Movement movement);
            offset = new Vector2(0f, movement.velocity.Y >= 0f ? -dis : dis);
        }
        else
        {
            var before = count == 1 ? head : record[count - 2].Entity;
            EntityManagerUtils.TryGetComponent(manager, before, out LocalTranslation beforePosition);
            var line = lastPosition.Value - beforePosition.Value;
            float length = line.Length();
            offset = length > 0f && float.IsFinite(length) ? line / length * dis : new Vector2(0f, -dis);
        }
        return lastPosition.Value + offset;
    }

    /// <summary>
    /// Starts a hero skill on the player: its action groups run for <paramref name="skillDur"/> seconds and its energy
    /// is spent. False when there is no player or the groups cannot start.
    /// </summary>
    public bool ExecuteHeroSkill(int id, int[] actionGroup, float skillDur)
    {
        if (!PlayerExists())
            return false;
        if (!CombatContextMethodBridge.ExecuteActionGroups(this, playerEntity, actionGroup, skillDur, true))
            return false;
        CombatContextMethodBridge.ClearEnergy(this, playerEntity);
        return true;
    }

    /// <summary>Copies the player's maximum health and attack channels into the per-battle record.</summary>
    public void SyncPlayReport()
    {
        if (GameData == null || !WorldCreated
            || !EntityManagerUtils.TryGetComponent(World!.Manager, playerEntity, out StatBasic stat))
            return;
        GameData.NowHpMax = stat.HpMax;
        GameData.NowAtk = stat.Atk.Normal;
        GameData.PhysicAtk = stat.Atk.Physic;
        GameData.MagicAtk = stat.Atk.Magic;
        GameData.SummonAtk = stat.Atk.Summon;
    }

    /// <summary>Appends the indicator; duplicates are kept.</summary>
    public void AddRotateKnifeIndicator(RotateKnifeIndicator indicator) => RotateKnifeIndicators.Add(indicator);

    /// <summary>The first indicator whose shooter has the same entity index, whatever its version; none otherwise.</summary>
    public RotateKnifeIndicator? FindRotateKnifeIndicator(Entity shooter)
    {
        foreach (var indicator in RotateKnifeIndicators)
        {
            if (indicator.ShooterEntity.Index == shooter.Index)
                return indicator;
        }
        return null;
    }

    public int GetCurHeroId() => resLoader.GetCurHeroId();

    public int[] GetFashions() => resLoader.GetFashions();

    public bool IsHaveRide() => resLoader.IsHaveRide();

    private bool PlayerExists() => WorldCreated && World!.Manager.Exists(playerEntity);

    private World RequireWorld() =>
        WorldCreated ? World! : throw new InvalidOperationException("The combat context has no world; call CreateWorld first.");

    private static void HoldWeapon(EntityManager manager, Entity holder, Entity weapon)
    {
        var current = manager.GetComponent<WeaponHolder>(holder).Current;
        manager.SetComponent(holder, new WeaponHolder { Current = weapon, Last = current });
    }

    /// <summary>Whether a shooter of the ability already serves the target.</summary>
    public bool HasAbility(EntityManager manager, int abilityId, Entity target)
    {
        foreach (var chunk in Queries(World!).Shooters.Chunks)
        {
            var ids = chunk.Read<IdData>();
            var sources = chunk.Read<SourceEntity>();
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i].ID == abilityId && sources[i].Value == target)
                    return true;
            }
        }
        return false;
    }

    // Built once per world; the world's queries see only enabled entities that are not templates.
    private OperationQueries Queries(World world)
    {
        if (_operationQueries?.World != world)
            _operationQueries = new OperationQueries(world);
        return _operationQueries;
    }

    private sealed class OperationQueries(World world)
    {
        public World World { get; } = world;
        public EntityQuery Shooters { get; } = world.Manager.Query().Read<BulletShooterData>().Read<IdData>().Read<SourceEntity>().Build();
        public EntityQuery Abilities { get; } = world.Manager.Query().Read<AbilityTag>().Read<IdData>().Read<SourceEntity>().Build();
        public EntityQuery AbilityBuffs { get; } =
            world.Manager.Query().Read<BelongsToAbility>().ReadWrite<BuffData>().None<BelongsToEnemy>().Build();
        public EntityQuery AbilityBullets { get; } =
            world.Manager.Query().Read<BelongsToAbility>().None<BuffData>().None<BelongsToEnemy>().Build();
        public EntityQuery ScreenEnemies { get; } =
            world.Manager.Query().Read<InScreenRectTag>().Read<EnemyTag>().Read<Damage.Components.DamageData>().Build();
    }
}

/// <summary>A screen indicator of a rotating-knife shooter.</summary>
public sealed class RotateKnifeIndicator
{
    public Entity ShooterEntity;
    public Sprite? Sprite;
}
