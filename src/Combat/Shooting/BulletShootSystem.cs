using System.Numerics;
using System.Runtime.InteropServices;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// Advances every shooter once per combat tick: the firing pass (clip, reload, cadence, aim, bullets, effects), then
// the removal of spent single-use shooters, the abilities given or taken while a shooter reloads, and the templates
// spawned every so many volleys. Nothing runs while the battle is paused.
[InGroup(typeof(CombatGenerateSystemGroup)), Before(typeof(EndCombatGenerateEntityCommandBufferSystem))]
public sealed partial class BulletShootSystem : SystemBase
{
    // The heading of a volley that has neither a heading nor a target, in tower defense.
    public const float TowerDefenseDefaultRange = 180f;

    private readonly List<Entity> _scratch = new();
    private readonly List<Entity> _enemies = new();
    private readonly List<Vector2> _enemyPositions = new();
    private readonly FiringReports _reports = new();
    private byte[] _turns = [];
    private EntityQuery _shooters = null!;
    private EntityQuery _screenEnemies = null!;
    private EntityQuery _disposable = null!;
    private EntityQuery _abilityChangers = null!;
    private EntityQuery _spawners = null!;
    private float _defaultRange;

    protected override void OnCreate()
    {
        _shooters = Query().Read<WorldTransform>().Read<SourceEntity>().Read<StatSource>().ReadWrite<BulletShooterData>()
            .None<DisableAllBulletShooter>().Build();
        _screenEnemies = Query().Read<InScreenRectTag>().Read<LocalTranslation>()
            .Any<EnemyTag>().Any<EliteTag>().Any<BossTag>().None<BlockDamage>().Build();
        _disposable = Query().Read<BulletShooterData>().Read<DisposableShooter>().Build();
        _abilityChangers = Query().Read<BulletShooterData>().Read<CreateDestroyAbility>().Read<SourceEntity>().Build();
        _spawners = Query().Read<BulletShooterData>().Read<Instigator>().Read<SourceEntity>().ReadWrite<ShooterSpawnData>().Build();
        RequireForUpdate(_shooters);
        RequireForUpdate(_disposable);
        RequireForUpdate(_abilityChangers);
        RequireForUpdate(_spawners);
        _defaultRange = CombatContext.Instance?.GameData?.Type == GameMode.TowerDefense ? TowerDefenseDefaultRange : 0f;
        // Type ids are given on first use; given by the workers of the firing pass, they would depend on timing.
        TypeManager.GetId<ChangePrefabDisableEquip>();
        TypeManager.GetId<IgnoreAttribute>();
        TypeManager.GetId<StatPlayer>();
        TypeManager.GetId<AudioEffect>();
    }

    /// <summary>The heading given to a volley without heading or target: 180 when the world was made for tower defense.</summary>
    public float DefaultRange => _defaultRange;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context is { IsPaused: true })
            return;
        if (context != null && !_shooters.IsEmptyIgnoreFilter)
            FiringPass(context);
        if (!_disposable.IsEmptyIgnoreFilter)
            RemoveSpentShooters();
        if (context != null && !_abilityChangers.IsEmptyIgnoreFilter)
            ChangeAbilitiesWhileReloading(context);
        if (context != null && !_spawners.IsEmptyIgnoreFilter)
            SpawnEveryFewVolleys(context);
    }

    // Bullets are made at once, so the shooters and the enemies on screen are taken first and kept for the pass.
    private void FiringPass(CombatContext context)
    {
        int count = _screenEnemies.CalculateEntityCount();
        CollectionsMarshal.SetCount(_enemies, count);
        CollectionsMarshal.SetCount(_enemyPositions, count);
        var enemies = CollectionsMarshal.AsSpan(_enemies);
        var positions = CollectionsMarshal.AsSpan(_enemyPositions);
        int at = 0;
        foreach (var chunk in _screenEnemies.Runs)
        {
            chunk.Entities.CopyTo(enemies[at..]);
            var translations = chunk.Read<LocalTranslation>();
            for (int i = 0; i < translations.Length; i++)
                positions[at + i] = translations[i].Value;
            at += chunk.Count;
        }
        int limit = Manager.EntityIndexLimit;
        if (_turns.Length < limit)
            _turns = new byte[Math.Max(limit, _turns.Length * 2)];
        // The shooters with a second part to take, in query order; the others' turns end with the first part.
        var prepare = new PrepareJob(Manager, _turns, Time.DeltaSeconds);
        _shooters.PickParallel(ref prepare, _scratch);
        var random = context.Random;
        var frame = new FiringFrame(Time.DeltaSeconds, context.playerPos, context.playerEntity,
            CollectionsMarshal.AsSpan(_enemies), CollectionsMarshal.AsSpan(_enemyPositions), random.NextUInt(100000u),
            context.PrefabStore, _defaultRange, _reports);
        foreach (var shooter in _scratch)
            Finish(Manager, shooter, _turns[shooter.Index], frame);
        _scratch.Clear();
    }

    // The first part of every shooter's turn, written to the turns by entity index for the ordered second part; picks
    // the shooters it leaves something to.
    private readonly struct PrepareJob(EntityManager manager, byte[] turns, float dt) : IJobChunkPick
    {
        public int Execute(in ArchetypeChunk chunk, Span<Entity> picked)
        {
            var data = chunk.ReadWrite<BulletShooterData>();
            var owners = chunk.Read<SourceEntity>();
            var stats = chunk.Read<StatSource>();
            var entities = chunk.Entities;
            bool hasLoopSound = chunk.Has<AudioEffect>();
            int n = 0;
            foreach (var range in chunk.PassingRanges)
            {
                for (int i = range.Start; i < range.Start + range.Length; i++)
                {
                    byte turn = Prepare(manager, entities[i], owners[i].Value, stats[i].Value, ref data[i], hasLoopSound, dt);
                    turns[entities[i].Index] = turn;
                    if (turn != 0)
                        picked[n++] = entities[i];
                }
            }
            return n;
        }
    }

    private void RemoveSpentShooters()
    {
        CommandBuffer? commands = null;
        foreach (var chunk in _disposable.Chunks)
        {
            var data = chunk.Read<BulletShooterData>();
            var entities = chunk.Entities;
            for (int i = 0; i < data.Length; i++)
            {
                if (data[i].remainingAmmo != 0)
                    continue;
                commands ??= CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>();
                commands.DestroyEntity(entities[i]);
            }
        }
    }

    // Every tick of a reload gives and takes again; the context ignores an ability the owner has or lacks already.
    private void ChangeAbilitiesWhileReloading(CombatContext context)
    {
        _abilityChangers.ToEntityList(_scratch);
        foreach (var shooter in _scratch)
        {
            if (!Manager.Exists(shooter))
                continue;
            var data = Manager.GetComponent<BulletShooterData>(shooter);
            if (data.shootRound == 0 || data.remainingAmmo != 0)
                continue;
            var owner = Manager.GetComponent<SourceEntity>(shooter).Value;
            ChangeAbilities(context, Manager.GetBuffer<CreateDestroyAbility>(shooter, readOnly: true), owner);
        }
        _scratch.Clear();
    }

    private static void ChangeAbilities(CombatContext context, DynamicBuffer<CreateDestroyAbility> changes, Entity owner)
    {
        // Granting changes structure, which invalidates the buffer handle.
        int count = changes.Length;
        Span<CreateDestroyAbility> entries = count <= 16 ? stackalloc CreateDestroyAbility[count] : new CreateDestroyAbility[count];
        changes.AsSpan().CopyTo(entries);
        foreach (var change in entries)
        {
            if (change.Type == 1)
                context.AddAbility(change.Value, owner, isClanAiMainWeaponAbility: false);
            else if (change.Type == 2)
                context.RemoveAbility(change.Value, owner, clearBullets: false);
        }
    }

    private void SpawnEveryFewVolleys(CombatContext context)
    {
        var commands = CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>();
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = GetComponentLookup<StatBasic>(readOnly: true);
        foreach (var chunk in _spawners.Chunks)
        {
            var data = chunk.Read<BulletShooterData>();
            var instigators = chunk.Read<Instigator>();
            var owners = chunk.Read<SourceEntity>();
            var spawns = chunk.Buffers<ShooterSpawnData>();
            for (int i = 0; i < data.Length; i++)
            {
                var entries = spawns[i];
                for (int j = 0; j < entries.Length; j++)
                {
                    ref var entry = ref entries[j];
                    if (!IsSpawnDue(ref entry, data[i].shootRound))
                        continue;
                    foreach (int id in entry.SpawnId.AsSpan())
                    {
                        SpawnUtils.Spawn(Manager, commands, id, owners[i], instigators[i], translations, stats,
                            context.PrefabStore, context.AbilityBuffs, Vector2.Zero);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Whether an entry {1, n} spawns at this volley count: n volleys past NowValue. The next one is due n volleys
    /// after NowValue moves to shootRound + n, so {1, 3} spawns at volleys 3, 9, 15.
    /// </summary>
    public static bool IsSpawnDue(ref ShooterSpawnData entry, uint shootRound)
    {
        var condition = entry.SpawnCondition;
        if (condition.Length < 2 || condition[0] != 1)
            return false;
        int every = condition[1];
        if ((long)shootRound - entry.NowValue < every)
            return false;
        entry.NowValue = unchecked((int)(shootRound + (uint)every));
        return true;
    }
}
