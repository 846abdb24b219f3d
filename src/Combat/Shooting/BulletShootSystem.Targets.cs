using System.Numerics;
using Combat.Common;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Shooting;

// Target selection: the first selection component the shooter carries, in the order below, decides the aim point,
// heading, spawn point, target and whether anything was found. Distances are from the source point, compared squared.
public sealed partial class BulletShootSystem
{
    /// <summary>
    /// The spawn point of spawn mode <see cref="BulletShooterData.spawnMode"/>: 1 the aim point, 2 ahead along the
    /// heading, 3 along a fixed direction, 4 a fixed point, 5 a fixed direction mirrored when the aim lies to the left;
    /// any other mode the start point.
    /// </summary>
    public static Vector2 GetSpawnPos(in BulletShooterData data, Vector2 start, Vector2 aimPos, float heading) => data.spawnMode switch
    {
        1 => aimPos,
        2 => start + data.spawnModeArg * MathUtils.AngleToVec2(heading),
        3 => start + data.spawnModeArg2 * MathUtils.AngleToVec2(data.spawnModeArg),
        4 => new Vector2(data.spawnModeArg, data.spawnModeArg2),
        5 => start + data.spawnModeArg2 * MathUtils.AngleToVec2(start.X > aimPos.X ? 360f - data.spawnModeArg : data.spawnModeArg),
        _ => start,
    };

    /// <summary>
    /// Aims one volley. Answers false when the shooter's bullet has no template: the shooter stops for this tick, after
    /// the range rules have run.
    /// </summary>
    public static bool SelectTarget(EntityManager em, Entity shooter, in BulletShooterData data, ref ShotAim aim, in FiringFrame frame, out Entity template)
    {
        var enemies = frame.Enemies;
        var positions = frame.EnemyPositions;
        if (EntityManagerUtils.TryGetComponent(em, shooter, out TargetSelectModifierRandomInRange inRange))
        {
            float limit = inRange.radius * inRange.radius;
            for (int i = 0; i < enemies.Length; i++)
            {
                if (Vector2.DistanceSquared(aim.SourcePos, positions[i]) < limit)
                {
                    TakeTarget(data, ref aim, enemies[i], positions[i]);
                    break;
                }
            }
            // The random aim point applies only when nothing was in range.
            if (EntityManagerUtils.TryGetComponent(em, shooter, out SelectTargetRandomPos randomPos))
            {
                randomPos.Disabled = aim.Found;
                em.SetComponent(shooter, randomPos);
            }
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out MaxDisTargetSelectInScreen farthest))
        {
            int pick = Farthest(positions, aim.SourcePos, farthest.Length * farthest.Length);
            if (pick >= 0)
                TakeTarget(data, ref aim, enemies[pick], positions[pick]);
        }

        if (!frame.PrefabStore.TryGetValue(data.bullet, out template))
            return false;
        if (!aim.Found)
            SelectByRule(em, shooter, data, ref aim, frame);
        return true;
    }

    private static void SelectByRule(EntityManager em, Entity shooter, in BulletShooterData data, ref ShotAim aim, in FiringFrame frame)
    {
        int n = frame.Enemies.Length;
        bool onScreenWhenNeeded = aim.NeedTarget && n > 0;
        if (EntityManagerUtils.TryGetComponent(em, shooter, out TargetSelectForward forward))
        {
            SelectForward(data, ref aim, frame, forward.angle);
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out TargetSelectRandomAngle randomAngle))
        {
            if (randomAngle.randomOnFirstShoot && data.remainingAmmo != data.clipCapacity)
            {
                aim.Heading = randomAngle.lastRandomAngle;
            }
            else
            {
                float v = randomAngle.random.NextFloat(randomAngle.AngleMin, randomAngle.AngleMax);
                aim.Heading = randomAngle.relative ? aim.Heading + v : v;
            }
            aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
            randomAngle.lastRandomAngle = aim.Heading;
            em.SetComponent(shooter, randomAngle);
            aim.Found = onScreenWhenNeeded;
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out TargetSelectInScreen inScreen))
        {
            if (n == 0)
            {
                aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
                aim.Found = false;
                return;
            }
            int k = (int)inScreen.random.NextUInt((uint)n);
            em.SetComponent(shooter, inScreen);
            TakeTarget(data, ref aim, frame.Enemies[k], frame.EnemyPositions[k]);
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out CircleSelectPos circle))
        {
            SelectInCircle(em, data, ref aim, frame, circle);
        }
        else if (em.HasComponent<TargetSelectPlayer>(shooter))
        {
            TakeTarget(data, ref aim, frame.Player, frame.PlayerPos);
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out TargetSelectFB forthAndBack))
        {
            if (data.remainingAmmo != data.clipCapacity)
                aim.Heading = (forthAndBack.LastAngle + 180f) % 360f;
            forthAndBack.LastAngle = aim.Heading;
            aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
            em.SetComponent(shooter, forthAndBack);
            aim.Found = onScreenWhenNeeded;
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out WorldAngle worldAngle))
        {
            aim.Heading = worldAngle.Angle;
            aim.FliesStraight = true;
            aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
            aim.Found = onScreenWhenNeeded;
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out TowerDefenseSelectPos fixedPoint))
        {
            aim.SpawnPos = fixedPoint.Pos;
            aim.Found = onScreenWhenNeeded;
        }
        else if (EntityManagerUtils.TryGetComponent(em, shooter, out TargetSelectNearestXAxis nearestInY))
        {
            SelectNearestInY(shooter, data, ref aim, frame, nearestInY);
        }
        else
        {
            EntityManagerUtils.TryGetComponent(em, shooter, out LimitAngleByMinDisInScreen limit);
            SelectNearest(data, ref aim, frame, limit);
        }
    }

    // Aim point, target and heading on the candidate, spawn point by the spawn mode.
    private static void TakeTarget(in BulletShooterData data, ref ShotAim aim, Entity target, Vector2 position)
    {
        aim.AimPos = position;
        aim.Target = target;
        aim.Heading = HeadingTo(aim.SourcePos, position);
        aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
        aim.Found = true;
    }

    private static float HeadingTo(Vector2 from, Vector2 to) => MathUtils.GetAngleDegree(to - from);

    // Strictly farther replaces, so the first of equally far candidates stays.
    private static int Farthest(ReadOnlySpan<Vector2> positions, Vector2 from, float limitSq)
    {
        int pick = -1;
        float best = 0f;
        for (int i = 0; i < positions.Length; i++)
        {
            float d = Vector2.DistanceSquared(from, positions[i]);
            if (d < limitSq && (pick < 0 || d > best))
            {
                pick = i;
                best = d;
            }
        }
        return pick;
    }

    // A candidate taken turns the cone with it: later ones are measured from the new heading. The difference of
    // headings is plain, with no wrap at 360.
    private static void SelectForward(in BulletShooterData data, ref ShotAim aim, in FiringFrame frame, int angle)
    {
        int n = frame.Enemies.Length;
        if (angle < 1)
        {
            aim.AimPos = aim.SourcePos;
            aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
            aim.Found = aim.NeedTarget && n > 0;
            return;
        }
        float best = float.MaxValue;
        bool taken = false;
        for (int i = 0; i < n; i++)
        {
            var position = frame.EnemyPositions[i];
            float h = HeadingTo(aim.SourcePos, position);
            float d = Vector2.DistanceSquared(aim.SourcePos, position);
            if (MathF.Abs(aim.Heading - h) < angle && d < best)
            {
                aim.AimPos = position;
                aim.Target = frame.Enemies[i];
                aim.Heading = h;
                best = d;
                taken = true;
            }
        }
        aim.Found = taken;
        aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
    }

    // The nearest boss, elite and normal enemy within the circle; mode 1 prefers bosses, any other normal enemies.
    // With none the volley aims at the world origin.
    private static void SelectInCircle(EntityManager em, in BulletShooterData data, ref ShotAim aim, in FiringFrame frame, in CircleSelectPos circle)
    {
        float limit = circle.Radius * circle.Radius;
        int boss = -1, elite = -1, normal = -1;
        float bossSq = float.MaxValue, eliteSq = float.MaxValue, normalSq = float.MaxValue;
        for (int i = 0; i < frame.Enemies.Length; i++)
        {
            float d = Vector2.DistanceSquared(aim.SourcePos, frame.EnemyPositions[i]);
            if (d > limit)
                continue;
            var e = frame.Enemies[i];
            if (d < bossSq && em.HasComponent<BossTag>(e))
            {
                boss = i;
                bossSq = d;
            }
            else if (d < eliteSq && em.HasComponent<EliteTag>(e))
            {
                elite = i;
                eliteSq = d;
            }
            else if (em.HasComponent<EnemyTag>(e) && d < normalSq)
            {
                normal = i;
                normalSq = d;
            }
        }
        int chosen = circle.SelectTargetMode == 1
            ? (boss >= 0 ? boss : elite >= 0 ? elite : normal)
            : (normal >= 0 ? normal : elite >= 0 ? elite : boss);
        aim.AimPos = chosen >= 0 ? frame.EnemyPositions[chosen] : Vector2.Zero;
        aim.Target = chosen >= 0 ? frame.Enemies[chosen] : Entity.Null;
        aim.Heading = HeadingTo(aim.SourcePos, aim.AimPos);
        aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
        aim.Found = chosen >= 0;
        aim.NeedTarget = circle.NoTargetStopShoot;
    }

    // The candidate nearest in y, or one of the NearestCount nearest drawn from the shooter's own generator of the
    // tick. Either way a candidate is taken, and reported found.
    private static void SelectNearestInY(Entity shooter, in BulletShooterData data, ref ShotAim aim, in FiringFrame frame, TargetSelectNearestXAxis rule)
    {
        int n = frame.Enemies.Length;
        if (n == 0)
        {
            aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
            aim.Found = false;
            return;
        }
        int count = rule.NearestCount == 0 ? 1 : rule.NearestCount;
        int pick = count == 1
            ? NearestInY(frame.EnemyPositions, aim.SourcePos.Y)
            : DrawNearestInY(frame.EnemyPositions, aim.SourcePos.Y, Math.Min(n, count), unchecked(frame.Seed + (uint)shooter.Index));
        aim.AimPos = frame.EnemyPositions[pick];
        aim.Target = frame.Enemies[pick];
        aim.Found = true;
        var start = aim.SpawnPos;
        if (rule.AlignX == 1)
            start.X = aim.AimPos.X;
        else
            aim.Heading = MathUtils.GetAngleDegree(aim.AimPos - aim.SpawnPos);
        aim.SpawnPos = GetSpawnPos(data, start, aim.AimPos, aim.Heading);
    }

    // Strictly nearer replaces, so the first of equally near candidates stays.
    private static int NearestInY(ReadOnlySpan<Vector2> positions, float y)
    {
        int pick = 0;
        float best = MathF.Abs(positions[0].Y - y);
        for (int i = 1; i < positions.Length; i++)
        {
            float d = MathF.Abs(positions[i].Y - y);
            if (d < best)
            {
                pick = i;
                best = d;
            }
        }
        return pick;
    }

    private static int DrawNearestInY(ReadOnlySpan<Vector2> positions, float y, int among, uint index)
    {
        int n = positions.Length;
        Span<IndexWithDist> sorted = n <= 256 ? stackalloc IndexWithDist[n] : new IndexWithDist[n];
        for (int i = 0; i < n; i++)
            sorted[i] = new IndexWithDist { Index = i, Dist = MathF.Abs(positions[i].Y - y) };
        sorted.Sort();
        var random = SeededRandom.CreateFromIndex(index);
        return sorted[(int)random.NextUInt((uint)among)].Index;
    }

    // With LimitType 1 a candidate within Angle degrees of the player's direction, seen from the spawn point, is
    // passed over; when every one is, the volley heads for the world origin, turned by Angle.
    private static void SelectNearest(in BulletShooterData data, ref ShotAim aim, in FiringFrame frame, LimitAngleByMinDisInScreen limit)
    {
        if (frame.Enemies.Length == 0)
        {
            aim.Found = false;
            return;
        }
        aim.AimPos = Vector2.Zero;
        float best = float.MaxValue;
        bool taken = false;
        for (int i = 0; i < frame.Enemies.Length; i++)
        {
            var position = frame.EnemyPositions[i];
            float d = Vector2.DistanceSquared(aim.SourcePos, position);
            if (!(d < best))
                continue;
            if (limit.LimitType == 1 && MathUtils.Angle(aim.SpawnPos - position, aim.SpawnPos - frame.PlayerPos) <= limit.Angle)
                continue;
            aim.AimPos = position;
            aim.Target = frame.Enemies[i];
            best = d;
            taken = true;
        }
        aim.Heading = HeadingTo(aim.SourcePos, aim.AimPos);
        if (limit.LimitType == 1 && !taken)
            aim.Heading += limit.Angle;
        aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
        aim.Found = true;
    }
}
