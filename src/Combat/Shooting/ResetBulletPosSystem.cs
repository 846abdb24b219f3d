/*
 * Runs the follower bullets through one fixed sequence per update: targets are given out, new
 * bullets are bound to the shooter that lists them, bullets move, empty zones are filled,
 * connecting lines pick their material, and absorbed monsters fly. The steps talk through
 * BulletFollowShooter: Assign sets AttackEntity, MoveFollowers obeys or clears it, and
 * PickLineMaterials reads what is left. Giving out targets before moving puts a bullet on its
 * target in the same update. Binding and absorption record their component changes in a command
 * buffer, while dying followers are tagged directly through the manager.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;
using static Combat.Buffs.EnumDefine;

namespace Combat.Shooting;

// Follower bullets: shooters with ResetBulletPos keep the bullets they fired hovering in four zones around them and,
// on a cadence, send idle ones to sit on on-screen enemies in reach, where their own trigger shapes keep hitting.
// Monsters killed by an absorbing follower fly into its owner. Deferred changes land at the start of the next
// damage settlement.
[InGroup(typeof(CombatGenerateSystemGroup)), Before(typeof(Items.CombatTimedDropItemSystem)), Before(typeof(BulletShootSystem))]
public sealed partial class ResetBulletPosSystem : SystemBase
{
    // Every list a pass builds is bounded by the 63 handles a shooter can list.
    public const int MaxBullets = 63;

    /// <summary>
    /// _enemies and _enemyPositions run in parallel: the same index means the same enemy, so they
    /// must be cleared and filled together.
    /// </summary>
    private readonly List<Entity> _enemies = new();
    private readonly List<Vector2> _enemyPositions = new();
    private readonly List<Entity> _dying = new();
    private EntityQuery _assigners = null!;
    private EntityQuery _screenEnemies = null!;
    private EntityQuery _unbound = null!;
    private EntityQuery _listers = null!;
    private EntityQuery _followers = null!;
    private EntityQuery _zoneCheckers = null!;
    private EntityQuery _lines = null!;
    private EntityQuery _absorbed = null!;

    protected override void OnCreate()
    {
        _assigners = Query().ReadWrite<ResetBulletPos>().Read<BulletShooterData>().Read<WorldTransform>().Read<SourceEntity>()
            .None<DisableAllBulletShooter>().Build();
        // Monsters already flying to an owner are left out, so no bullet is newly sent to them.
        _screenEnemies = Query().Read<InScreenRectTag>().Read<LocalTranslation>().Any<EnemyTag>().Any<EliteTag>().Any<BossTag>()
            .None<DyingTag>().None<AdsorbMoveToSource>().Build();
        _unbound = Query().Read<BulletFollowShooterInitTag>().ReadWrite<BulletFollowShooter>().Build();
        _listers = Query().Read<ResetBulletPos>().Read<BulletShooterData>().Read<LocalTranslation>().Build();
        // A bullet that still has its init tag is not moved. Bind removes the tag through the
        // command buffer, so hovering starts after that buffer has played back.
        _followers = Query().Read<SourceEntity>().ReadWrite<BulletFollowShooter>().ReadWrite<LocalTranslation>()
            .None<DisableAllBulletShooter>().None<BulletFollowShooterInitTag>().Build();
        _zoneCheckers = Query().ReadWrite<ResetBulletPos>().Read<WorldTransform>().Read<BulletShooterData>()
            .None<DisableAllBulletShooter>().Build();
        _lines = Query().Read<BulletFollowShooter>().ReadWrite<ConnectingMaterialSelect>()
            .None<BulletFollowShooterInitTag>().None<DisableAllBulletShooter>().Build();
        _absorbed = Query().ReadWrite<AdsorbMoveToSource>().ReadWrite<LocalTranslation>().Build();
    }

    protected override void OnUpdate()
    {
        // A pause stops the whole sequence, so no delay, cadence or flight runs down meanwhile.
        if (CombatContext.Instance is not { } context || context.IsPaused)
            return;
        float dt = Time.DeltaSeconds;
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        // The seed is the elapsed time in whole seconds, so passes within the same second draw
        // from the same seeds.
        if (!_assigners.IsEmptyIgnoreFilter)
            Assign(dt, (uint)Time.ElapsedSeconds);
        if (!_unbound.IsEmptyIgnoreFilter)
            Bind(commands);
        if (!_followers.IsEmptyIgnoreFilter)
            MoveFollowers(dt);
        if (!_zoneCheckers.IsEmptyIgnoreFilter)
            CheckZones(dt);
        if (!_lines.IsEmptyIgnoreFilter)
            PickLineMaterials();
        if (!_absorbed.IsEmptyIgnoreFilter)
            FlyAbsorbed(dt, commands);
    }

    /// <summary>
    /// The on-screen enemies are gathered once and shared by all shooters of this update; each
    /// shooter then filters them by its own reach.
    /// </summary>
    private void Assign(float dt, uint seed)
    {
        _enemies.Clear();
        _enemyPositions.Clear();
        foreach (var chunk in _screenEnemies.Runs)
        {
            var entities = chunk.Entities;
            var positions = chunk.Read<LocalTranslation>();
            for (int i = 0; i < entities.Length; i++)
            {
                _enemies.Add(entities[i]);
                _enemyPositions.Add(positions[i].Value);
            }
        }
        var follows = GetComponentLookup<BulletFollowShooter>();
        var counters = GetComponentLookup<ActionCounter>();
        Span<Entity> idle = stackalloc Entity[MaxBullets];
        Span<Entity> targets = stackalloc Entity[MaxBullets];
        Span<int> candidates = stackalloc int[MaxBullets];
        foreach (var chunk in _assigners.Chunks)
        {
            var settings = chunk.ReadWrite<ResetBulletPos>();
            var transforms = chunk.Read<WorldTransform>();
            var owners = chunk.Read<SourceEntity>();
            for (int i = 0; i < settings.Length; i++)
            {
                ref var set = ref settings[i];
                if (!Countdown(ref set, dt))
                    continue;
                int sent = AssignPass(ref set, transforms[i].Position, seed, follows, idle, targets, candidates);
                // The bullets sent are credited to the shooter's owner, not to the shooter, and
                // just when the owner has a counter.
                if (sent > 0 && counters.HasComponent(owners[i].Value))
                    counters.GetRefRW(owners[i].Value).Count(TriggerType.HitByBullet, sent);
            }
        }
    }

    /// <summary>Runs the delay and the cadence down; true when a pass is due, with the cadence restarted.</summary>
    public static bool Countdown(ref ResetBulletPos set, float dt)
    {
        // The tick that takes a timer to zero or below still returns false. With Cd 0.05 and dt
        // 0.02, three ticks count down and the fourth is due.
        if (set.DelayTime > 0f)
        {
            set.DelayTime -= dt;
            return false;
        }
        if (set.Cd > 0f)
        {
            set.Cd -= dt;
            return false;
        }
        // An empty list leaves Cd run out instead of restarting it, so a pass is due in the first
        // update that finds a bullet listed.
        if (set.Bullets.Length == 0)
            return false;
        set.Cd = set.MaxCd;
        return true;
    }

    /// <summary>
    /// Sends up to AttackNum minus the attacking bullets to the enemies in reach, sharing targets in turn when they
    /// are fewer; returns how many bullets were sent.
    /// </summary>
    private int AssignPass(ref ResetBulletPos set, Vector2 shooterPos, uint seed, ComponentLookup<BulletFollowShooter> follows,
        Span<Entity> idle, Span<Entity> targets, Span<int> candidates)
    {
        // With AttackNum 4 and five bullets of which one attacks, free is 3 and four are idle. If
        // two enemies are in reach, three bullets are sent, to targets 0, 1 and 0.
        int free = set.AttackNum;
        int idleCount = 0;
        var bullets = set.Bullets.AsSpan();
        for (int b = 0; b < bullets.Length; b++)
        {
            if (follows.TryGetComponent(bullets[b], out var follow) && follow.AttackEntity != Entity.Null)
                free--;
            else
                idle[idleCount++] = bullets[b];
        }
        if (free <= 0 || idleCount == 0)
            return 0;

        // Only the first min(idle, free) targets are ever used, and the idle list holds at most 63 handles.
        int wanted = Math.Min(free, MaxBullets);
        int targetCount = 0;
        float reachSq = set.DisLength * set.DisLength;
        // Targets are the first enemies in query order within reach, not the nearest ones.
        for (int e = 0; e < _enemies.Count && targetCount < wanted; e++)
        {
            if (Vector2.DistanceSquared(_enemyPositions[e], shooterPos) < reachSq)
                targets[targetCount++] = _enemies[e];
        }
        if (targetCount == 0)
            return 0;

        // Candidates hold indices into idle, so a bullet can be struck off without touching the
        // idle list.
        int candidateCount = idleCount;
        for (int c = 0; c < candidateCount; c++)
            candidates[c] = c;
        // n is at most idleCount and a round strikes off at most one candidate, so at least one is
        // left at every draw.
        int n = Math.Min(idleCount, free);
        int sent = 0;
        for (int k = 0; k < n; k++)
        {
            var random = SeededRandom.CreateFromIndex(seed + (uint)k);
            // Drawn over count - 1: the last candidate comes up only when it is the only one left.
            int at = (int)random.NextUInt((uint)(candidateCount - 1));
            var bullet = idle[candidates[at]];
            // A listed handle without the component was counted as idle. Drawing it uses up this
            // round, and it stays among the candidates.
            if (!follows.HasComponent(bullet))
                continue;
            ref var follow = ref follows.GetRefRW(bullet);
            // Idle bullets start the pass without a target, so one is found here when the same
            // handle is listed twice and was already sent.
            if (follow.AttackEntity != Entity.Null)
                continue;
            follow.AttackEntity = n <= targetCount ? targets[k] : targets[k % targetCount];
            // Closes the gap and keeps the order: drawing index 1 from 0, 1, 2, 3 leaves 0, 2, 3.
            // CopyTo copes with the overlap.
            candidates.Slice(at + 1, candidateCount - at - 1).CopyTo(candidates.Slice(at));
            candidateCount--;
            sent++;
        }
        return sent;
    }

    private void Bind(CommandBuffer commands)
    {
        var lists = GetComponentLookup<ResetBulletPos>(readOnly: true);
        foreach (var chunk in _unbound.Chunks)
        {
            var entities = chunk.Entities;
            var follows = chunk.ReadWrite<BulletFollowShooter>();
            for (int i = 0; i < entities.Length; i++)
            {
                // A bullet that no shooter lists yet keeps its init tag and is tried again in the
                // next update.
                if (!FindLister(entities[i], lists, out var shooter, out int index))
                    continue;
                follows[i].ShooterEntity = shooter;
                if (follows[i].Connect)
                {
                    // BindIdx records the bullet's place in the shooter's list at the time of
                    // binding.
                    commands.AddComponent(entities[i], new ConnectingMaterialSelect
                    {
                        Bullet = entities[i], Init = false, Value = 0, BindIdx = index,
                    });
                }
                commands.RemoveComponent<BulletFollowShooterInitTag>(entities[i]);
            }
        }
    }

    /// <summary>
    /// Searches the lists of all listers for the bullet; the first shooter that holds it wins. The
    /// cost grows with listers times unbound bullets, which is paid until a bullet is bound.
    /// </summary>
    private bool FindLister(Entity bullet, ComponentLookup<ResetBulletPos> lists, out Entity shooter, out int index)
    {
        foreach (var chunk in _listers.Chunks)
        {
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                index = lists[entities[i]].Bullets.AsSpan().IndexOf(bullet);
                if (index >= 0)
                {
                    shooter = entities[i];
                    return true;
                }
            }
        }
        shooter = Entity.Null;
        index = -1;
        return false;
    }

    private void PickLineMaterials()
    {
        var absorbed = GetComponentLookup<AdsorbMoveToSource>(readOnly: true);
        foreach (var chunk in _lines.Chunks)
        {
            var follows = chunk.Read<BulletFollowShooter>();
            var lines = chunk.ReadWrite<ConnectingMaterialSelect>();
            for (int i = 0; i < lines.Length; i++)
            {
                // The value is 1 while the bullet has a target that is not being absorbed, and 0
                // otherwise. It relies on MoveFollowers having dropped lost targets earlier in the
                // update.
                var target = follows[i].AttackEntity;
                lines[i].Value = target != Entity.Null && !absorbed.HasComponent(target) ? 1 : 0;
            }
        }
    }

    private void FlyAbsorbed(float dt, CommandBuffer commands)
    {
        var sources = GetComponentLookup<SourceEntity>(readOnly: true);
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var chunk in _absorbed.Chunks)
        {
            var entities = chunk.Entities;
            var flights = chunk.ReadWrite<AdsorbMoveToSource>();
            var positions = chunk.ReadWrite<LocalTranslation>();
            for (int i = 0; i < entities.Length; i++)
            {
                // The goal is found in two steps, from the absorbing bullet to its SourceEntity
                // and on to that entity's transform. If either is missing the flight ends here and
                // the monster is marked as dying where it is.
                bool hasOwner = sources.TryGetComponent(flights[i].Bullet, out var source)
                    && worlds.TryGetComponent(source.Value, out var owner);
                if (hasOwner && Fly(ref flights[i], ref positions[i].Value, worlds[source.Value].Position, dt))
                    continue;
                commands.RemoveComponent<AdsorbMoveToSource>(entities[i]);
                commands.AddComponent<DyingTag>(entities[i]);
            }
        }
    }

    /// <summary>Closes in on the owner by the flown fraction of the flight; true while the flight goes on.</summary>
    public static bool Fly(ref AdsorbMoveToSource flight, ref Vector2 position, Vector2 owner, float dt)
    {
        // Time stops at MaxTime, which keeps t at 1 or below so the flight cannot overshoot.
        flight.Time = MathF.Min(flight.Time + dt, flight.MaxTime);
        // A flight of no duration arrives at once instead of dividing by zero.
        float t = flight.MaxTime > 0f ? flight.Time / flight.MaxTime : 1f;
        // The fraction is taken of the distance left: from 10 away with MaxTime 1 and dt 0.5, the
        // first step leaves 5 and the second arrives.
        position += (owner - position) * t;
        float d = Vector2.Distance(position, owner);
        // Arrival within 0.1 ends the flight, and so does a distance above 9999 or NaN, since both
        // comparisons fail on NaN.
        return d > 0.1f && d <= 9999f;
    }
}
