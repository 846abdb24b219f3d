/*
 * Turns each tick's bullet contacts into their effects: knock-back, splits, rebounds, healing,
 * buffs, damage, spawned bullets and screen shake. OnCreate builds one query per step, and
 * OnUpdate calls CollectHits, then runs each step only when its query matches something. Most
 * structural changes are recorded in command buffers that belong to the settlement, removal and
 * presentation stages, while the spawn-on-hit step changes the world directly. Several steps also
 * need the combat context and are skipped while it is null. The order matters, because steps read
 * headings, hit counts and lifetimes that later steps change.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Damage;

// The one system in which bullets act on what they touch: it rebuilds the hit lists from the tick's trigger events,
// then runs its steps in a fixed order, inline, one step after another, so each step sees what the previous ones
// wrote; structural changes wait for the start of damage settlement.
[InGroup(typeof(CombatInProgressSystemGroup), OrderLast = true)]
public sealed partial class BulletDamageSystem : SystemBase
{
    // The screen rebound turns a little inside the grown screen box.
    private static readonly Vector2 ScreenReboundInset = new(0.5f, 0.5f);

    private EntityQuery _collect = null!;
    private EntityQuery _changeAttrWhenHit = null!;
    private EntityQuery _recoverCd = null!;
    private EntityQuery _knockBack = null!;
    private EntityQuery _split = null!;
    private EntityQuery _reboundCharacter = null!;
    private EntityQuery _reboundScreen = null!;
    private EntityQuery _reboundBound = null!;
    private EntityQuery _reboundFixedBox = null!;
    private EntityQuery _recoverHp = null!;
    private EntityQuery _sphereDestroyers = null!;
    private EntityQuery _sectorDestroyers = null!;
    private EntityQuery _boxDestroyers = null!;
    private EntityQuery _destroyable = null!;
    private EntityQuery _spawnBuffs = null!;
    private EntityQuery _summons = null!;
    private EntityQuery _catch = null!;
    private EntityQuery _playerSide = null!;
    private EntityQuery _damage = null!;
    private EntityQuery _hitSpawn = null!;
    private EntityQuery _explode = null!;
    private EntityQuery _shake = null!;
    private SpatialQueryUpdateSystem? _grid;
    private ChallengeDataCollectSystem? _challenge;
    private readonly CommandBuffer _ownCommands = new(allowMultiplePlayback: true);
    // The bullets the steps visit this tick, those whose lists may hold hits, and those that damage on stay.
    private readonly EntityMarks _busy = new();
    private List<Entity> _listed = new(256);
    private List<Entity> _wasListed = new(256);
    private List<Entity> _staying = new();
    private List<Entity> _wasStaying = new();
    private readonly QueryArrivals _arrivals = new();
    private readonly List<Entity> _arrived = new(256);
    private StatefulTriggerEventBufferSystem? _trigger;
    private readonly List<Entity> _scratch = [];
    /// <summary>
    /// Both budgets count over all bullets of one run, not per bullet. Begin is called ahead of the
    /// step's loop, and one unit is taken per copy or spawned bullet.
    /// </summary>
    private readonly SpawnBudget _splitBudget = new(ConfigReport.SplitLimit, "The split step");
    private readonly SpawnBudget _hitSpawnBudget = new(ConfigReport.HitSpawnLimit, "The spawn-on-hit step");
    private readonly List<Entity> _summonEntities = [];
    private readonly List<IdData> _summonIds = [];
    private readonly List<Entity> _addedSpawnLists = [];
    private readonly List<Entity> _addedEffectLists = [];

    protected override void OnCreate()
    {
        _collect = Query().Read<BulletData>().ReadWrite<BulletHitTarget>().Read<StatefulTriggerEvent>().Build();
        // Steps that act on hits also ask for BulletHasHitTarget, so they visit only bullets
        // carrying that marker. A new hit step should ask for it too.
        _changeAttrWhenHit = Query().Read<BulletHitTarget>().Read<BulletData>().Read<BulletHasHitTarget>()
            .ReadWrite<BulletAddEffectWhenHit>().Build();
        _recoverCd = Query().Read<BulletHitTarget>().Read<BulletData>().Read<BulletHasHitTarget>()
            .ReadWrite<BulletRecoverShooterCdWhenHit>().Build();
        _knockBack = Query().Read<BulletHitTarget>().Read<LocalTranslation>().Read<KnockBackWhenHit>().Read<BulletData>()
            .Read<BulletHasHitTarget>().Build();
        _split = Query().Read<BulletData>().Read<BulletHitTarget>().Read<Movement>().Read<Movable>().Read<BulletHasHitTarget>()
            .ReadWrite<SplitWhenHit>().Build();
        _reboundCharacter = Query().Read<BulletHitTarget>().Read<LocalTranslation>().Read<ReboundOnHitCharacterTag>()
            .Read<BulletData>().Read<BulletHasHitTarget>().ReadWrite<Movement>().Build();
        // The three border rebounds ask for neither the hit list nor BulletHasHitTarget, since
        // they work from positions and must reach bullets that touched nothing.
        _reboundScreen = Query().Read<LocalTranslation>().ReadWrite<Movement>().ReadWrite<BulletData>()
            .ReadWrite<ReboundOnHitScreenTag>().Build();
        _reboundBound = Query().Read<ReboundOnHitBoundTag>().ReadWrite<Movement>().ReadWrite<LocalTranslation>()
            .ReadWrite<BulletData>().Build();
        _reboundFixedBox = Query().Read<LocalTranslation>().Read<ReboundOnHitFixedBox>().ReadWrite<Movement>()
            .ReadWrite<BulletData>().Build();
        _recoverHp = Query().Read<BulletHitTarget>().Read<Instigator>().Read<BulletData>().Read<BulletHasHitTarget>()
            .ReadWrite<HitRecoverHp>().Build();
        _sphereDestroyers = Query().Read<WorldTransform>().Read<BulletDestroyer>().Read<SphereColliderData>().Build();
        _sectorDestroyers = Query().Read<WorldTransform>().Read<BulletDestroyer>().Read<SectorColliderData>().Build();
        _boxDestroyers = Query().Read<WorldTransform>().Read<BulletDestroyer>().Read<BoxColliderData>().Build();
        // Only enemy bullets that also carry DestoyableBullet can match; the three queries above
        // hold the destroyers, one for each collider shape.
        _destroyable = Query().Read<BulletData>().Read<BelongsToEnemy>().Read<DestoyableBullet>().Read<WorldTransform>().Build();
        _spawnBuffs = Query().Read<Instigator>().Read<SourceEntity>().Read<BulletData>().ReadWrite<AddBuffWhenSpawn>().Build();
        // Dying summons are left out, so they never enter the lists handed to the spawn-buff job.
        _summons = Query().Read<SummonedBy>().Read<IdData>().None<DyingTag>().Build();
        _catch = Query().Read<LocalTranslation>().Read<BelongsToAbility>().Read<BulletData>().Read<CatchByPlayerTag>().Build();
        _playerSide = Query().Read<BulletShooterData>().Read<IdData>().None<BelongsToEnemy>().Build();
        _damage = Query().Read<BulletHitTarget>().Read<Instigator>().Read<StatSource>().Read<BelongsToAbilityGroup>()
            .Read<BulletHasHitTarget>().ReadWrite<BulletData>().Build();
        _hitSpawn = Query().Read<BulletHitTarget>().Read<WorldTransform>().Read<SourcePosition>().Read<SourceEntity>()
            .Read<StatSource>().Read<Instigator>().Read<BulletData>().Read<BulletHasHitTarget>().ReadWrite<HitSpawnBullet>().Build();
        _explode = Query().Read<LocalTranslation>().Read<MoveToPos>().Read<ExplodeWhenReachTarget>().ReadWrite<BulletData>().Build();
        _shake = Query().Read<BulletData>().Read<BulletHitTarget>().Read<ShakeData>().Read<ShakeWhenHit>()
            .Read<BulletHasHitTarget>().Build();
        // Without a single entity matching this query the whole update is skipped, including the
        // steps that need no hits, such as the border rebounds and the arrival check.
        RequireForUpdate(_collect);
    }

    /// <summary>
    /// This buffer belongs to the system itself, unlike those fetched through CommandBufferOf, so
    /// it has to be disposed here.
    /// </summary>
    protected override void OnDestroy() => _ownCommands.Dispose();

    protected override void OnUpdate()
    {
        // May be null. The catch, damage and spawn-on-hit steps test for that, and Rebound and
        // AddBuffsWhenSpawn handle it themselves.
        var context = CombatContext.Instance;
        CollectHits();
        // Changes recorded here are played back later, so copies made by the split step do not
        // exist yet for the steps that follow it in this tick.
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        float dt = Time.DeltaSeconds;
        if (!_changeAttrWhenHit.IsEmptyIgnoreFilter)
            ChangeBulletAttrWhenHit();
        if (!_recoverCd.IsEmptyIgnoreFilter)
        {
            var recoverCd = new HitRecoverCdJob(Manager);
            _recoverCd.Run(ref recoverCd);
        }
        if (!_knockBack.IsEmptyIgnoreFilter)
        {
            var knockBack = new KnockBackJob(Manager, commands, _busy);
            _knockBack.Run(ref knockBack);
        }
        if (!_split.IsEmptyIgnoreFilter)
        {
            // Begin has to precede the job, because the job's TryTake calls draw on the budget it
            // prepares.
            _splitBudget.Begin(context, Manager);
            var split = new BulletSplitJob(commands, _splitBudget);
            _split.Run(ref split);
        }
        // Comes after the split step, so copies fan around the heading the bullet had before a
        // rebound turns it.
        Rebound(context, dt);
        if (!_recoverHp.IsEmptyIgnoreFilter)
        {
            var recoverHp = new HitRecoverHpJob(Manager);
            _recoverHp.Run(ref recoverHp);
        }
        DestroyEnemyBullets(commands);
        if (!_spawnBuffs.IsEmptyIgnoreFilter)
            AddBuffsWhenSpawn(context, commands);
        if (!_catch.IsEmptyIgnoreFilter && context != null)
            CatchByPlayer(context, commands);
        if (!_damage.IsEmptyIgnoreFilter && context != null)
        {
            var damage = new BulletDamageSystemDamage(Manager, context, commands, dt, Time.ElapsedSeconds, _addedSpawnLists,
                _addedEffectLists, _busy);
            _damage.Run(ref damage);
        }
        // Bullets created here exist at once, not at a later playback, so the arrival query below
        // can already match them if they carry its components.
        if (!_hitSpawn.IsEmptyIgnoreFilter && context != null)
            HitSpawnBullets(context);
        if (!_explode.IsEmptyIgnoreFilter)
        {
            // Has to follow the damage step: on arrival this job raises lifetime to maxLifetime,
            // and the damage step reads lifetime for its time-based factor.
            var explode = new ExplodeWhenReachTargetJob(CommandBufferOf<BeginRemoveEntitiesEcbSystem>());
            _explode.Run(ref explode);
        }
        if (!_shake.IsEmptyIgnoreFilter)
        {
            var shake = new ShakeScreenJob(CommandBufferOf<BeginPresentationCommandBufferSystem>(), _busy);
            _shake.Run(ref shake);
        }
    }

    // The border rebounds need the context's boxes; without one only the character rebound runs.
    private void Rebound(CombatContext? context, float dt)
    {
        if (!_reboundCharacter.IsEmptyIgnoreFilter)
        {
            // Looked up on first need and then kept. While the system does not exist the lookup is
            // repeated on each call, and the job receives null for both tree arguments.
            _grid ??= World.GetExistingSystem<SpatialQueryUpdateSystem>();
            var character = new ReboundOnHitCharacterJob(Manager, _grid?.Tree, _grid?.TreeEntities);
            _reboundCharacter.Run(ref character);
        }
        if (context == null)
            return;
        if (!_reboundScreen.IsEmptyIgnoreFilter)
        {
            var screen = context.ScreenBounds;
            // The margin is added to the screen's half size on each side. With a half width of 10
            // and a configured extent of 2, the margin is 1.5 and bullets turn at 11.5 from the
            // centre; an extent under 0.5 puts the border inside the screen.
            var e = context.GlobalConfig.screenReboundExtent - ScreenReboundInset;
            var job = new ReboundOnHitScreenJob(screen.Center - screen.Extents - e, screen.Center + screen.Extents + e, screen.Center, dt);
            _reboundScreen.Run(ref job);
        }
        if (_reboundBound.IsEmptyIgnoreFilter && _reboundFixedBox.IsEmptyIgnoreFilter)
            return;
        // Starts from an unbounded box, so that only the map area and the boss fight area set the
        // limits. Both jobs below share the result, which is why it is worked out once and only if
        // either has bullets.
        var min = new Vector2(-float.MaxValue);
        var max = new Vector2(float.MaxValue);
        context.MapArea.IntersectMinMax(ref min, ref max);
        context.BossFightArea.IntersectMinMax(ref min, ref max);
        if (!_reboundBound.IsEmptyIgnoreFilter)
        {
            var job = new ReboundOnHitBoundJob(min, max, context.BossFightArea.Type != 0, dt);
            _reboundBound.Run(ref job);
        }
        if (!_reboundFixedBox.IsEmptyIgnoreFilter)
        {
            var job = new ReboundOnHitFixedBoxJob(min, max, context.playerPos, dt);
            _reboundFixedBox.Run(ref job);
        }
    }

    private void AddBuffsWhenSpawn(CombatContext? context, CommandBuffer commands)
    {
        // Both lists are filled from the same query with no change to the world in between, so
        // index i means the same summon in each. Keep the two calls together.
        _summons.ToEntityList(_summonEntities);
        _summons.ToComponentList(_summonIds);
        // The cast drops the fraction, so 12.9 becomes 12 and every tick within one second passes
        // the same number. Without a context the player is Entity.Null and the job still runs.
        var job = new AddBuffToInstigatorWhenSpawnJob(Manager, commands, (uint)(long)Time.ElapsedSeconds,
            context?.playerEntity ?? Entity.Null, _summonEntities, _summonIds);
        _spawnBuffs.Run(ref job);
    }

    /// <summary>
    /// False when there is no context or no game data, so callers need no null check of their own.
    /// </summary>
    private static bool IsRotateKnife() =>
        CombatContext.Instance?.GameData is { } data && data.Type == GameMode.RotateKnife;
}
