/*
 * Sets up the state that EnemySpawnSystem reads, so wave tests need no real resources. Config rows
 * go to the fake loader, while wave rows and monster templates are also stored in the combat
 * context, because the spawner needs both. Tests add these first, then tick or call Spawner, and
 * use Count for the result. AddAlive and Count are a pair: units from the first lack StatBasic,
 * which the second requires, so a crowd never mixes with spawned monsters.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

// A battle with a player at the origin and hand-made monster templates; wave rows go into the loader and the context.
public sealed class WaveTestWorld : IDisposable
{
    public WaveTestWorld(FakeResourceLoader? loader = null) => Test = new CombatTestWorld(loader ?? new FakeResourceLoader());

    public CombatTestWorld Test { get; }
    public FakeResourceLoader Loader => Test.Loader;
    public Combat.Core.CombatContext Context => Test.Context;
    public EntityManager Manager => Test.Manager;
    public EnemySpawnSystem Spawner => Test.World.GetExistingSystem<EnemySpawnSystem>()!;

    /// <summary>
    /// Entity and position are stored separately in the context and are set together here. After
    /// Context.Reset it can be called again, and the newest entity becomes the player.
    /// </summary>
    public Entity AddPlayer(Vector2 at = default)
    {
        var player = Manager.CreateEntity(ComponentType.ReadWrite<PlayerTag>(), ComponentType.ReadWrite<LocalTranslation>(),
            ComponentType.ReadWrite<HealthData>(), ComponentType.ReadWrite<ActionCounter>());
        Manager.SetComponent(player, new LocalTranslation { Value = at });
        Manager.SetComponent(player, new HealthData { maxHp = 100f, hp = 100f });
        Context.playerEntity = player;
        Context.playerPos = at;
        return player;
    }

    // A template of monster id with its monster row of the given kind (0 ordinary, 1 elite, 2 boss).
    public Entity AddMonster(int id, int type = 0, float hp = 100f, float atk = 10f)
    {
        Loader.With<IMonsterDef>(new MonsterRow { Id = id, Type = type });
        var template = Manager.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<IdData>(),
            ComponentType.ReadWrite<StatBasic>(), ComponentType.ReadWrite<HealthData>(), ComponentType.ReadWrite<LocalTranslation>(),
            ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<LocalRotation>(), ComponentType.ReadWrite<Movement>(),
            ComponentType.ReadWrite<EnemyTag>(), ComponentType.ReadWrite<ActionCounter>());
        Manager.SetComponent(template, new IdData { ID = id });
        Manager.SetComponent(template, new StatBasic { HpMax = hp, Atk = new Combat.Common.MultAttr { Normal = atk, Physic = atk, Magic = atk, Summon = atk } });
        // Only bosses get a tag of their own; the elite kind shows in the row alone.
        if (type == 2)
            Manager.AddComponent<BossTag>(template);
        // The spawner finds a template by monster id, so a second call with the same id replaces
        // the first.
        Context.MonsterPrefabStore[id] = template;
        return template;
    }

    /// <summary>
    /// The same row instance goes into the loader and the context's list, so a later change to it
    /// shows in both.
    /// </summary>
    public MonsterConfigRow AddWave(MonsterConfigRow row)
    {
        Loader.With<IMonsterConfigDef>(row);
        Context.MonsterGeneratorDefs.Add(row);
        return row;
    }

    // Live units of one monster id, as the count rule sees them.
    public Entity[] AddAlive(int monsterId, int count)
    {
        var units = new Entity[count];
        for (int i = 0; i < count; i++)
        {
            // Just enough components to be counted as a living enemy of this id.
            units[i] = Manager.CreateEntity(ComponentType.ReadWrite<IdData>(), ComponentType.ReadWrite<EnemyTag>());
            Manager.SetComponent(units[i], new IdData { ID = monsterId });
        }
        return units;
    }

    /// <summary>
    /// Counts spawned monsters, not their templates. Disabled ones are left out unless asked for,
    /// which lets a test prove that nothing at all was created.
    /// </summary>
    public int Count(int monsterId, bool includeDisabled = false)
    {
        var builder = Manager.Query().Read<IdData>().Read<Combat.Buffs.Components.StatBasic>();
        if (includeDisabled)
            builder.IncludeDisabled();
        int n = 0;
        foreach (var id in builder.Build().ToComponentArray<IdData>())
        {
            if (id.ID == monsterId)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Disposing the inner world ends the whole battle; nothing else is owned here.
    /// </summary>
    public void Dispose() => Test.Dispose();
}
