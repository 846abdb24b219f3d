using System.Numerics;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    private const int ReboundCandidateCapacity = 64;
    private const float RadToHeading = -57.29578f;

    /// <summary>
    /// The velocity of a bullet at <paramref name="pos"/> after this tick's look ahead at the box: a component that
    /// would carry it outward past a border is reversed; without speed across that border it gets a unit speed
    /// towards <paramref name="center"/>; below a unit speed across it, it takes its speed along the border.
    /// </summary>
    public static Vector2 ReboundInBox(Vector2 min, Vector2 max, Vector2 v, float dt, Vector2 center, Vector2 pos)
    {
        var n = pos + v * dt;
        float rx = (v.X > 0f && n.X > max.X) || (v.X < 0f && n.X < min.X) ? -v.X : v.X;
        float ry = (v.Y > 0f && n.Y > max.Y) || (v.Y < 0f && n.Y < min.Y) ? -v.Y : v.Y;
        if (n.X > max.X || n.X < min.X)
        {
            if (rx == 0f)
                rx = MathF.Sign(center.X - pos.X);
            else if (MathF.Abs(rx) < 1f)
                rx = MathF.Sign(rx) * MathF.Abs(ry);
        }
        else if (n.Y > max.Y || n.Y < min.Y)
        {
            if (ry == 0f)
                ry = MathF.Sign(center.Y - pos.Y);
            else if (MathF.Abs(ry) < 1f)
                ry = MathF.Sign(ry) * MathF.Abs(rx);
        }
        return new Vector2(rx, ry);
    }

    /// <summary>Re-aims a bullet after its first entered target at the nearest other character in the cone behind it.</summary>
    public struct ReboundOnHitCharacterJob(EntityManager manager, GridContainer? tree, Entity[]? treeEntities) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var positions = chunk.Read<LocalTranslation>();
            var settings = chunk.Read<ReboundOnHitCharacterTag>();
            var movements = chunk.ReadWrite<Movement>();
            var translations = manager.GetComponentLookup<LocalTranslation>(readOnly: true);
            Span<int> results = stackalloc int[ReboundCandidateCapacity];
            for (int i = 0; i < movements.Length; i++)
            {
                if (!FirstEnter(lists[i], out var t) || !translations.TryGetComponent(t, out var hit))
                    continue;
                var b = positions[i].Value;
                var d = b - hit.Value;
                if (NextTarget(translations, settings[i], t, hit.Value, b, results, out var next))
                    d = next - b;
                // A bullet standing on the centre of what it hit has no way to go: it keeps its course.
                if (d.LengthSquared() <= MinDirectionSq)
                    continue;
                ref var movement = ref movements[i];
                movement.velocity = d / d.Length() * movement.velocity.Length();
                movement.rotation = MathF.Atan2(movement.velocity.Y, movement.velocity.X) * RadToHeading + 90f;
            }
        }

        private readonly bool NextTarget(ComponentLookup<LocalTranslation> translations, in ReboundOnHitCharacterTag cone,
            Entity hit, Vector2 p, Vector2 b, Span<int> results, out Vector2 best)
        {
            best = default;
            if (tree is not { IsCreated: true } grid || treeEntities == null)
                return false;
            int count = grid.QueryRangeAABB(p, 0f, new Vector2(cone.distance / 2f, cone.distance / 2f), results);
            float bestDistance = float.MaxValue;
            bool found = false;
            for (int k = 0; k < count; k++)
            {
                var c = treeEntities[results[k]];
                if (c == hit || manager.HasComponent<BarrierTag>(c) || !translations.TryGetComponent(c, out var q))
                    continue;
                float a = MathF.Abs(Motion.MathUtils.SignedAngle(q.Value - p, b - p));
                float r = Vector2.Distance(q.Value, b);
                if (r < bestDistance && a <= cone.angle && r < cone.distance)
                {
                    bestDistance = r;
                    best = q.Value;
                    found = true;
                }
            }
            return found;
        }
    }

    /// <summary>Bounces bullets off the screen's border grown by the tuning's extent, up to a number of times.</summary>
    public readonly struct ReboundOnHitScreenJob(Vector2 min, Vector2 max, Vector2 center, float dt) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var positions = chunk.Read<LocalTranslation>();
            var movements = chunk.ReadWrite<Movement>();
            var data = chunk.ReadWrite<BulletData>();
            var rebounds = chunk.ReadWrite<ReboundOnHitScreenTag>();
            for (int i = 0; i < movements.Length; i++)
            {
                ref var rebound = ref rebounds[i];
                if (rebound.LimitTimes >= 1 && rebound.Times >= rebound.LimitTimes)
                    continue;
                ref var velocity = ref movements[i].velocity;
                var v = BounceInBox(ref velocity, ref data[i], rebound.ClashDecLiftTime, min, max, dt, center, positions[i].Value);
                if (SignChanged(v.X, velocity.X) || SignChanged(v.Y, velocity.Y))
                    rebound.Times++;
            }
        }

        private static bool SignChanged(float old, float now) => (now > 0f && old <= 0f) || (now < 0f && old >= 0f);
    }

    /// <summary>
    /// Reverses the velocity of bullets whose next position lies beyond the arena, x before y, whichever way they
    /// move; inside an active boss-fight area the bullet is also put back on its border.
    /// </summary>
    public readonly struct ReboundOnHitBoundJob(Vector2 min, Vector2 max, bool clamp, float dt) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var positions = chunk.ReadWrite<LocalTranslation>();
            var movements = chunk.ReadWrite<Movement>();
            var data = chunk.ReadWrite<BulletData>();
            var rebounds = chunk.Read<ReboundOnHitBoundTag>();
            for (int i = 0; i < movements.Length; i++)
            {
                ref var movement = ref movements[i];
                var v = movement.velocity;
                var n = positions[i].Value + v * dt;
                if (n.X > max.X || n.X < min.X)
                    movement.velocity.X = -v.X;
                else if (n.Y > max.Y || n.Y < min.Y)
                    movement.velocity.Y = -v.Y;
                if (clamp)
                    positions[i].Value = Clamped(positions[i].Value, n);
                if (movement.velocity != v)
                    data[i].lifetime += data[i].maxLifetime * rebounds[i].ClashDecLiftTime;
            }
        }

        private Vector2 Clamped(Vector2 position, Vector2 n)
        {
            if (n.X > max.X)
                position.X = max.X;
            else if (n.X < min.X)
                position.X = min.X;
            if (n.Y > max.Y)
                position.Y = max.Y;
            else if (n.Y < min.Y)
                position.Y = min.Y;
            return position;
        }
    }

    /// <summary>Bounces bullets inside a box around the player, cut to the arena.</summary>
    public readonly struct ReboundOnHitFixedBoxJob(Vector2 min, Vector2 max, Vector2 player, float dt) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var positions = chunk.Read<LocalTranslation>();
            var boxes = chunk.Read<ReboundOnHitFixedBox>();
            var movements = chunk.ReadWrite<Movement>();
            var data = chunk.ReadWrite<BulletData>();
            for (int i = 0; i < movements.Length; i++)
            {
                var extent = boxes[i].Extent;
                var boxMin = Vector2.Max(min, player - extent);
                var boxMax = Vector2.Min(max, player + extent);
                BounceInBox(ref movements[i].velocity, ref data[i], boxes[i].ClashDecLiftTime, boxMin, boxMax, dt, player,
                    positions[i].Value);
            }
        }
    }

    // Each rebound costs the bullet a share of its full life. Returns the velocity before the rebound.
    private static Vector2 BounceInBox(ref Vector2 velocity, ref BulletData data, float lifeCost, Vector2 min, Vector2 max, float dt,
        Vector2 center, Vector2 pos)
    {
        var v = velocity;
        velocity = ReboundInBox(min, max, v, dt, center, pos);
        if (velocity != v)
            data.lifetime += data.maxLifetime * lifeCost;
        return v;
    }

    private static bool FirstEnter(DynamicBuffer<BulletHitTarget> list, out Entity target)
    {
        foreach (var hit in list)
        {
            if (hit.State == StatefulEventState.Enter)
            {
                target = hit.Entity;
                return true;
            }
        }
        target = Entity.Null;
        return false;
    }
}
