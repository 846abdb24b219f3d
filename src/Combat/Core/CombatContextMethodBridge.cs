using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Core;

/// <summary>
/// Commands with which the outside game changes a running battle. Main thread, between frames; each acts on the
/// world at once. A command whose context, world, entity or component is missing does nothing (and answers false or
/// 0 where it answers).
/// </summary>
public static partial class CombatContextMethodBridge
{
    public const string MissingDropTemplateMessage = "PrefabStore没有找到：";
    public const string MissingEntityOnAddMessage = "entity not exists when adding: ";
    public const string MissingEntityOnRemoveMessage = "entity not exists when remove: ";

    // Healing entries show as healing numbers and settle as heals.
    private const short HealShowType = 4;
    private const byte HealType = 3;

    private const int MaxActionGroups = 15;

    public static void AddPlayerGold(CombatContext context, int change)
    {
        if (TryGetPlayer(context, out var manager, out var player)
            && EntityManagerUtils.TryGetComponent(manager, player, out GoldStore gold))
            manager.SetComponent(player, new GoldStore { Value = gold.Value + change });
    }

    /// <summary>Queues a heal of <paramref name="recovery"/> on the player for the next settlement.</summary>
    public static void RecoverPlayerHp(CombatContext context, float recovery)
    {
        if (TryGetPlayer(context, out var manager, out var player))
            AppendHeal(manager, player, recovery);
    }

    public static void AddPlayerLv(CombatContext context)
    {
        if (TryGetPlayer(context, out var manager, out var player)
            && EntityManagerUtils.TryGetComponent(manager, player, out StatPlayer stat))
        {
            stat.Lv++;
            manager.SetComponent(player, stat);
        }
    }

    /// <summary>Queues a hit of each boss's current health; shields and invincibility still apply in settlement.</summary>
    public static void KillBoss(CombatContext context) => KillAll<BossTag>(context);

    public static void KillElite(CombatContext context) => KillAll<EliteTag>(context);

    /// <summary>Sets the health of every player-tagged unit to 0 at once; the death chain takes over.</summary>
    public static void KillPlayer(CombatContext context)
    {
        if (!TryGetManager(context, out var manager))
            return;
        var query = manager.Query().Read<PlayerTag>().ReadWrite<HealthData>().Build();
        foreach (var chunk in query.Chunks)
        {
            var healths = chunk.ReadWrite<HealthData>();
            for (int i = 0; i < healths.Length; i++)
                healths[i].hp = 0f;
        }
    }

    /// <summary>Counts an energy pick-up and fills the player's energy bar.</summary>
    public static void AddEnergy(CombatContext context)
    {
        if (!TryGetPlayer(context, out var manager, out var player)
            || !EntityManagerUtils.TryGetComponent(manager, player, out EnergyData energy))
            return;
        context.PickEnergyTimes++;
        manager.SetComponent(player, new EnergyData { maxEnergy = energy.maxEnergy, energy = energy.maxEnergy });
    }

    public static void ClearEnergy(CombatContext context, Entity entity)
    {
        if (TryGetManager(context, out var manager) && EntityManagerUtils.TryGetComponent(manager, entity, out EnergyData energy))
            manager.SetComponent(entity, new EnergyData { maxEnergy = energy.maxEnergy, energy = 0f });
    }

    /// <summary>
    /// Makes an entity tied to <c>CenterBoxEntity</c> and destroys the box at once, so the link rule removes the new
    /// entity in the next removal pass.
    /// </summary>
    public static void AddEntityWithLinkInstigatorAndLinkSource(CombatContext context)
    {
        if (!TryGetManager(context, out var manager))
            return;
        var box = context.CenterBoxEntity;
        var linked = manager.CreateEntity(ComponentType.ReadWrite<LinkInstigator>(), ComponentType.ReadWrite<LinkSource>(),
            ComponentType.ReadWrite<Instigator>(), ComponentType.ReadWrite<SourceEntity>());
        manager.SetComponent(linked, new Instigator { Value = box });
        manager.SetComponent(linked, new SourceEntity(box));
        if (manager.Exists(box))
            manager.DestroyEntity(box);
    }

    /// <summary>Gives the player <paramref name="duration"/> seconds of invincibility, replacing any running count.</summary>
    public static void MakePlayerInvincible(CombatContext context, float duration)
    {
        if (TryGetManager(context, out var manager) && manager.HasComponent<PlayerTag>(context.playerEntity))
            manager.AddComponent(context.playerEntity, new InvincibleTimed { RemainingTime = duration });
    }

    /// <summary>Places an instance of drop item <paramref name="dropItemId"/> at <paramref name="pos"/>; null without a template.</summary>
    public static Entity CreateDropItem(CombatContext context, int dropItemId, Vector2 pos)
    {
        if (!TryGetManager(context, out var manager))
            return Entity.Null;
        if (!context.PrefabStore.TryGetValue(dropItemId, out var template))
        {
            Log.Error(MissingDropTemplateMessage + dropItemId);
            return Entity.Null;
        }
        var item = manager.Instantiate(template);
        Enemies.SpawnPositionUtils.CheckDropPos(ref pos, context.MapArea);
        manager.AddComponent(item, new LocalTranslation { Value = pos });
        if (manager.TryGetComponent(template, out Items.Components.PickItemEffect effect))
            Presentation.CombatEffectSystem.CreateEffect(context.World!, effect.EffectId, -1f, System.Numerics.Vector2.Zero, item);
        return item;
    }

    /// <summary>Queues a spawn of wave row <paramref name="waveId"/> with the row's own numbers.</summary>
    public static void ExtraSpawn(CombatContext context, int waveId)
    {
        if (TryGetManager(context, out _))
            context.World!.GetExistingSystem<Enemies.EnemySpawnSystem>()?.Enqueue(new Enemies.Components.SpawnData { WaveId = waveId });
    }

    public static void AddDying(CombatContext context, Entity entity)
    {
        if (TryGetManager(context, out var manager) && manager.Exists(entity))
            manager.AddComponent<DyingTag>(entity);
    }

    /// <summary>Lets an enabled shooter fire again, or stops it; anything else is left alone.</summary>
    public static void EnableShooter(CombatContext context, Entity entity, bool enable)
    {
        if (!TryGetManager(context, out var manager) || !manager.HasComponent<BulletShooterData>(entity)
            || manager.HasComponent<Disabled>(entity))
            return;
        if (enable)
            manager.RemoveComponent<DisableAllBulletShooter>(entity);
        else
            manager.AddComponent<DisableAllBulletShooter>(entity);
    }

    /// <summary>Enabled enemies, only those tagged on screen unless <paramref name="includeOffScreen"/>.</summary>
    public static int GetAliveEnemies(CombatContext context, bool includeOffScreen)
    {
        if (!TryGetManager(context, out var manager))
            return 0;
        var builder = manager.Query().Read<EnemyTag>();
        if (!includeOffScreen)
            builder.Read<InScreenRectTag>();
        var query = builder.Build();
        return query.CalculateEntityCount();
    }

    /// <summary>
    /// Starts up to 15 action groups on <paramref name="entity"/>: as a hero skill lasting <paramref name="duration"/>
    /// seconds, or as an action script that stops at death. False for a missing or dying entity and for one that
    /// already runs an action script.
    /// </summary>
    public static bool ExecuteActionGroups(CombatContext context, Entity entity, int[] groups, float duration, bool executeHeroSkill = true)
    {
        if (!TryGetManager(context, out var manager) || !manager.Exists(entity) || manager.HasComponent<DyingTag>(entity)
            || manager.HasComponent<CommandExecutor>(entity))
            return false;
        groups ??= [];
        var ids = default(FixedList64Bytes<int>);
        var triggers = default(FixedList512Bytes<FixedList32Bytes<TriggerRecord>>);
        foreach (int id in groups)
        {
            if (ids.Length == MaxActionGroups)
            {
                Log.Warn($"{groups.Length} action groups were given to {entity}; only the first {MaxActionGroups} run.");
                break;
            }
            int[] condition = context.resLoader.TryGetConfig<IBossActionGroupDef>(id, out var row) ? row.Condition : [0];
            ids.Add(id);
            triggers.Add(TriggerRecord.CreateFromConfig(condition));
        }

        if (executeHeroSkill)
        {
            manager.AddComponent(entity, new HeroSkillData { ActionGroups = ids, Triggers = triggers, Dur = duration, Init = false });
            return true;
        }
        manager.AddComponent(entity, HeroSkillSystem.NewExecutor(ids, triggers));
        return true;
    }

    /// <summary>Adds <typeparamref name="T"/> with its default value; false, with a warning, for a missing entity.</summary>
    public static bool AddComponent<T>(CombatContext context, Entity entity)
    {
        if (!TryGetManager(context, out var manager) || !manager.Exists(entity))
        {
            Log.Warn(MissingEntityOnAddMessage + typeof(T).FullName);
            return false;
        }
        manager.AddComponent<T>(entity);
        return true;
    }

    /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/>, overwriting a present one; false, with a warning, for a missing entity.</summary>
    public static bool AddComponent<T>(CombatContext context, Entity entity, T value) where T : unmanaged
    {
        if (!TryGetManager(context, out var manager) || !manager.Exists(entity))
        {
            Log.Warn(MissingEntityOnAddMessage + typeof(T).FullName);
            return false;
        }
        manager.AddComponent(entity, value);
        return true;
    }

    public static bool RemoveComponent<T>(CombatContext context, Entity entity)
    {
        if (!TryGetManager(context, out var manager) || !manager.Exists(entity))
        {
            Log.Warn(MissingEntityOnRemoveMessage + typeof(T).FullName);
            return false;
        }
        manager.RemoveComponent<T>(entity);
        return true;
    }

    private static void KillAll<TTag>(CombatContext context)
    {
        if (!TryGetManager(context, out var manager))
            return;
        var query = manager.Query().Read<TTag>().Read<HealthData>().Build();
        foreach (var unit in query.ToEntityArray())
        {
            if (manager.TryGetBuffer(unit, out DynamicBuffer<DamageData> damage))
                damage.Add(new DamageData { MultAttrEnum = (short)MultAttrEnum.Normal, Damage = manager.GetComponent<HealthData>(unit).hp });
        }
    }

    private static void AppendHeal(EntityManager manager, Entity unit, float amount)
    {
        if (manager.TryGetBuffer(unit, out DynamicBuffer<DamageData> damage))
            damage.Add(new DamageData { MultAttrEnum = (short)MultAttrEnum.Normal, Damage = -amount, showType = HealShowType, type = HealType });
    }

    private static bool TryGetManager(CombatContext? context, out EntityManager manager)
    {
        manager = null!;
        if (context is not { WorldCreated: true })
            return false;
        manager = context.World!.Manager;
        return true;
    }

    private static bool TryGetPlayer(CombatContext? context, out EntityManager manager, out Entity player)
    {
        player = context?.playerEntity ?? Entity.Null;
        return TryGetManager(context, out manager) && manager.Exists(player);
    }
}
