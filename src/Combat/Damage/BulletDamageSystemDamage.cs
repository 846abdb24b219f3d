/*
 * Walks chunks of bullets and turns their contact lists into hits, limited by a stay cooldown and
 * a maximum hit count. Execute passes over idle bullets, gathers the per-bullet values in a Shot
 * and calls Bullet, which filters the contacts, handles them in list order and ends with AfterHits
 * if one of them landed. The constructor fetches the lookups and fixes the seed for the step.
 * State such as _random and the two entity lists carries over from bullet to bullet, so processing
 * order influences the results.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Damage;

/// <summary>
/// The damage step of bullet damage: each hit of each bullet's list becomes one damage entry on its target, with its
/// side effects. One generator, seeded from the whole second of elapsed time, serves the whole step.
/// </summary>
public partial struct BulletDamageSystemDamage : IJobChunk
{
    private const int ScenarioMode = 19;

    private readonly EntityManager _manager;
    private readonly CombatContext _context;
    private readonly CommandBuffer _commands;
    private readonly float _dt;
    private readonly float _timeProgress;
    private readonly bool _isScenario;
    private readonly System.Numerics.Vector2 _hitRateValueRange;
    /// <summary>
    /// Stays fixed for the step; BuffApplies derives its generators from it.
    /// </summary>
    private readonly uint _seed;
    /// <summary>
    /// Moves on with each percent or angle draw, unlike _seed.
    /// </summary>
    private SeededRandom _random;
    private readonly ComponentLookup<StatBasic> _basics;
    private readonly ComponentLookup<StatAdv> _advs;
    private readonly ComponentLookup<StatRandom> _randoms;
    private readonly ComponentLookup<StatPlayer> _players;
    private readonly ComponentLookup<HealthData> _healths;
    private readonly ComponentLookup<TagData> _tags;
    private readonly ComponentLookup<Instigator> _instigators;
    private readonly BufferLookup<DamageData> _damage;
    private readonly List<Entity> _addedSpawnLists;
    private readonly List<Entity> _addedEffectLists;
    private readonly EntityMarks _busy;

    /// <summary>
    /// The two lists, emptied here, collect the bullets whose list additions the command buffer carries. The bullets
    /// marked in <paramref name="busy"/> are those of the collection with hits or damage on stay this tick.
    /// </summary>
    public BulletDamageSystemDamage(EntityManager manager, CombatContext context, CommandBuffer commands, float dt, double elapsedSeconds,
        List<Entity> addedSpawnLists, List<Entity> addedEffectLists, EntityMarks busy)
    {
        _busy = busy;
        _addedSpawnLists = addedSpawnLists;
        _addedEffectLists = addedEffectLists;
        // Entities left over from an earlier step would make AppendOrRecord skip the AddBuffer
        // call that this command buffer still needs.
        addedSpawnLists.Clear();
        addedEffectLists.Clear();
        _manager = manager;
        _context = context;
        _commands = commands;
        _dt = dt;
        // Not clamped, so it exceeds 1 once the combat time passes the end time.
        _timeProgress = context.CombatTime / context.CombatEndTime;
        // Missing game data compares as false, not as an error.
        _isScenario = context.GameData?.Type == ScenarioMode;
        _hitRateValueRange = context.HitRateValueRange;
        // The cast drops the fraction: 12.2 and 12.9 both give 12, so steps within one second
        // start from the same seed and repeat the same sequence of draws.
        uint t = (uint)elapsedSeconds;
        _seed = (uint)SeededRandom.CreateFromIndex(t).NextInt(0, 100000);
        // The added 1 keeps the seed above zero even when _seed and t are both 0.
        _random = new SeededRandom(_seed + t + 1u);
        _basics = manager.GetComponentLookup<StatBasic>(readOnly: true);
        _advs = manager.GetComponentLookup<StatAdv>(readOnly: true);
        _randoms = manager.GetComponentLookup<StatRandom>();
        _players = manager.GetComponentLookup<StatPlayer>(readOnly: true);
        _healths = manager.GetComponentLookup<HealthData>(readOnly: true);
        _tags = manager.GetComponentLookup<TagData>(readOnly: true);
        _instigators = manager.GetComponentLookup<Instigator>(readOnly: true);
        _damage = manager.GetBufferLookup<DamageData>();
    }

    public void Execute(in ArchetypeChunk chunk, int sortKey)
    {
        // These arrays run parallel: index b means the same bullet in each of them. The bullet
        // data is writable because cooldown and lifetime change in place.
        var bullets = chunk.ReadWrite<BulletData>();
        var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
        var instigators = chunk.Read<Instigator>();
        var sources = chunk.Read<StatSource>();
        var groups = chunk.Read<BelongsToAbilityGroup>();
        var entities = chunk.Entities;
        bool enemyBullet = chunk.Has<BelongsToEnemy>();
        bool collected = BulletDamageSystem.Collected(chunk);
        for (int b = 0; b < entities.Length; b++)
        {
            // A skipped bullet does not reach the cooldown countdown in Bullet either, so bullets
            // with damage on stay must be marked busy even when they touch nothing.
            if (BulletDamageSystem.Idle(_busy, collected, entities[b]))
                continue;
            var bullet = new Shot(entities[b], instigators[b], sources[b], groups[b].Group, enemyBullet);
            Bullet(ref bullets[b], ref bullet, lists[b]);
        }
    }

    // Per-bullet values read once.
    private struct Shot(Entity entity, Instigator instigator, StatSource source, int group, bool enemy)
    {
        public readonly Entity Entity = entity;
        public readonly Instigator Instigator = instigator;
        public readonly StatSource Source = source;
        public readonly int Group = group;
        public readonly bool Enemy = enemy;
        /// <summary>
        /// Set while hits are handled and read after the loop, so the Shot has to travel by
        /// reference; a copy would lose it.
        /// </summary>
        public bool HasHit;
    }

    /// <summary>
    /// The cooldown runs before the early return, so it keeps time in ticks without contacts too.
    /// </summary>
    private void Bullet(ref BulletData data, ref Shot shot, DynamicBuffer<BulletHitTarget> hits)
    {
        bool stays = DamageFlagsUtil.HasFlag(data.DamageFlags, DamageFlag.DamageWhenStay);
        bool staysAllowed = false;
        if (stays)
        {
            data.cd -= _dt;
            if (!(data.cd > 0f))
            {
                staysAllowed = true;
                // Adding instead of assigning keeps the overshoot: a cd of 0.02 less a tick of
                // 0.05 is -0.03, and a maxCd of 0.5 makes it 0.47. One tick adds at most one
                // period.
                data.cd += data.maxCd;
            }
        }
        if (hits.Length == 0 || Exhausted(data))
            return;
        var effects = new BulletEffects(_manager, shot.Entity);
        for (int i = 0; i < hits.Length; i++)
        {
            var hit = hits[i];
            bool enter = hit.State == StatefulEventState.Enter;
            // Enter passes regardless of the cooldown, Stay only in a tick where it ran out, and
            // Undefined or Exit not at all.
            if (!enter && !(hit.State == StatefulEventState.Stay && stays && staysAllowed))
                continue;
            // Tested again before each hit, because the limit can be reached partway through the
            // list.
            if (Exhausted(data))
                break;
            Hit(ref data, ref shot, effects, hit.Entity, enter, i);
        }
        if (shot.HasHit)
            AfterHits(data, shot.Entity);
    }

    // A limit below 1 is no limit: a negative one would otherwise block every hit.
    private static bool Exhausted(in BulletData data) => data.maxHitCount > 0 && data.hitCount >= data.maxHitCount;
}
