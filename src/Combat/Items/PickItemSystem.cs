/*
 * Runs the pick-up pass: each tick OnUpdate copies the living player's position and stats into
 * fields, and the steps work from those copies. A flight starts in one of two ways. StartInRange
 * records a complete launch in _commands, while AudoPickup and PullAll add empty flight components
 * at once and raise _shouldSetTarget, so that SetTarget fills them in before the pass ends.
 * RunKindSteps applies the items that have arrived, and MoveToPos then points the flying ones at
 * their target's current position. The steps share _arrived as a scratch list and depend on the
 * order in OnUpdate.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Entities;

namespace Combat.Items;

// The pick-up: breaks boxes in reach, starts on-screen items in reach flying to the player, forces flights for
// magnets and auto pick-up, and collects each flying item in the first tick it is within 0.6 of the player. Deferred
// changes land at the end of this tick's damage settlement, so every step of a pass sees the items as they were.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(AudioSystem)), Before(typeof(GenericCdSystem))]
public sealed partial class PickItemSystem : SystemBase
{
    /// <summary>
    /// Compared with squared distances, so no root is needed. A new reach has to be entered squared
    /// as well: a reach of 2 is 4 here.
    /// </summary>
    public const float ReachRadiusSq = 0.36f;
    public const int PullEffectId = 7;
    private const float PullEffectSeconds = 1.5f;

    /// <summary>
    /// Added by type alone, so the components start with default values. A Target still at
    /// Entity.Null is how SetTarget recognises an item that needs its launch.
    /// </summary>
    private static readonly ComponentType[] Picking =
    [
        ComponentType.ReadWrite<MoveToPos>(), ComponentType.ReadWrite<Movement>(), ComponentType.ReadWrite<Target>(),
        // Last: the queries it is added to leave out items that carry it.
        ComponentType.ReadWrite<PickingTag>(),
    ];

    /// <summary>
    /// Shared by the steps. Arrive clears it before filling, but GatherInRange and AudoPickup only
    /// append, so each user has to leave it empty or be followed by Arrive.
    /// </summary>
    private readonly List<Entity> _arrived = new(32);
    /// <summary>
    /// Separate from _arrived because shooters are gathered while Horse is looping over that list.
    /// </summary>
    private readonly List<Entity> _doomed = new(4);
    /// <summary>
    /// Raised when items were given flight components without a target, and lowered at the start of
    /// each pass. It spares SetTarget a walk over the flying items in other ticks.
    /// </summary>
    private bool _shouldSetTarget;
    private bool _shouldUpdateBuffer;

    private EntityQuery _alivePlayerQuery = null!;
    private EntityQuery _getGoldAndExpQuery = null!;
    private EntityQuery _allExpQuery = null!;
    private EntityQuery _inScreenEnemyQuery = null!;
    private EntityQuery _WoodenBox = null!;
    private EntityQuery _PickingAddEffect = null!;
    private EntityQuery _Pick = null!;
    private EntityQuery _AttractItem = null!;
    private EntityQuery _AudoPickup = null!;
    private EntityQuery _SetTarget = null!;
    private EntityQuery _MoveToPos = null!;
    private EntityQuery _shooters = null!;
    private EntityQuery _enemyBullets = null!;
    private EntityQuery _blastTargets = null!;

    // The pass's view of the player.
    private Entity _player;
    /// <summary>
    /// Copies taken at the start of the pass. Changes made to the player's components during the
    /// pass, such as added experience, do not show in them.
    /// </summary>
    private Vector2 _playerPos;
    private StatPlayer _statPlayer;
    private StatBasic _statBasic;
    private CommandBuffer _commands = null!;

    protected override void OnCreate()
    {
        _alivePlayerQuery = Query().Read<PlayerTag>().Read<StatBasic>().Read<StatPlayer>().Read<LocalTranslation>().None<DeadTag>().Build();
        // Leaving out PickingTag, here and in the other queries for lying items, keeps an item
        // already in flight from being started again.
        _getGoldAndExpQuery = Query().Read<PickableTag>().Any<GoldItem>().Any<ExpItem>().None<PickingTag>().Build();
        _allExpQuery = Query().Read<ExpItem>().Read<PickableTag>().None<PickingTag>().Build();
        _inScreenEnemyQuery = Query().Read<InScreenRectTag>().Read<EnemyTag>().Read<LocalTranslation>().Build();
        _WoodenBox = Query().Read<LocalTranslation>().Read<WoodenBoxTag>().None<PickingTag>().Build();
        _PickingAddEffect = Query().Read<LocalTranslation>().Read<PickingItemEffect>().Read<InScreenRectTag>().Read<PickableTag>().None<PickingTag>().Build();
        _AttractItem = Query().Read<AttractItemData>().Read<PickableTag>().None<PickingTag>().Build();
        _Pick = Query().Read<LocalTranslation>().Read<MissileMovement>().Read<InScreenRectTag>().Read<PickableTag>().None<PickingTag>().Build();
        // No InScreenRectTag is asked for, unlike _Pick: a delay runs out wherever the item lies.
        _AudoPickup = Query().Read<LocalTranslation>().Read<PickableTag>().ReadWrite<AutoPickUp>().None<PickingTag>().Build();
        _SetTarget = Query().Read<LocalTranslation>().Read<MissileMovement>().Read<PickingTag>().ReadWrite<Target>().ReadWrite<Movement>().Build();
        _MoveToPos = Query().Read<Target>().Read<PickingTag>().ReadWrite<MoveToPos>().Build();
        _shooters = Query().Read<Shooting.Components.BulletShooterData>().Read<IdData>().Read<SourceEntity>().Build();
        _enemyBullets = Query().Read<Shooting.Components.BulletData>().Read<BelongsToEnemy>().Build();
        _blastTargets = Query().Read<WorldTransform>().ReadWrite<DamageData>().Any<EnemyTag>().Any<WoodenBoxTag>().Build();
        CreateKindQueries();
    }

    // The knife pick-ups of the rotating-knife mode belong to that mode's own system.
    protected override void OnStartRunning()
    {
        // A missing context or missing game data does not match the mode, so the system stays
        // enabled.
        if (CombatContext.Instance?.GameData?.Type == GameMode.RotateKnife)
            Enabled = false;
    }

    /// <summary>Switches the pick-up back on, so the next battle's mode decides again when it starts running.</summary>
    public void ResetBattle() => Enabled = true;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        // Without a living player nothing moves on: delays do not count down and arrived items
        // wait uncollected.
        if (context == null || !Enabled || _alivePlayerQuery.IsEmpty)
            return;
        _player = _alivePlayerQuery.FirstOrNull();
        _playerPos = Manager.GetComponent<LocalTranslation>(_player).Value;
        _statPlayer = Manager.GetComponent<StatPlayer>(_player);
        _statBasic = Manager.GetComponent<StatBasic>(_player);
        float range = _statPlayer.PickRange;
        // Squared once for the range tests: a range of 3 becomes 9.
        float pickRadiusSq = range * range;
        _commands = CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();
        _shouldSetTarget = false;
        _shouldUpdateBuffer = false;

        if (!_WoodenBox.IsEmpty)
            BreakBoxes(pickRadiusSq);
        if (!_PickingAddEffect.IsEmpty)
            PickingAddEffect(pickRadiusSq);
        if (!_Pick.IsEmpty)
            StartInRange(pickRadiusSq, _statPlayer, context.CameraSizeDelta);
        // Items started just above are still only recorded in _commands, so they cannot arrive in
        // this same pass.
        RunKindSteps(context);
        if (!_AudoPickup.IsEmpty)
            AudoPickup(Time.DeltaSeconds);
        if (!_AttractItem.IsEmpty)
            AttractItem();
        // Has to follow the kind steps, AudoPickup and AttractItem, which may each raise the flag,
        // and come before MoveToPos, which needs the targets set here.
        if (_shouldSetTarget && !_SetTarget.IsEmpty)
            SetTarget();
        if (!_MoveToPos.IsEmpty)
            MoveToPos();
        // The buffer belongs to this pass; a step called outside OnUpdate would fail on null
        // rather than write into an old buffer.
        _commands = null!;
    }

    /// <summary>The launch of a flight from <paramref name="player"/>: heading (degrees, 0 is +y, clockwise) and velocity outward.</summary>
    public static Movement Launch(Vector2 item, Vector2 player, float speed)
    {
        var d = item - player;
        // Atan2 counts anticlockwise from +x in radians; the factor turns that into degrees and
        // flips the direction, and 90 moves zero to +y. An item right of the player gets 90, above
        // 0, below 180 and left -90, so results are not brought into 0 to 360.
        float heading = MathF.Atan2(d.Y, d.X) * -57.29578f + 90f;
        // An item exactly on the player has no direction. Dividing by its length would give NaN,
        // so it starts with zero velocity instead.
        var unit = d.LengthSquared() > 1.1754944e-38f ? d / d.Length() : Vector2.Zero;
        return new Movement { rotation = heading, velocity = unit * speed };
    }

    /// <summary>
    /// Boxes are gathered before any is changed, because adding a component moves an entity to
    /// another chunk while the chunks are being read.
    /// </summary>
    private void BreakBoxes(float pickRadiusSq)
    {
        GatherInRange(_WoodenBox, pickRadiusSq);
        foreach (var box in _arrived)
        {
            Manager.AddComponent<Disabled>(box);
            Manager.AddComponent<DyingTag>(box);
        }
        _arrived.Clear();
    }

    /// <summary>
    /// The effect is asked for while the item still lacks PickingTag. Once the tag from
    /// StartInRange lands, the query drops the item and the effect is not repeated.
    /// </summary>
    private void PickingAddEffect(float pickRadiusSq)
    {
        foreach (var chunk in _PickingAddEffect.Runs)
        {
            var positions = chunk.Read<LocalTranslation>();
            var effects = chunk.Read<PickingItemEffect>();
            for (int i = 0; i < positions.Length; i++)
            {
                var at = positions[i].Value;
                if (Vector2.DistanceSquared(at, _playerPos) <= pickRadiusSq)
                    CombatEffectSystem.CreateEffect(_commands, effects[i].EffectId, effects[i].PickEffectDelayDestory, at, Entity.Null);
            }
        }
    }

    private void StartInRange(float pickRadiusSq, in StatPlayer stat, float cameraSizeDelta)
    {
        foreach (var chunk in _Pick.Runs)
        {
            var positions = chunk.Read<LocalTranslation>();
            var missiles = chunk.Read<MissileMovement>();
            var entities = chunk.Entities;
            for (int i = 0; i < positions.Length; i++)
            {
                var at = positions[i].Value;
                if (Vector2.DistanceSquared(at, _playerPos) > pickRadiusSq)
                    continue;
                var item = entities[i];
                _commands.AddComponent<PickingTag>(item);
                _commands.AddComponent(item, new Target { Value = _player });
                // The camera's size change is added to the speed only for this launch; SetTarget
                // uses InitialSpeed alone. The velocity points away from the player.
                _commands.AddComponent(item, Launch(at, _playerPos, missiles[i].InitialSpeed + cameraSizeDelta));
                _commands.AddComponent(item, new MoveToPos { Value = _playerPos });
            }
        }
    }

    private void AudoPickup(float dt)
    {
        foreach (var chunk in _AudoPickup.Chunks)
        {
            var delays = chunk.ReadWrite<AutoPickUp>();
            var entities = chunk.Entities;
            for (int i = 0; i < delays.Length; i++)
            {
                // The remaining delay is kept in the component itself. At 0.05 and ticks of 0.02
                // it goes 0.03, 0.01, -0.01, so the flight starts in the third tick; a delay of 0
                // starts in the first.
                delays[i].DelayTime -= dt;
                if (delays[i].DelayTime <= 0f)
                    _arrived.Add(entities[i]);
            }
        }
        foreach (var item in _arrived)
        {
            _shouldSetTarget = true;
            // Added through Manager and not _commands, so that SetTarget finds the items in this
            // same pass. This waits until the chunk walk is over.
            foreach (var type in Picking)
                Manager.AddComponent(item, type);
        }
        _arrived.Clear();
    }

    // A lying gold drop marked by the attract-item buff pulls every lying experience drop, tick after tick.
    private void AttractItem()
    {
        bool attract = false;
        var gold = GetComponentLookup<GoldItem>(true);
        foreach (var chunk in _AttractItem.Chunks)
        {
            var marks = chunk.Read<AttractItemData>();
            var entities = chunk.Entities;
            // The search stops at the first match, and the loop condition also keeps a later chunk
            // from overwriting the result. A mark of type 1 on anything but gold does not count.
            for (int i = 0; i < marks.Length && !attract; i++)
                attract = marks[i].Type == 1 && gold.HasComponent(entities[i]);
        }
        if (!attract)
            return;
        _shouldSetTarget = true;
        PullAll(_allExpQuery);
    }

    // Every lying item of the query flies from now on; its target and launch come in this pass's target step. The
    // pull shows on the player only when something was pulled, so a buff that keeps pulling does not stack effects.
    private void PullAll(EntityQuery lying)
    {
        if (lying.IsEmpty)
            return;
        _shouldSetTarget = true;
        // Takes effect at once, so the pulled items leave the query and a repeated call finds only
        // drops that have appeared since.
        Manager.AddComponent(lying, Picking);
        CombatEffectSystem.CreateEffect(World, PullEffectId, PullEffectSeconds, Vector2.Zero, _player);
    }

    private void SetTarget()
    {
        foreach (var chunk in _SetTarget.Chunks)
        {
            var positions = chunk.Read<LocalTranslation>();
            var missiles = chunk.Read<MissileMovement>();
            var targets = chunk.ReadWrite<Target>();
            var movements = chunk.ReadWrite<Movement>();
            for (int i = 0; i < targets.Length; i++)
            {
                // Items that already have a target keep their course. Without this check each
                // raised flag would launch them outward again, and AttractItem can raise it every
                // tick.
                if (targets[i].Value != Entity.Null)
                    continue;
                targets[i].Value = _player;
                movements[i] = Launch(positions[i].Value, _playerPos, missiles[i].InitialSpeed);
            }
        }
    }

    /// <summary>
    /// Runs each pass so that flights follow a moving player. If the target has no WorldTransform,
    /// the item keeps its last destination.
    /// </summary>
    private void MoveToPos()
    {
        var transforms = GetComponentLookup<WorldTransform>(true);
        foreach (var chunk in _MoveToPos.Chunks)
        {
            var targets = chunk.Read<Target>();
            var destinations = chunk.ReadWrite<MoveToPos>();
            for (int i = 0; i < targets.Length; i++)
            {
                if (transforms.TryGetComponent(targets[i].Value, out var transform))
                    destinations[i].Value = transform.Position;
            }
        }
    }

    /// <summary>
    /// Appends to _arrived without clearing it, so the list must be empty beforehand and the caller
    /// clears it afterwards. An entity exactly on the radius is included.
    /// </summary>
    private void GatherInRange(EntityQuery query, float radiusSq)
    {
        foreach (var chunk in query.Chunks)
        {
            var positions = chunk.Read<LocalTranslation>();
            var entities = chunk.Entities;
            for (int i = 0; i < positions.Length; i++)
            {
                if (Vector2.DistanceSquared(positions[i].Value, _playerPos) <= radiusSq)
                    _arrived.Add(entities[i]);
            }
        }
    }
}
