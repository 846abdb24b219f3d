/*
 * Picks animation names for units, keeps their view records up to date and plays the names, once
 * per tick in OnUpdate. The name steps come first and write PlayAnimation: idle or run from speed,
 * the name a ride takes from its source, then "die" for dying units. Views are rebuilt or built
 * next, weapon holders and rides are advanced, and SyncSkeletons plays the result. Sprite-sheet
 * units get their time scale and attack switching at the end. Later steps rely on what earlier
 * ones wrote, so the order matters.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Presentation;

// Decides each unit's animation name for the tick and plays it on skeleton and clip views. It runs first after
// settlement, so a death settled this tick already shows "die".
[InGroup(typeof(AfterDamageSettleSystemGroup), OrderFirst = true)]
public sealed partial class AnimationSystem : SystemBase
{
    /// <summary>
    /// The fixed forms go into PlayAnimation.Name, while the string constants below are for the
    /// view side. Both spellings of a name must match, as SyncSkeleton compares the converted text
    /// with Die.
    /// </summary>
    public static readonly FixedString32Bytes AttackFixed = new("attack");
    public static readonly FixedString32Bytes RunFixed = new("run");
    public static readonly FixedString32Bytes HitFixed = new("hit");
    public static readonly FixedString32Bytes IdleFixed = new("idle");
    public static readonly FixedString32Bytes DieFixed = new("die");
    public static readonly FixedString32Bytes XuanyunFixed = new("xuanyun");

    public const string Attack = "attack";
    public const string Hit = "hit";
    public const string Die = "die";
    public const string WeaponNodeName = "WeaponParent";
    public const string WeaponOnce = "WeaponOnce";
    public const string WeaponDouble = "WeaponDouble";
    public const string RidingPrefix = "qima_";

    // Below this squared speed a unit idles.
    private const float IdleSpeedSquared = 0.01f;

    /// <summary>
    /// Hashed once and compared with PlayingAnimNameHash, so both must come from the same hash
    /// function.
    /// </summary>
    private static readonly int AttackNameHash = ConfigUtils.GetAnimationNameHash("attack"u8);

    private EntityQuery _normal = null!;
    private EntityQuery _ride = null!;
    private EntityQuery _spriteSheetIdle = null!;
    private EntityQuery _dying = null!;
    private EntityQuery _unbuilt = null!;
    private EntityQuery _built = null!;
    private EntityQuery _weaponHolders = null!;
    private EntityQuery _horses = null!;
    private EntityQuery _synced = null!;
    private EntityQuery _syncedDisabledDying = null!;
    private EntityQuery _paused = null!;
    private EntityQuery _running = null!;
    private EntityQuery _spriteSheetGate = null!;
    private EntityQuery _spriteSheetAttacks = null!;

    protected override void OnCreate()
    {
        // Claims filtering leaves action-script units to their script; knock-back and the knife AI claim Movement,
        // which these steps only read, so they are named.
        _normal = Query().ReadWrite<PlayAnimation>().Read<Movement>().None<DyingTag>().None<SpriteSheetAnimation>()
            .None<KnockBack>().None<RotateKnifeAI>().FilterWriteClaims().ChangeFilter<Movement>().Build();
        // No change filter here: the speed is read from the source, another entity, whose movement
        // would not mark this chunk as changed.
        _ride = Query().Read<SourceEntity>().Read<CharacterAnimation>().Read<SyncSourceTranslation>().ReadWrite<PlayAnimation>()
            .None<SpriteSheetAnimation>().FilterWriteClaims().Build();
        _spriteSheetIdle = Query().Read<Movement>().Read<SpriteSheetAnimation>().ReadWrite<PlayAnimation>().None<DyingTag>()
            .FilterWriteClaims().ChangeFilter<PlayAnimation>().Build();
        _dying = Query().Read<DyingTag>().ReadWrite<PlayAnimation>().FilterWriteClaims().Build();
        // BuildCharacterAnimations adds the record and its tag together and a failed rebuild
        // removes both, so a unit passes cleanly between _unbuilt and _built.
        _unbuilt = Query().Read<PlayAnimation>().Read<CompanionGameObjectView>().None<HasCharacterAnimation>()
            .None<CharacterAnimation>().Build();
        _built = Query().Read<HasCharacterAnimation>().Read<CharacterAnimation>().Read<CompanionGameObjectView>().Build();
        _weaponHolders = Query().Read<HasCharacterAnimation>().Read<CharacterAnimation>().ReadWrite<WeaponHolder>().Build();
        // A unit without a character view (a sprite-sheet hero) rides too, so its ride also runs out.
        _horses = Query().ReadWrite<HorseData>().Build();
        _synced = Query().Read<PlayAnimation>().Read<CharacterAnimation>().Build();
        // Requires Disabled, so it shares no entity with _synced, which leaves disabled ones out.
        _syncedDisabledDying = Query().Read<PlayAnimation>().Read<CharacterAnimation>().Read<DyingTag>().Read<Disabled>()
            .IncludeDisabled().Build();
        _paused = Query().Read<PauseAnimation>().ReadWrite<SpriteSheetAnimation>().Build();
        _running = Query().ReadWrite<SpriteSheetAnimation>().None<PauseAnimation>().Build();
        _spriteSheetGate = Query().Read<PlayAnimation>().Read<SpriteSheetColor>().Read<AnimationAssetsPath>()
            .Any<SpriteSheetAnimationLoaded>().Any<DyingTag>().IncludeDisabled().Build();
        _spriteSheetAttacks = Query().Read<SpriteSheetAnimation>().ReadWrite<PlayWeaponAnimation>().ReadWrite<PlayAnimation>()
            .Read<AnimationAssetsPath>().ChangeFilter<PlayWeaponAnimation>().ChangeFilter<AnimationAssetsPath>().Build();
    }

    protected override void OnUpdate()
    {
        // The test ignores the change filter and asks only whether such units exist; the chunk
        // walk then applies the filter.
        if (!_normal.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _normal.Chunks)
                IdleOrRun(chunk.ReadWrite<PlayAnimation>(), chunk.Read<Movement>());
        }
        if (!_ride.IsEmptyIgnoreFilter)
            RideAnimation();
        if (!_spriteSheetIdle.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _spriteSheetIdle.Chunks)
                IdleToRun(chunk.ReadWrite<PlayAnimation>(), chunk.Read<Movement>());
        }
        // Comes after RideAnimation, whose query does not exclude dying units, so "die" replaces
        // the name set there.
        if (!_dying.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _dying.Chunks)
                PlayDie(chunk.ReadWrite<PlayAnimation>());
        }
        // Runs before the build step, so a unit that lost its record in a failed rebuild is tried
        // again in this same tick.
        if (!_built.IsEmptyIgnoreFilter)
            RebuildChangedViews();
        if (!_unbuilt.IsEmptyIgnoreFilter)
            BuildCharacterAnimations();
        if (!_weaponHolders.IsEmptyIgnoreFilter)
            FollowWeaponHolders();
        // Runs before SyncSkeletons, so the horse of a ride that ends now is already hidden in
        // this tick.
        if (!_horses.IsEmptyIgnoreFilter)
            RunHorses(Time.DeltaSeconds);
        SyncSkeletons();
        // Both scales are set each tick, so adding or removing PauseAnimation is all that pausing
        // takes.
        foreach (var chunk in _paused.Chunks)
            SetTimeScale(chunk.ReadWrite<SpriteSheetAnimation>(), 0f);
        foreach (var chunk in _running.Chunks)
            SetTimeScale(chunk.ReadWrite<SpriteSheetAnimation>(), 1f);
        // The gate only decides whether the step runs at all. The units come from
        // _spriteSheetAttacks and are not tested against it one by one.
        if (!_spriteSheetGate.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _spriteSheetAttacks.Chunks)
                SyncSpriteAnimation(chunk.ReadWrite<PlayAnimation>(), chunk.ReadWrite<PlayWeaponAnimation>(),
                    chunk.Read<SpriteSheetAnimation>(), chunk.Read<AnimationAssetsPath>());
        }
    }

    /// <summary>"idle" below a squared speed of 0.01, else "run" (also for a speed that is not a number).</summary>
    public static FixedString32Bytes IdleOrRunName(System.Numerics.Vector2 velocity) =>
        velocity.X * velocity.X + velocity.Y * velocity.Y < IdleSpeedSquared ? IdleFixed : RunFixed;

    /// <summary>
    /// Both spans come from one chunk and are matched by index. A velocity of (0.05, 0.05) gives
    /// 0.005 and "idle"; (0.1, 0.05) gives 0.0125 and "run".
    /// </summary>
    public static void IdleOrRun(Span<PlayAnimation> animations, ReadOnlySpan<Movement> movements)
    {
        for (int i = 0; i < animations.Length; i++)
            animations[i].Name = IdleOrRunName(movements[i].velocity);
    }

    // A sprite-sheet unit's other names (attack, hit) stay until their own rule changes them.
    public static void IdleToRun(Span<PlayAnimation> animations, ReadOnlySpan<Movement> movements)
    {
        for (int i = 0; i < animations.Length; i++)
        {
            if (animations[i].Name.Equals(IdleFixed))
                animations[i].Name = IdleOrRunName(movements[i].velocity);
        }
    }

    /// <summary>
    /// Replaces the entire value, not just Name, so the loop flag of an earlier animation does not
    /// carry over to the death.
    /// </summary>
    public static void PlayDie(Span<PlayAnimation> animations)
    {
        for (int i = 0; i < animations.Length; i++)
            animations[i] = new PlayAnimation { Name = DieFixed, Loop = 0 };
    }

    private static void SetTimeScale(Span<SpriteSheetAnimation> animations, float timeScale)
    {
        for (int i = 0; i < animations.Length; i++)
            animations[i].timeScale = timeScale;
    }

    // A fire starts the attack sheet; a once-played attack sheet that has ended goes back to running.
    public static void SyncSpriteAnimation(Span<PlayAnimation> animations, Span<PlayWeaponAnimation> weapons,
        ReadOnlySpan<SpriteSheetAnimation> sheets, ReadOnlySpan<AnimationAssetsPath> paths)
    {
        for (int i = 0; i < animations.Length; i++)
        {
            // The trigger is tested first, so a new fire wins over an attack sheet that has just
            // ended. Clearing it makes one fire count once.
            if (weapons[i].Triggered)
            {
                animations[i].Name = AttackFixed;
                weapons[i].Triggered = false;
            }
            else if (paths[i].PlayingAnimNameHash == AttackNameHash && !sheets[i].play)
            {
                // Reached when the sheet on show is the attack and it has stopped; while play is
                // true the name stays "attack".
                animations[i].Name = RunFixed;
            }
        }
    }
}
