/*
 * Runs three steps each tick, each skipped when its query is empty: stop what dying fighters own,
 * put dying heroes into the die animation, then count down the Reviving records and bring back the
 * units whose delay has run out. Stopping adds Disabled at once through Manager, while revival
 * writes health directly and records its tag removals in a command buffer. Disabled ties the two
 * halves together: revival finds the stopped shooters by it and lifts it again. The lists are
 * scratch space, filled and emptied within one update.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Core;

// A dying hero (or clan fighter) waits for the outside: its shooters and buffs stand still meanwhile. A Reviving
// record, from the outside or from a revive buff, brings it back once its delay has run out; the removals land at the
// start of the next simulation pass, so the rest of this tick still sees the unit dying.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(GenericCdSystem)), Before(typeof(FinalStatSystem))]
public sealed class PlayerDyingSystem : SystemBase
{

    private EntityQuery _dyingFighters = null!;
    private EntityQuery _enabledShooters = null!;
    /// <summary>
    /// Holds disabled shooters too, because an owner's shooters are disabled after its first dying
    /// tick. OwnsShooter must still find them then, or buffs gained later in the dying would keep
    /// running.
    /// </summary>
    private EntityQuery _allShooters = null!;
    private EntityQuery _disabledShooters = null!;
    private EntityQuery _dyingHeroAnimations = null!;
    private EntityQuery _reviving = null!;

    private readonly List<Entity> _dying = new();
    private readonly List<Entity> _toDisable = new();
    private readonly List<Entity> _stoppedShooters = new();
    private readonly List<Entity> _stoppedOwners = new();
    private readonly List<Entity> _buffs = new();

    protected override void OnCreate()
    {
        _dyingFighters = Query().Read<DyingTag>().Any<PlayerTag>().Any<ClanPUBGAiTag>().IncludeDisabled().Build();
        _enabledShooters = Query().Read<BulletShooterData>().Read<Instigator>().Build();
        _allShooters = Query().Read<BulletShooterData>().Read<Instigator>().IncludeDisabled().Build();
        _disabledShooters = Query().Read<BulletShooterData>().Read<Instigator>().Read<Disabled>().IncludeDisabled().Build();
        _dyingHeroAnimations = Query().Read<PlayerTag>().Read<DyingTag>().ReadWrite<PlayAnimation>().IncludeDisabled().Build();
        // Asks for no DyingTag, so a Reviving record on a unit that is not dying is carried out as
        // well, health included.
        _reviving = Query().ReadWrite<Reviving>().ReadWrite<HealthData>().Read<LocalTranslation>().IncludeDisabled().Build();
    }

    protected override void OnUpdate()
    {
        // Stopping comes before reviving, so a fighter whose delay ends on its first dying tick
        // has its shooters disabled before Revive lists them. The other way round they would be
        // disabled after the listing, and the revival would leave them stopped.
        if (!_dyingFighters.IsEmpty)
            StopDyingFighters();
        if (!_dyingHeroAnimations.IsEmpty)
        {
            foreach (var chunk in _dyingHeroAnimations.Chunks)
                AnimationSystem.PlayDie(chunk.ReadWrite<PlayAnimation>());
        }
        if (!_reviving.IsEmpty)
            Revive();
    }

    /// <summary>hp = min(ratio, 1) × maxHp, at least 1; a ratio that gives no number gives 1.</summary>
    public static float RevivedHp(float hpRatio, float maxHp)
    {
        // With maxHp 300, a ratio of 0.5 gives 150, 2 is cut to 1 and gives 300, and 0.001 gives
        // 0.3, which is raised to 1. NaN passes through Min and the product and fails the >= test
        // below, so it ends as 1; written as hp < 1f, the test would let NaN out.
        float hp = MathF.Min(hpRatio, 1f) * maxHp;
        return hp >= 1f ? hp : 1f;
    }

    // Already disabled shooters and buffs are left alone, so a hero dying for many ticks changes nothing new. Buffs
    // stop only on a fighter that owns shooters.
    private void StopDyingFighters()
    {
        // Everything to stop is listed first and tagged afterwards, since adding a component moves
        // an entity to another chunk and would disturb the chunks and buffers being walked.
        _dyingFighters.ToEntityList(_dying);
        foreach (var chunk in _enabledShooters.Chunks)
            CollectOwned(chunk.Read<Instigator>(), chunk.Entities, _dying, _toDisable);
        foreach (var dying in _dying)
        {
            if (!OwnsShooter(dying) || !Manager.TryGetBuffer(dying, out DynamicBuffer<BuffChild> children, readOnly: true))
                continue;
            foreach (var child in children)
                _buffs.Add(child.Value);
        }
        foreach (var shooter in _toDisable)
            Manager.AddComponent<Disabled>(shooter);
        foreach (var buff in _buffs)
        {
            // A fighter's child list can still name a buff that has been destroyed, so each is
            // checked before it is tagged.
            if (Manager.Exists(buff))
                Manager.AddComponent<Disabled>(buff);
        }
        _dying.Clear();
        _toDisable.Clear();
        _buffs.Clear();
    }

    private bool OwnsShooter(Entity owner)
    {
        foreach (var chunk in _allShooters.Chunks)
        {
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < instigators.Length; i++)
            {
                if (instigators[i].Value == owner)
                    return true;
            }
        }
        return false;
    }

    private static void CollectOwned(ReadOnlySpan<Instigator> instigators, ReadOnlySpan<Entity> entities, List<Entity> owners, List<Entity> into)
    {
        for (int i = 0; i < instigators.Length; i++)
        {
            if (owners.Contains(instigators[i].Value))
                into.Add(entities[i]);
        }
    }

    private void Revive()
    {
        foreach (var chunk in _disabledShooters.Chunks)
        {
            var instigators = chunk.Read<Instigator>();
            var entities = chunk.Entities;
            for (int i = 0; i < instigators.Length; i++)
            {
                // The two lists share one index: entry s of one is the shooter, entry s of the
                // other its owner. All disabled shooters go in, whatever disabled them, and the
                // job picks by owner.
                _stoppedShooters.Add(entities[i]);
                _stoppedOwners.Add(instigators[i].Value);
            }
        }
        var job = new ReviveJob
        {
            Dt = Time.DeltaSeconds,
            Animations = GetComponentLookup<PlayAnimation>(),
            Counters = GetComponentLookup<ActionCounter>(),
            Children = GetBufferLookup<BuffChild>(readOnly: true),
            StoppedShooters = _stoppedShooters,
            StoppedOwners = _stoppedOwners,
            World = World,
        };
        try
        {
            // The job is passed by ref, so the buffer it makes inside Execute is visible here;
            // null means no unit was revived in this tick.
            var handle = _reviving.Run(ref job);
            if (job.Commands != null)
                EcbSystems.GetCombatBegin(World).AddJobHandleForProducer(handle);
        }
        finally
        {
            // Cleared even when the job throws, or the next revival would add its pairs behind
            // stale ones.
            _stoppedShooters.Clear();
            _stoppedOwners.Clear();
        }
    }

    private struct ReviveJob : IJobChunk
    {
        public float Dt;
        public ComponentLookup<PlayAnimation> Animations;
        public ComponentLookup<ActionCounter> Counters;
        public BufferLookup<BuffChild> Children;
        public List<Entity> StoppedShooters;
        public List<Entity> StoppedOwners;
        public World World;

        // Made on the first revival, so waiting ticks record nothing.
        public CommandBuffer? Commands;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var revivals = chunk.ReadWrite<Reviving>();
            var healths = chunk.ReadWrite<HealthData>();
            var positions = chunk.Read<LocalTranslation>();
            var entities = chunk.Entities;
            for (int i = 0; i < revivals.Length; i++)
            {
                ref var revival = ref revivals[i];
                // The ref writes the countdown back into the component, so it carries over between
                // ticks. With Cd 0.05 and ticks of 0.02 s it goes 0.03, 0.01, -0.01 and the unit
                // revives on the third tick; a Cd of zero or less revives on the first.
                revival.Cd -= Dt;
                if (revival.Cd > 0f)
                    continue;
                var entity = entities[i];
                // Health is written now, while DyingTag comes off later. MarkDyingSystem skips
                // units that have the tag, and once it is gone it finds health of at least 1,
                // unless something has lowered it since, so the unit is not marked dying again at
                // once.
                healths[i].hp = RevivedHp(revival.HpRatio, healths[i].maxHp);
                var commands = Commands ??= EcbSystems.GetCombatBegin(World).CreateCommandBuffer();
                commands.RemoveComponent<Reviving>(entity);
                commands.RemoveComponent<DyingTag>(entity);
                commands.RemoveComponent<Disabled>(entity);
                if (revival.Vfx != 0)
                    RecordReviveEffect(commands, positions[i].Value, revival.Vfx);
                if (Animations.HasComponent(entity))
                {
                    ref var animation = ref Animations.GetRefRW(entity);
                    animation.Name = AnimationSystem.IdleFixed;
                    // The animation system's die step still sees the unit dying in this tick and writes "die" again;
                    // the name lands once more with the end of the dying, or a sprite-sheet unit keeps its last
                    // death frame, since nothing else turns "die" back.
                    commands.SetComponent(entity, animation);
                }
                if (Counters.HasComponent(entity))
                    Counters.GetRefRW(entity).Count(TriggerType.Revive, 1);
                if (revival.InvincibleTime > 0f)
                    commands.AddComponent(entity, new InvincibleTimed { RemainingTime = revival.InvincibleTime });
                if (Children.TryGetBuffer(entity, out var children))
                {
                    // Lifts Disabled from all child buffs, including one that something other than
                    // the dying had disabled.
                    foreach (var child in children)
                        commands.RemoveComponent<Disabled>(child.Value);
                }
                for (int s = 0; s < StoppedShooters.Count; s++)
                {
                    if (StoppedOwners[s] == entity)
                        commands.RemoveComponent<Disabled>(StoppedShooters[s]);
                }
            }
        }

        private static void RecordReviveEffect(CommandBuffer commands, System.Numerics.Vector2 position, int vfx)
        {
            // The effect exists only once the buffer is played back. It gets a copy of the unit's
            // position and no link to the unit, so it stays where the revival happened.
            var effect = commands.CreateEntity();
            commands.AddComponent(effect, new LocalTranslation { Value = position });
            commands.AddComponent(effect, new WorldTransform { Position = position, Rotation = 0f, Scale = 1f });
            commands.AddComponent(effect, new CompanionGameObject { path = vfx });
            commands.AddComponent<DestroyWhenAnimationNotPlayTag>(effect);
        }
    }
}
