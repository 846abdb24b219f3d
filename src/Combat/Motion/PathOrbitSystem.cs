/*
 * Works in a fixed order each frame: the two radius passes write PathOrbit.Radius first, so the
 * orbit pass places bullets with this frame's radius, and the aim pass comes last and rewrites
 * Movement from the positions it finds then. OnUpdate only fetches chunk spans, time and lookups,
 * while the static methods do the arithmetic on them. Nothing but the queries is kept in the
 * system; what must last between frames, such as the Sign of a radius change, lives in the
 * components.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Places orbiting bullets: their radius swings or runs to a target, they leave the centre along their velocity
// and then circle it, and return bullets aim once back at their spawn point. PathOrbit claims the bullet's
// position and rotation, so nothing else in the movement group moves it.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(MovementSystem)), After(typeof(SyncWithSourceEntitySystem))]
public sealed class PathOrbitSystem : SystemBase
{
    private EntityQuery _swing = null!;
    private EntityQuery _run = null!;
    private EntityQuery _orbit = null!;
    private EntityQuery _aim = null!;

    protected override void OnCreate()
    {
        _swing = Query().ReadWrite<PathOrbitChangeable>().ReadWrite<PathOrbit>().Build();
        _run = Query().ReadWrite<PathOrbitFromTo>().ReadWrite<PathOrbit>().Build();
        _orbit = Query().Read<PathOrbit>().Read<SourceEntity>().Read<SourcePosition>().Read<Movable>().Read<Movement>()
            .ReadWrite<LocalTranslation>().ReadWrite<LocalRotation>().Build();
        _aim = Query().Read<LocalTranslation>().Read<Movable>().Read<SourcePosition>().Read<MoveTowardSourcePosition>()
            .ReadWrite<Movement>().Build();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        // StatPlayer is not part of the query; RadiusStep takes an empty span as no bonus.
        foreach (var chunk in _swing.Chunks)
            Swing(chunk.ReadWrite<PathOrbitChangeable>(), chunk.ReadWrite<PathOrbit>(), chunk.Read<StatPlayer>(), dt);
        foreach (var chunk in _run.Chunks)
            Run(chunk.ReadWrite<PathOrbitFromTo>(), chunk.ReadWrite<PathOrbit>(), chunk.Read<StatPlayer>(), dt);

        float threshold = CombatContext.Instance?.GlobalConfig.pathOrbitDstThreshold ?? 0.01f;
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var chunk in _orbit.Chunks)
        {
            Orbit(chunk.Read<PathOrbit>(), chunk.Read<SourceEntity>(), chunk.Read<SourcePosition>(), chunk.Read<Movable>(),
                chunk.Read<Movement>(), chunk.ReadWrite<LocalTranslation>(), chunk.ReadWrite<LocalRotation>(),
                chunk.Has<SyncSourceTranslation>(), worlds, dt, threshold);
        }

        if (_aim.IsEmptyIgnoreFilter)
            return;
        // Played back at the start of the next tick's removal; until then the aim is renewed every frame.
        var commands = CommandBufferOf<BeginRemoveEntitiesEcbSystem>();
        foreach (var chunk in _aim.Chunks)
        {
            AimAtSource(chunk.Read<LocalTranslation>(), chunk.Read<Movable>(), chunk.Read<SourcePosition>(), chunk.ReadWrite<Movement>());
            foreach (var entity in chunk.Entities)
                commands.RemoveComponent<MoveTowardSourcePosition>(entity);
        }
    }

    // The hero's bullet radius bonus speeds up the radius change of an orbiting entity that carries it.
    public static float RadiusStep(float changeRate, float dt, ReadOnlySpan<StatPlayer> stats, int i) =>
        stats.IsEmpty ? changeRate * dt : changeRate * dt * (1f + stats[i].BltRadIncRate);

    public static void Swing(Span<PathOrbitChangeable> swings, Span<PathOrbit> orbits, ReadOnlySpan<StatPlayer> stats, float dt)
    {
        for (int i = 0; i < swings.Length; i++)
            Swing(ref swings[i], ref orbits[i], RadiusStep(swings[i].ChangeRate, dt, stats, i));
    }

    /// <summary>
    /// Sign holds the direction between frames, and 0 means not started, which begins by growing.
    /// Overshoot is cut off at the limit: with MaxRadius 3, a radius of 2.9 and k 0.2 give 3.1,
    /// stored as 3 with Sign -1, so the next step gives 2.8.
    /// </summary>
    public static void Swing(ref PathOrbitChangeable swing, ref PathOrbit orbit, float k)
    {
        if (swing.Sign == 0f)
            swing.Sign = 1f;
        orbit.Radius += swing.Sign * k;
        if (orbit.Radius >= swing.MaxRadius)
        {
            swing.Sign = -1f;
            orbit.Radius = swing.MaxRadius;
        }
        else if (orbit.Radius <= swing.MinRadius)
        {
            swing.Sign = 1f;
            orbit.Radius = swing.MinRadius;
        }
    }

    public static void Run(Span<PathOrbitFromTo> runs, Span<PathOrbit> orbits, ReadOnlySpan<StatPlayer> stats, float dt)
    {
        for (int i = 0; i < runs.Length; i++)
            Run(ref runs[i], ref orbits[i], RadiusStep(runs[i].ChangeRate, dt, stats, i));
    }

    public static void Run(ref PathOrbitFromTo run, ref PathOrbit orbit, float k)
    {
        // Zero means arrived here, unlike in Swing, where it means not started.
        if (run.Sign == 0f)
            return;
        orbit.Radius += run.Sign * k;
        // The test depends on the direction, so Sign has to point from the start radius towards
        // ToRadius; otherwise the first step already counts as arrival and the radius jumps there.
        if ((run.Sign > 0f && orbit.Radius >= run.ToRadius) || (run.Sign < 0f && orbit.Radius <= run.ToRadius))
        {
            orbit.Radius = run.ToRadius;
            run.Sign = 0f;
        }
    }

    /// <summary>
    /// Index i is the same bullet in all the spans, while followsSource holds for the whole chunk.
    /// </summary>
    public static void Orbit(ReadOnlySpan<PathOrbit> orbits, ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<SourcePosition> spawns,
        ReadOnlySpan<Movable> movables, ReadOnlySpan<Movement> movements, Span<LocalTranslation> positions,
        Span<LocalRotation> rotations, bool followsSource, ComponentLookup<WorldTransform> worlds, float dt, float threshold)
    {
        for (int i = 0; i < orbits.Length; i++)
        {
            // A bullet placed relative to its source circles its local origin while that source has a transform.
            var centre = followsSource && worlds.HasComponent(sources[i].Value) ? Vector2.Zero : spawns[i].Value;
            Orbit(ref positions[i].Value, ref rotations[i].Value, orbits[i], centre, movements[i], movables[i].maxSpeed, dt, threshold);
        }
    }

    /// <summary>
    /// Moves the bullet outwards until it is launch away from the centre, then circles. With radius
    /// 5, maxSpeed 10 and dt 0.02, reach is 0.2 and launch is 1 (a fifth of the radius), so a
    /// bullet starting on the centre flies straight for about five frames before it turns.
    /// </summary>
    public static void Orbit(ref Vector2 position, ref float rotation, in PathOrbit orbit, Vector2 centre, in Movement movement,
        float maxSpeed, float dt, float threshold)
    {
        float radius = orbit.Radius;
        var offset = position - centre;
        float distance = SteerMath.Length(offset);
        float reach = maxSpeed * dt;
        float launch = MathF.Max(MathF.Max(threshold, 0.2f * radius), reach);
        if (distance < launch)
        {
            // The aim point only gives the direction, as it lies a radius ahead of the bullet and
            // not of the centre; the step is limited by the distance still missing to the circle
            // and by reach.
            var aim = position + SteerMath.Unit(movement.velocity) * radius;
            position = MathUtils.MoveTowards(position, aim, MathF.Min(radius - distance, reach));
            rotation = movement.rotation;
            return;
        }
        // With every limit at 0 a bullet can stand on its centre here; it has no direction to circle in, so it stays.
        if (distance == 0f)
            return;
        // Closes a share of the gap to the radius each frame, inwards or outwards. At distance 1,
        // radius 5 and reach 0.2 the share is 0.1, giving 1.4. The cap at 1 keeps a large reach
        // from overshooting the circle.
        float eased = distance + (radius - distance) * MathF.Min(reach * 0.5f, 1f);
        var q = offset / distance * eased;
        var turned = SteerMath.Turn(q, orbit.AngularSpeed * dt);
        position = centre + turned;
        rotation = Facing(orbit, turned);
    }

    /// <summary>
    /// TangentialAngle 2 fixes the rotation at 0, 1 faces along the path, and other values face
    /// outwards. For an outward heading of 30, case 1 gives 120 with positive AngularSpeed, -60
    /// with negative and 30 with zero; the sum is not wrapped.
    /// </summary>
    public static float Facing(in PathOrbit orbit, Vector2 outward)
    {
        if (orbit.TangentialAngle == 2)
            return 0f;
        float heading = MathUtils.GetAngleDegree(outward);
        if (orbit.TangentialAngle != 1)
            return heading;
        float sign = orbit.AngularSpeed > 0f ? 1f : orbit.AngularSpeed < 0f ? -1f : 0f;
        return heading + sign * 90f;
    }

    public static void AimAtSource(ReadOnlySpan<LocalTranslation> positions, ReadOnlySpan<Movable> movables,
        ReadOnlySpan<SourcePosition> spawns, Span<Movement> movements)
    {
        for (int i = 0; i < movements.Length; i++)
        {
            // Spawn point minus position points back home; the velocity built from it replaces the
            // old one, so earlier speed is lost.
            float heading = MathUtils.GetAngleDegree(spawns[i].Value - positions[i].Value);
            movements[i].rotation = heading;
            movements[i].velocity = SteerMath.AlongHeading(heading, movables[i].maxSpeed);
        }
    }
}
