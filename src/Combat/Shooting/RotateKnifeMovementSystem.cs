using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// The rotating-knife mode's rings, every frame: each knife shooter follows its owner and lays its knives and the
// holders of incoming pick-ups evenly on a turning ring; claimed pick-ups home in on their holders; the camera widens
// while the hero moves; the first hero is protected for a while once it exists.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(AbsorbBulletMoveSystem)), Before(typeof(SyncWithSourceEntitySystem)), AlwaysUpdate]
public sealed class RotateKnifeMovementSystem : SystemBase
{
    public const float StartProtectionSeconds = 3f;

    private EntityQuery _rings = null!;
    private EntityQuery _flyingPickups = null!;

    // Given once in the system's life, to the first hero it sees: a reset world does not protect its next hero.
    private bool _protectionGiven;

    protected override void OnCreate()
    {
        _rings = Query().ReadWrite<RotateKnife>().Read<KnifeChild>().Read<SourceEntity>().Build();
        _flyingPickups = Query().Read<Target>().Read<PickingTag>().ReadWrite<MoveToPos>().Build();
    }

    protected override void OnStartRunning()
    {
        if (!Spatial.SpatialQueryUpdateSystem.IsRotateKnife)
            Enabled = false;
    }

    // The first update follows the start hook that may switch the system off.
    protected override void OnUpdate()
    {
        if (!Enabled || CombatContext.Instance is not { } context)
            return;
        if (!_rings.IsEmptyIgnoreFilter)
            TurnRings(Time.DeltaSeconds);
        if (!_flyingPickups.IsEmptyIgnoreFilter)
            SteerPickups();
        var player = context.playerEntity;
        if (Manager.TryGetComponent(player, out Movement heroMovement))
            context.CameraSizeOffset = heroMovement.velocity.LengthSquared() > 0.1f ? context.GlobalConfig.cameraSizeOffsetMovingRotateKnife : 0f;
        if (!_protectionGiven && Manager.Exists(player))
        {
            Manager.AddComponent(player, new InvincibleTimed { RemainingTime = StartProtectionSeconds });
            _protectionGiven = true;
        }
    }

    private void TurnRings(float dt)
    {
        var movements = GetComponentLookup<Movement>(readOnly: true);
        var translations = GetComponentLookup<LocalTranslation>();
        var rotations = GetComponentLookup<LocalRotation>();
        var tags = GetComponentLookup<RotateKnifeBulletTag>();
        foreach (var chunk in _rings.Chunks)
        {
            var entities = chunk.Entities;
            var knives = chunk.ReadWrite<RotateKnife>();
            var rings = chunk.Buffers<KnifeChild>(readOnly: true);
            var owners = chunk.Read<SourceEntity>();
            for (int i = 0; i < entities.Length; i++)
            {
                var owner = owners[i].Value;
                if (!movements.TryGetComponent(owner, out var movement) || !translations.TryGetComponent(owner, out var ownerAt))
                    continue;
                if (translations.HasComponent(entities[i]))
                    translations.GetRefRW(entities[i]).Value = ownerAt.Value;
                ref var knife = ref knives[i];
                var ring = rings[i].AsSpan();
                var holders = knife.TempEntities.AsSpan();
                int n = ring.Length + holders.Length;
                if (n == 0)
                    continue;
                bool moving = movement.velocity.LengthSquared() > 0f;
                float spacing = 360f / n;
                float radius = RotateKnifeSystem.GetPickRadius(knife, n);
                knife.Angled += TurnSpeed(knife, n) * dt;
                for (int slot = 0; slot < n; slot++)
                {
                    var entity = slot < ring.Length ? ring[slot].Knife : holders[slot - ring.Length];
                    if (!translations.HasComponent(entity) || !rotations.HasComponent(entity))
                        continue;
                    float a = spacing * slot + knife.Angled;
                    translations.GetRefRW(entity).Value = SlotPosition(ownerAt.Value, radius, a);
                    ref var rotation = ref rotations.GetRefRW(entity).Value;
                    rotation = TurnTowards(rotation, moving ? a + 90f : a);
                    if (tags.HasComponent(entity))
                        Refill(ref tags.GetRefRW(entity), knife, moving);
                }
            }
        }
    }

    /// <summary>Degrees per second of a ring of <paramref name="slots"/> slots; no extra speed while KnifeExtra is 0.</summary>
    public static float TurnSpeed(in RotateKnife knife, int slots) =>
        knife.KnifeExtra == 0f ? knife.AngularSpeed : knife.AngularSpeed + (slots - 1) / knife.KnifeExtra * knife.AngularSpeedExtra;

    /// <summary>The slot at <paramref name="degrees"/> (0 = +y, clockwise) on the ring around <paramref name="center"/>.</summary>
    public static Vector2 SlotPosition(Vector2 center, float radius, float degrees)
    {
        float a = degrees * MathUtils.Deg2Rad;
        return center + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Half way to the aim, always turning forward: an aim behind the rotation is taken a turn later.</summary>
    public static float TurnTowards(float rotation, float aim)
    {
        if (rotation > aim)
            aim += 360f;
        return rotation + (aim - rotation) * 0.5f;
    }

    /// <summary>Every switch between standing and moving gives the knife the budget of its new state.</summary>
    public static void Refill(ref RotateKnifeBulletTag tag, in RotateKnife knife, bool moving)
    {
        byte state = moving ? (byte)2 : (byte)1;
        if (tag.MoveState != state)
            tag.RemainCollisionCount = moving ? knife.MoveCollisionCost : knife.StopCollisionCost;
        tag.MoveState = state;
    }

    private void SteerPickups()
    {
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var chunk in _flyingPickups.Chunks)
        {
            var targets = chunk.Read<Target>();
            var aims = chunk.ReadWrite<MoveToPos>();
            for (int i = 0; i < aims.Length; i++)
            {
                if (worlds.TryGetComponent(targets[i].Value, out var holder))
                    aims[i].Value = holder.Position;
            }
        }
    }
}
