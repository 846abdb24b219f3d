/*
 * Gives a bullet entity the components that steer it: splits, rebounds, changes of scale and
 * speed, orbits, missiles, seeking and turning. Settings come from the row, while progress fields
 * such as elapsed time, times used and last position start at zero. Several methods read a mode or
 * switch column to decide which components to add, and one row can add more than one. AddPathArrow
 * and AddPathGravitation both go through AddSeeking, which keeps the destination selector and
 * MoveToPos together.
 */
using System.Numerics;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Config;

// The bullet effects that shape a bullet's path.
public static partial class CombatUtils
{
    /// <summary>
    /// A fixed starting state, so arrow templates all begin with the same random state.
    /// </summary>
    private const uint PathArrowRandomState = 270369;

    // Seconds each destination of a seeking bullet is kept.
    private const float SeekingDestinationSeconds = 0.3f;

    /// <summary>
    /// remainingCount and direction are set to 1 here, so a row controls only the number of bullets
    /// and the angle.
    /// </summary>
    private static void AddSplitHit(CommandBuffer ecb, Entity bpe, ISplitHitDef row) =>
        ecb.AddComponent(bpe, new SplitWhenHit { remainingCount = 1, splitCount = row.BulletCount, direction = 1, angle = row.Angle });

    private static void AddRebound(CommandBuffer ecb, Entity bpe, IReboundDef row) =>
        ecb.AddComponent(bpe, new ReboundOnHitCharacterTag { angle = row.angle, distance = row.distance });

    // Only a target of 1 adds anything; any other still ends the look-up.
    private static void AddMovement(CommandBuffer ecb, Entity bpe, IMovementDef row)
    {
        if (row.Target == 1)
            ecb.AddComponent<MoveTowardSourcePosition>(bpe);
    }

    /// <summary>
    /// cd and curTimes hold progress and start at 0; Cd and MaxTimes from the row are stored beside
    /// them as the limits.
    /// </summary>
    private static void AddChangeScale(CommandBuffer ecb, Entity bpe, IChangeScaleDef row) =>
        ecb.AddComponent(bpe, new ChangeScale { cd = 0f, cdMax = row.Cd, delta = row.ScaleDelta, curTimes = 0, maxTimes = row.MaxTimes });

    private static void AddChangeChildScale(CommandBuffer ecb, Entity bpe, IChangeChildScaleDef row) =>
        ecb.AddComponent(bpe, new ChangeChildScale { ChildPos = FixedLists.Ints64(row.ChildIndex, "IChangeChildScaleDef.ChildIndex", row.Id) });

    /// <summary>
    /// Set up like AddChangeScale, with a delay taken from the row as well.
    /// </summary>
    private static void AddChangeSpeed(CommandBuffer ecb, Entity bpe, IChangeSpeedDef row) =>
        ecb.AddComponent(bpe, new ChangeSpeed
        {
            delay = row.DelayTime,
            cd = 0f,
            cdMax = row.Cd,
            delta = row.SpeedDelta,
            curTimes = 0,
            maxTimes = row.MaxTimes,
        });

    // Mode 1 swings the radius between Radius and Arg1 from 0; other modes start at Radius, and mode 2 runs it to Arg1.
    private static void AddPathOrbit(CommandBuffer ecb, Entity bpe, IPathOrbitDef row)
    {
        // Turns per second become radians per second, one turn being 2 pi: 0.5 gives about 3.14,
        // and a negative value gives a negative speed.
        float radiansPerSecond = row.CirclePerSecond * 2f * 3.1415927f;
        if (row.Mode == 1)
        {
            ecb.AddComponent(bpe, new PathOrbit { InitialRadius = 0f, Radius = 0f, AngularSpeed = radiansPerSecond, TangentialAngle = row.Forward });
            // The two radii may come in either order: Radius 5 with Arg1 2 gives a range of 2 to
            // 5.
            ecb.AddComponent(bpe, new PathOrbitChangeable
            {
                MinRadius = Math.Min(row.Radius, row.Arg1),
                MaxRadius = Math.Max(row.Radius, row.Arg1),
                Sign = 0f,
                ChangeRate = row.Speed,
            });
            // Without this return the PathOrbit below would be added too, putting the row's radius
            // in place of the starting 0.
            return;
        }
        ecb.AddComponent(bpe, new PathOrbit { InitialRadius = row.Radius, Radius = row.Radius, AngularSpeed = radiansPerSecond, TangentialAngle = row.Forward });
        if (row.Mode == 2)
        {
            // Sign holds the direction from Radius to Arg1, so Speed need not carry one: 2 to 5
            // gives 1, and 5 to 2 gives -1. Equal radii also give -1.
            ecb.AddComponent(bpe, new PathOrbitFromTo
            {
                FromRadius = row.Radius,
                ToRadius = row.Arg1,
                Sign = row.Arg1 - row.Radius > 0f ? 1f : -1f,
                ChangeRate = row.Speed,
            });
        }
    }

    /// <summary>
    /// The int cast drops the fraction of Angle, so 22.5 becomes 22. SpawnFlag must fit in a byte
    /// to be kept unchanged.
    /// </summary>
    private static void AddSpawnBullet(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, ISpawnBulletDef row) =>
        AddBuffer<SpawnBulletWhenFinish>(bpe, ecb, bufferHolder, entityManager).Add(new SpawnBulletWhenFinish
        {
            bulletPrefabId = row.BulletId,
            count = row.Count,
            angle = (int)row.Angle,
            distance = row.Distance,
            towardAngle = row.TowardAngle,
            spawnFlag = (byte)row.SpawnFlag,
        });

    /// <summary>
    /// The checks for screen, area, fixed box and distance are independent, so one row can add
    /// several of these components.
    /// </summary>
    private static void AddReboundBorder(CommandBuffer ecb, Entity bpe, IReboundBorderDef row)
    {
        if (row.Screen == 1)
            ecb.AddComponent(bpe, new ReboundOnHitScreenTag { ClashDecLiftTime = row.ClashDecLiftTime, LimitTimes = row.ScreenLimitTimes, Times = 0 });
        if (row.Area == 1)
            ecb.AddComponent(bpe, new ReboundOnHitBoundTag { ClashDecLiftTime = row.ClashDecLiftTime });
        float[] box = row.FixedSized;
        // FixedSized gives full sizes and Extent keeps half of each: 10, 6 becomes (5, 3). An
        // empty list means no box, a single value is reported as too short, and values after the
        // second are ignored.
        if (box.Length >= 2)
            ecb.AddComponent(bpe, new ReboundOnHitFixedBox { Extent = new Vector2(box[0] / 2f, box[1] / 2f), ClashDecLiftTime = row.ClashDecLiftTime });
        else if (box.Length == 1)
            ReportShortRow(nameof(IReboundBorderDef), row.Id, nameof(row.FixedSized), 2);
        // A Distance of 0 or less means no such limit, and nothing is added.
        if (row.Distance > 0f)
            ecb.AddComponent(bpe, new DistanceFormPlayer { Distance = row.Distance });
    }

    private static void AddPathMissile(CommandBuffer ecb, Entity bpe, IPathMissileDef row) =>
        ecb.AddComponent(bpe, new MissileMovement { AccumulatedSpeed = 0f, InitialSpeed = row.InitialSpd, Accel = row.Accel });

    private static void AddPathArrow(CommandBuffer ecb, Entity bpe, IPathArrowDef row)
    {
        // Any other SearchEnemy value ends the method, so PathEffect then has no influence.
        if (row.SearchEnemy != 1)
            return;
        // PathEffect decides only whether the arrow movement is added; the bullet gets its seeking
        // components either way.
        if (row.PathEffect == 0)
            ecb.AddComponent(bpe, new PathArrowMovement { lastTargetPos = Vector2.Zero, lastRadius = 0f, radiusRandom = new SeededRandom { state = PathArrowRandomState } });
        AddSeeking(ecb, bpe, new SelectMoveToPos
        {
            CdMax = SeekingDestinationSeconds,
            SearchRadius = row.Radius,
            RandomCount = row.RandomMaxValue,
            SelectRandom = row.SelectRandom == 1,
        });
    }

    private static void AddPathDrawCircle(CommandBuffer ecb, Entity bpe, IPathDrawCircleDef row) =>
        ecb.AddComponent(bpe, new PathDrawCircleMovement { AngularSpeed = row.AngluarSpeed, Duration = row.Duration, LastPos = Vector2.Zero });

    private static void AddPathGravitation(CommandBuffer ecb, Entity bpe, IPathGravitationDef row)
    {
        ecb.AddComponent(bpe, new PathGravitationMovement
        {
            RadiusPercent = row.RadiusPercent,
            ForcePercent = row.ForcePercent,
            AngularSpeedLimit = row.AngularSpeedLimit,
            Duration = row.Duration,
            LastPos = Vector2.Zero,
        });
        // Only CdMax is set here, so the search radius, random count and random choice that
        // AddPathArrow fills keep their defaults.
        if (row.Type == 1)
            AddSeeking(ecb, bpe, new SelectMoveToPos { CdMax = SeekingDestinationSeconds });
    }

    // A bullet that picks its own destinations flies to them.
    private static void AddSeeking(CommandBuffer ecb, Entity bpe, SelectMoveToPos select)
    {
        // Adding both in one place means that no caller can add the selector without MoveToPos,
        // which starts at its default.
        ecb.AddComponent(bpe, select);
        ecb.AddComponent(bpe, default(MoveToPos));
    }

    private static void AddLerpRotation(CommandBuffer ecb, Entity bpe, IBulletLerpRotationDef row)
    {
        // Gives the entity a rotation to go with LerpSelfRotate. It begins at 0, while Start and
        // End are kept in the lerp component.
        ecb.AddComponent(bpe, new LocalRotation { Value = 0f });
        ecb.AddComponent(bpe, new LerpSelfRotate
        {
            Type = row.Type,
            Start = row.Start,
            End = row.End,
            MaxTime = row.Time,
            NowTime = 0f,
            NeedReverse = false,
        });
    }
}
