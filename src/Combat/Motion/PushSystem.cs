/*
 * For each pusher, asks the spatial grid for entities around its body, lets Yields drop those that
 * hold their ground, and adds PushVelocity to the Movement of the rest. Only velocity changes
 * here, so shoves from several pushers add up and positions stay as read throughout the update.
 * Grid results are indices into TreeEntities, so the tree and that list must come from the same
 * SpatialQueryUpdateSystem.
 */
using System.Numerics;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Motion;

// Pushers shove the movers overlapping their body out of it: the velocity added moves a mover clear in one
// integration step. A mover of higher crowd or push priority than the pusher holds its ground; equal ones give way.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(FollowSystem)), After(typeof(KnockBackSystem))]
[Before(typeof(VelocityChangeSystem)), Before(typeof(MoveAreaLimitSystem))]
public sealed class PushSystem : SystemBase
{
    /// <summary>
    /// Limits the hits handled per pusher in one frame, since the result buffer has no room for
    /// more.
    /// </summary>
    public const int ResultCapacity = 50;

    private EntityQuery _pushers = null!;
    private SpatialQueryUpdateSystem? _grid;

    protected override void OnCreate() =>
        _pushers = Query().Read<LocalTranslation>().Read<SphereColliderData>().Read<PushOthers>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        _grid ??= World.GetExistingSystem<SpatialQueryUpdateSystem>();
        // PushVelocity divides by dt, so a paused frame must stop here.
        if (_grid == null || !(dt > 0f))
            return;
        var grid = _grid.Tree;
        if (!grid.IsCreated)
            return;
        var entities = _grid.TreeEntities;
        var movements = GetComponentLookup<Movement>();
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var agents = GetComponentLookup<RvoAgent>(readOnly: true);
        var pushers = GetComponentLookup<PushOthers>(readOnly: true);
        // Allocated once outside the loops because stack memory is freed only on return; just the
        // first count entries belong to the current pusher.
        Span<int> results = stackalloc int[ResultCapacity];
        foreach (var chunk in _pushers.Chunks)
        {
            var self = chunk.Entities;
            var positions = chunk.Read<LocalTranslation>();
            var bodies = chunk.Read<SphereColliderData>();
            var pushes = chunk.Read<PushOthers>();
            for (int i = 0; i < self.Length; i++)
            {
                var p = positions[i].Value;
                float radius = bodies[i].Radius;
                int count = grid.QueryRange(p, radius, results);
                for (int k = 0; k < count; k++)
                {
                    var other = entities[results[k]];
                    // The search can return the pusher itself, which must not shove itself.
                    if (other == self[i] || !movements.HasComponent(other) || !translations.TryGetComponent(other, out var at))
                        continue;
                    agents.TryGetComponent(other, out var agent);
                    bool hasAgent = agents.HasComponent(other);
                    pushers.TryGetComponent(other, out var otherPush);
                    if (!Yields(hasAgent, agent, pushers.HasComponent(other), otherPush, pushes[i].Priority))
                        continue;
                    ref var movement = ref movements.GetRefRW(other);
                    // A mover without an RvoAgent is treated as a point.
                    movement.velocity += PushVelocity(p, radius, at.Value, hasAgent ? agent.radius : 0f, dt);
                }
            }
        }
    }

    /// <summary>
    /// A missing component never blocks the push. Against priority 5, an agent of 5 yields and one
    /// of 6 holds.
    /// </summary>
    public static bool Yields(bool hasAgent, in RvoAgent agent, bool isPusher, in PushOthers push, float priority) =>
        !(hasAgent && agent.priority > priority) && !(isPusher && push.Priority > priority);

    /// <summary>
    /// Needs dt above 0. Radii 1 and 0.5 at distance 1.2 overlap by 0.3; with dt 0.02 that gives
    /// speed 15, which covers 0.3 in one step.
    /// </summary>
    public static Vector2 PushVelocity(Vector2 pusher, float pusherRadius, Vector2 pushed, float pushedRadius, float dt)
    {
        var v = pushed - pusher;
        float overlap = pushedRadius + pusherRadius - SteerMath.Length(v);
        return SteerMath.Unit(v) * overlap * (1f / dt);
    }
}
