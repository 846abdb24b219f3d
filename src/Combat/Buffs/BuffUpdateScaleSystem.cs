using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Buffs;

/// <summary>
/// Grows a unit toward the size its scale buff asks for, its avoidance and sphere trigger radii with it, and puts
/// the recorded sizes back when the effect ends. Once per combat tick; removals land at the end of the simulation.
/// A unit with a sphere trigger is stepped twice a tick, once by the pass over every scaled unit and once by the
/// pass over those with a sphere, so it grows in half the time; the second pass's values stand.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(BuffUpdateColorSystem)), Before(typeof(SelectMoveToPosSystem))]
public sealed class BuffUpdateScaleSystem : SystemBase
{
    private EntityQuery _scaled = null!;

    protected override void OnCreate() =>
        _scaled = Query().ReadWrite<SpriteScaleChange>().ReadWrite<LocalScale>().ReadWrite<RvoAgent>().Build();

    protected override void OnUpdate()
    {
        if (_scaled.IsEmpty)
            return;
        var em = Manager;
        var commands = EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _scaled.Chunks)
        {
            var entities = chunk.Entities;
            var changes = chunk.ReadWrite<SpriteScaleChange>();
            var scales = chunk.ReadWrite<LocalScale>();
            var agents = chunk.ReadWrite<RvoAgent>();
            bool spheres = chunk.Has<SphereColliderData>();
            for (int i = 0; i < entities.Length; i++)
            {
                bool ended = Step(ref changes[i], ref scales[i], ref agents[i], dt, out float sphereRadius);
                if (spheres)
                {
                    ended |= Step(ref changes[i], ref scales[i], ref agents[i], dt, out sphereRadius);
                    if (!float.IsNaN(sphereRadius))
                        em.GetComponentRef<SphereColliderData>(entities[i]).Radius = sphereRadius;
                }
                if (ended)
                    commands.RemoveComponent<SpriteScaleChange>(entities[i]);
            }
        }
    }

    /// <summary>
    /// One pass of growth, or the restore of an ending effect (true: the record is to go). The sphere trigger radius to
    /// write comes out, NaN for none.
    /// </summary>
    public static bool Step(ref SpriteScaleChange change, ref LocalScale scale, ref RvoAgent agent, float dt, out float sphereRadius)
    {
        sphereRadius = float.NaN;
        if (change.State == 1)
        {
            if (change.EnableModelScale)
                scale.Value = change.OriScale;
            if (change.EnableRvoAgentScale)
            {
                agent.radius = change.OriRadius;
                sphereRadius = change.OriSphereRadius;
            }
            return true;
        }
        if (change.State != 0 || change.nowTime >= change.Time)
            return false;
        change.nowTime = MathF.Min(change.nowTime + dt, change.Time);
        float k = change.Rate * (change.nowTime / change.Time) + 1f;
        if (change.EnableModelScale)
            scale.Value = k * change.OriScale;
        if (change.EnableRvoAgentScale)
        {
            agent.radius = k * change.OriRadius;
            sphereRadius = k * change.OriSphereRadius;
        }
        return false;
    }
}
