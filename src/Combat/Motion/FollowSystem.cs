using System.Numerics;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Engine;
using Entities;
using Mathematics;

namespace Combat.Motion;

// Summons and companions keep to a ring around the unit they follow: far out they run to a stopping point drawn on
// the ring, between the two distances they close in on it, and inside the inner distance they come to rest. The
// hero's distance is measured from the camera focus, which trails the hero.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(LockEnemySystem)), Before(typeof(PushSystem))]
public sealed class FollowSystem : SystemBase
{
    public const byte AtRest = 0;
    public const byte ClosingIn = 1;
    public const byte CatchingUp = 2;

    private EntityQuery _followers = null!;

    protected override void OnCreate() =>
        _followers = Query().Read<WorldTransform>().Read<Movable>().ReadWrite<Movement>().ReadWrite<FollowEntity>()
            .None<SnakeFollowEntityTag>().None<RotateToTarget>().None<RotateToPlayer>().Build();

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        var hero = context?.playerEntity ?? Entity.Null;
        bool hasPivot = TryGetPivot(context, out var pivot);
        float dt = Time.DeltaSeconds;
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        int index = 0;
        foreach (var chunk in _followers.Chunks)
        {
            var positions = chunk.Read<WorldTransform>();
            var movables = chunk.Read<Movable>();
            var movements = chunk.ReadWrite<Movement>();
            var follows = chunk.ReadWrite<FollowEntity>();
            for (int i = 0; i < follows.Length; i++, index++)
            {
                ref var follow = ref follows[i];
                if (!worlds.TryGetComponent(follow.Target, out var target))
                    continue;
                var measuredFrom = hasPivot && follow.Target == hero ? pivot : target.Position;
                var random = DrawFor(dt, index);
                Follow(ref follow, ref movements[i], positions[i].Position, movables[i].maxSpeed, target.Position, measuredFrom,
                    ref random, dt);
            }
        }
    }

    /// <summary>
    /// The camera focus on the arena plane. Without a live pivot there is none, and the hero's distance is measured
    /// from the hero itself.
    /// </summary>
    public static bool TryGetPivot(CombatContext? context, out Vector2 pivot)
    {
        var view = context?.cameraPivot;
        if (!EngineObject.IsAlive(view))
        {
            pivot = default;
            return false;
        }
        var position = view!.Position;
        pivot = new Vector2(position.X, position.Z);
        return true;
    }

    // With steady frame times the same entity draws the same values from frame to frame.
    public static SeededRandom DrawFor(float dt, int index) => SeededRandom.CreateFromIndex((uint)(dt * 100f + index));

    public static void Follow(ref FollowEntity follow, ref Movement movement, Vector2 position, float maxSpeed, Vector2 target,
        Vector2 measuredFrom, ref SeededRandom random, float dt)
    {
        var gap = measuredFrom - position;
        float distanceSq = gap.X * gap.X + gap.Y * gap.Y;
        var velocity = movement.velocity;
        if (distanceSq > follow.OuterDistance * follow.OuterDistance)
        {
            float r1 = random.NextFloat();
            float r2 = random.NextFloat();
            float angle = r1 * MathUtils.PI * 2f;
            float distance = follow.OuterDistance + r2 * (follow.InnerDistance - follow.OuterDistance);
            follow.RelativeStopPos = SteerMath.Unit(new Vector2(MathF.Cos(angle), MathF.Sin(angle))) * distance;
            var aim = target + follow.RelativeStopPos;
            velocity += (SteerMath.Unit(aim - position) * maxSpeed - velocity) * (4f * dt);
            follow.State = CatchingUp;
        }
        else if (follow.FreeMove)
        {
            follow.State = AtRest;
            return;
        }
        else if (distanceSq < follow.InnerDistance * follow.InnerDistance)
        {
            velocity += (Vector2.Zero - velocity) * (20f * dt);
            follow.State = AtRest;
        }
        else
        {
            follow.State = ClosingIn;
            var toStop = target + follow.RelativeStopPos - position;
            if (toStop.X * toStop.X + toStop.Y * toStop.Y < 1f)
            {
                velocity += (Vector2.Zero - velocity) * (10f * dt);
            }
            else
            {
                float speed = SteerMath.Length(velocity);
                velocity = SteerMath.Unit(toStop) * (speed == 0f ? maxSpeed : speed);
            }
        }
        movement.velocity = velocity;
        movement.rotation = MathUtils.GetAngleDegree(velocity);
    }
}
