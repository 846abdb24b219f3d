/*
 * Places follower bullets around their shooters and moves them. MoveFollowers takes a bound bullet
 * through Attack first and, when that returns false, through Hover; when Hover asks for a
 * placement, the zones held by the shooter's other bullets decide the new LerpPos. CheckZones then
 * works from the shooter's side, on a cadence of its own, and starts moves into empty zones. Both
 * write LerpPos and LerpTime, and Hover carries the move out in later updates.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Enemies;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

public sealed partial class ResetBulletPosSystem
{
    /// <summary>The zone of <paramref name="p"/> around <paramref name="c"/>: 0 upper right, then clockwise.</summary>
    public static int ZoneOf(Vector2 p, Vector2 c) =>
        p.X >= c.X ? (p.Y > c.Y ? 0 : 1) : (p.Y <= c.Y ? 2 : 3);

    /// <summary>
    /// The first empty zone, or, when none is empty, the first of the most crowded zones; the empty zones in zone
    /// order go to <paramref name="empty"/> (room for four) and their count is returned.
    /// </summary>
    public static int GetSpawnDir(ReadOnlySpan<Vector2> points, Vector2 center, Span<int> empty, out int chosen)
    {
        // Counts of 2, 0, 3, 0 give empty 1 and 3, chosen 1 and a return of 2. Counts of 1, 3, 2,
        // 3 give chosen 1 and a return of 0, because a tie keeps the earlier zone.
        Span<int> counts = stackalloc int[4];
        for (int i = 0; i < points.Length; i++)
            counts[ZoneOf(points[i], center)]++;
        chosen = 0;
        int best = -1;
        bool emptyMet = false;
        int emptyCount = 0;
        for (int zone = 0; zone < 4; zone++)
        {
            if (counts[zone] == 0)
                empty[emptyCount++] = zone;
            // The first empty zone settles chosen, but the loop runs on so that later empty zones
            // still reach the span.
            if (emptyMet)
                continue;
            if (counts[zone] == 0)
            {
                chosen = zone;
                emptyMet = true;
            }
            else if (counts[zone] > best)
            {
                chosen = zone;
                best = counts[zone];
            }
        }
        return emptyCount;
    }

    // Zones beyond the list use zone 0; a bullet without any area hovers on the shooter itself (area 0).
    private static int AreaFor(in BulletFollowShooter follow, int zone)
    {
        if (follow.AreaID.Length == 0)
            return 0;
        return zone < follow.AreaID.Length ? follow.AreaID[zone] : follow.AreaID[0];
    }

    private void MoveFollowers(float dt)
    {
        var owners = GetComponentLookup<SourceEntity>(readOnly: true);
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        var lists = GetComponentLookup<ResetBulletPos>(readOnly: true);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        _dying.Clear();
        Span<Vector2> others = stackalloc Vector2[MaxBullets];
        Span<int> empty = stackalloc int[4];
        foreach (var chunk in _followers.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var follows = chunk.ReadWrite<BulletFollowShooter>();
            var positions = chunk.ReadWrite<LocalTranslation>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var follow = ref follows[i];
                var shooter = follow.ShooterEntity;
                if (shooter == Entity.Null)
                    continue;
                var owner = sources[i].Value;
                // A bullet does not outlive its owner: without one, or with a dying one, it is
                // marked as dying too. The mark waits in _dying until the chunk walk is over,
                // because adding a component in the middle would change the set being walked.
                if (owner == Entity.Null || Manager.HasComponent<DyingTag>(owner))
                {
                    _dying.Add(entities[i]);
                    continue;
                }
                if (!worlds.TryGetComponent(shooter, out var shooterWorld) || !lists.TryGetComponent(shooter, out var list))
                    continue;
                ref var position = ref positions[i].Value;
                // Attack comes before Hover because a bullet with a target takes the target's
                // position, which a running move would pull it away from.
                if (Attack(Manager, ref follow, ref position, shooterWorld.Position, list.DisLength, translations))
                    continue;
                if (!Hover(ref follow, ref position, shooterWorld.Position, dt))
                    continue;
                // The bullet leaves itself out of the count, so its own present zone can come out
                // as empty. With no other bullet around, zone 0 is chosen.
                int count = 0;
                var bullets = list.Bullets.AsSpan();
                for (int b = 0; b < bullets.Length; b++)
                {
                    if (bullets[b] != entities[i] && translations.TryGetComponent(bullets[b], out var other))
                        others[count++] = other.Value;
                }
                GetSpawnDir(others[..count], shooterWorld.Position, empty, out int zone);
                follow.LerpPos = SpawnPositionUtils.GetEnemySpawnPos(AreaFor(follow, zone), shooterWorld.Position, true);
                follow.LerpTime = follow.LerpMaxTime;
            }
        }
        foreach (var bullet in _dying)
            Manager.AddComponent<DyingTag>(bullet);
    }

    /// <summary>
    /// Keeps an attacking bullet on its target and drops a target that is gone or out of reach; true when the bullet
    /// is done for this tick.
    /// </summary>
    public static bool Attack(EntityManager manager, ref BulletFollowShooter follow, ref Vector2 position, Vector2 shooterPos, float reach,
        ComponentLookup<LocalTranslation> translations)
    {
        if (follow.AttackEntity == Entity.Null)
            return false;
        // Clearing IsInitPos makes Hover place the bullet anew once its Cd has run out, wherever
        // it was left.
        if (!manager.Exists(follow.AttackEntity))
        {
            follow.AttackEntity = Entity.Null;
            follow.IsInitPos = false;
            return true;
        }
        // Ends a move begun before the target was given, so that it does not resume after the
        // attack.
        follow.LerpTime = 0f;
        // A target that exists but has no translation is kept, and the bullet goes on to Hover for
        // this tick.
        if (!translations.TryGetComponent(follow.AttackEntity, out var target))
            return false;
        position = target.Value;
        // Reach is measured from the shooter, not from the bullet. The bullet still sits on the
        // target in the tick it lets go. A target at exactly the reach is kept, although
        // AssignPass would not pick it.
        if (Vector2.DistanceSquared(shooterPos, target.Value) > reach * reach)
        {
            follow.AttackEntity = Entity.Null;
            follow.IsInitPos = false;
        }
        return true;
    }

    /// <summary>Runs a move to LerpPos or the leash cadence; true when the bullet is to be placed in a zone.</summary>
    public static bool Hover(ref BulletFollowShooter follow, ref Vector2 position, Vector2 shooterPos, float dt)
    {
        if (follow.LerpTime > 0f)
        {
            follow.LerpTime -= dt;
            // The fraction applies to the distance still left, so the move speeds up towards its
            // end. With LerpMaxTime 1 and dt 0.25, t is 0.25, 0.5, 0.75, 1 and the distance left
            // falls to 0.75, 0.375, 0.094, 0 of the first.
            float t = (follow.LerpMaxTime - follow.LerpTime) / follow.LerpMaxTime;
            // The last step usually takes LerpTime below zero and t above 1, which would overshoot
            // LerpPos. The negated test turns NaN into 1 as well.
            if (!(t <= 1f))
                t = 1f;
            position += (follow.LerpPos - position) * t;
            return false;
        }
        if (follow.Cd > 0f)
        {
            follow.Cd -= dt;
            return false;
        }
        follow.Cd = follow.MaxCd;
        // A bullet that was placed once and is still within its own DisLength of the shooter stays
        // put until the next cadence; one left behind gets a new place.
        if (follow.IsInitPos && Vector2.DistanceSquared(shooterPos, position) <= follow.DisLength * follow.DisLength)
            return false;
        follow.IsInitPos = true;
        return true;
    }

    private void CheckZones(float dt)
    {
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var follows = GetComponentLookup<BulletFollowShooter>();
        Span<Vector2> points = stackalloc Vector2[MaxBullets];
        Span<int> empty = stackalloc int[4];
        foreach (var chunk in _zoneCheckers.Chunks)
        {
            var settings = chunk.ReadWrite<ResetBulletPos>();
            var transforms = chunk.Read<WorldTransform>();
            for (int i = 0; i < settings.Length; i++)
            {
                ref var set = ref settings[i];
                var bullets = set.Bullets.AsSpan();
                if (bullets.Length == 0)
                    continue;
                if (set.CheckEmptyCd > 0f)
                {
                    set.CheckEmptyCd -= dt;
                    continue;
                }
                set.CheckEmptyCd = set.CheckEmptyMaxCd;
                var center = transforms[i].Position;
                int count = 0;
                for (int b = 0; b < bullets.Length; b++)
                {
                    if (translations.TryGetComponent(bullets[b], out var at))
                        points[count++] = at.Value;
                }
                int emptyCount = GetSpawnDir(points[..count], center, empty, out int chosen);
                // Zone numbers are compared with the bullet count here: two bullets in zones 0 and
                // 1 give chosen 2, and nothing moves.
                if (emptyCount == 0 || chosen >= bullets.Length)
                    continue;
                // Bullets are taken in list order, whatever zone they are in: two bullets that
                // both sit in zone 1 go to zones 0 and 2.
                for (int e = 0; e < emptyCount && e < bullets.Length; e++)
                {
                    if (!follows.HasComponent(bullets[e]))
                        continue;
                    ref var follow = ref follows.GetRefRW(bullets[e]);
                    // A running move keeps its aim. An attacking bullet can be given a move here,
                    // but Attack sets LerpTime back to 0 while the target exists.
                    if (follow.LerpTime > 0f)
                        continue;
                    follow.LerpPos = SpawnPositionUtils.GetEnemySpawnPos(AreaFor(follow, empty[e]), center, true);
                    follow.LerpTime = follow.LerpMaxTime;
                }
            }
        }
    }
}
