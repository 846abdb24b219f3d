using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Motion;

// Turns the joystick direction the outside writes into the hero's heading and velocity, applies the outside's
// position overrides, keeps the movement counters and publishes the player's entity and position on the context for
// the rest of the frame. First in the frame preparation, so every later system of the frame reads this frame's
// player; the velocity is integrated by the movement group at the end of the same frame.
[InGroup(typeof(CombatFramePrepareSystemGroup), OrderFirst = true), Before(typeof(DisableDyingSystem))]
public sealed class PlayerInputSystem : SystemBase
{
    // A joystick length over √2 below this counts as released.
    public const float DeadZoneStrength = 0.01f;

    // A displacement per frame above this counts as moving.
    public const float MovingDistance = 0.001f;

    private EntityQuery _dyingHeroes = null!;
    private EntityQuery _drivers = null!;

    protected override void OnCreate()
    {
        _dyingHeroes = Query().Read<DyingTag>().Read<PlayerTag>().ReadWrite<Movement>().Build();
        _drivers = Query().ReadWrite<Movement>().ReadWrite<Movable>().ReadWrite<ActionCounter>()
            .Any<PlayerTag>().Any<ClanPUBGAiTag>().None<DyingTag>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        var stick = Stick.From(context.input);
        foreach (var chunk in _dyingHeroes.Chunks)
            Stop(chunk.ReadWrite<Movement>());
        Drive(context, stick, Time.DeltaSeconds);
    }

    private void Drive(CombatContext context, in Stick stick, float dt)
    {
        var hero = context.playerEntity;
        var translations = GetComponentLookup<LocalTranslation>();
        // Until the outside names a hero with a position, nothing is driven and no hero is found.
        if (!translations.TryGetComponent(hero, out var heroTranslation))
            return;
        // Read once, so every driven entity is fed the same displacement of the hero since the last update,
        // whichever of them is visited first and whatever overrides the hero's own visit applies.
        var position = heroTranslation.Value;
        float displacement = Vector2.Distance(context.playerPos, position);
        var inputs = GetComponentLookup<PlayerInput>();
        var accelerations = GetComponentLookup<Accelerate>(readOnly: true);
        var players = GetComponentLookup<PlayerTag>(readOnly: true);
        var allies = GetComponentLookup<ClanPUBGAiTag>(readOnly: true);
        foreach (var chunk in _drivers.Chunks)
        {
            var entities = chunk.Entities;
            var movements = chunk.ReadWrite<Movement>();
            var movables = chunk.Read<Movable>();
            var counters = chunk.ReadWrite<ActionCounter>();
            for (int i = 0; i < entities.Length; i++)
            {
                CountMovement(ref counters[i], displacement, dt);
                var entity = entities[i];
                if (players.HasComponent(entity) && inputs.HasComponent(entity))
                {
                    context.playerEntity = entity;
                    context.playerPos = position;
                    inputs.GetRefRW(entity).axis = stick.Axis;
                }
                else if (allies.HasComponent(entity))
                {
                    continue;
                }

                accelerations.TryGetComponent(entity, out var rates);
                Steer(ref movements[i], movables[i].maxSpeed, rates, stick, dt);
                translations.GetRefRW(hero).Value = ApplyOverrides(position, context.RayCastHit, context.OffSetPos);
            }
        }
    }

    public static void Stop(Span<Movement> movements)
    {
        for (int i = 0; i < movements.Length; i++)
            movements[i].velocity = Vector2.Zero;
    }

    public static void CountMovement(ref ActionCounter counter, float distance, float dt)
    {
        bool moved = distance > MovingDistance;
        counter.Count(TriggerType.MoveDistance, distance);
        counter.Count(moved ? TriggerType.MoveTime : TriggerType.StandTime, dt);
        counter.Count(TriggerType.CombatTime, dt);
        counter.Count(TriggerType.MoveStandChg, moved ? 1 : 0);
    }

    // Neither rate is clamped: a rate × dt above 1 overshoots the top speed or reverses the motion.
    public static void Steer(ref Movement movement, float maxSpeed, in Accelerate rates, in Stick stick, float dt)
    {
        float speed = movement.velocity.Length();
        if (stick.IsMoving)
        {
            movement.rotation = stick.Heading;
            speed = rates.acceleration > 0f ? speed + (maxSpeed - speed) * (rates.acceleration * dt) : maxSpeed;
            movement.velocity = speed * stick.Direction;
            return;
        }
        speed = rates.deceleration > 0f ? speed + (0f - speed) * (rates.deceleration * dt) : 0f;
        movement.velocity = speed * MathUtils.AngleToVec2(movement.rotation);
    }

    // The overrides hold until the outside clears them, so a non-zero one applies in every frame.
    public static Vector2 ApplyOverrides(Vector2 position, Vector3 rayCastHit, Vector3 offset)
    {
        if (rayCastHit.Length() > 0f)
            position = new Vector2(rayCastHit.X, rayCastHit.Z);
        if (offset.Length() > 0f)
            position += new Vector2(offset.X, offset.Z);
        return position;
    }

    /// <summary>The joystick as one frame reads it: whether it moves the hero, where to and with which heading.</summary>
    public readonly struct Stick
    {
        public Vector2 Axis { get; init; }

        public bool IsMoving { get; init; }

        // Degrees, clockwise from +y.
        public float Heading { get; init; }

        public Vector2 Direction { get; init; }

        // The strength only separates moving from standing; it never scales the speed.
        public static Stick From(Vector2 axis)
        {
            float length = MathF.Sqrt(axis.X * axis.X + axis.Y * axis.Y);
            float strength = length / 1.414f;
            bool moving = strength >= DeadZoneStrength;
            return new Stick
            {
                Axis = axis,
                IsMoving = moving,
                Heading = MathUtils.GetAngleDegree(axis),
                Direction = moving ? axis / length : Vector2.Zero,
            };
        }
    }
}
