using System.Numerics;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

public sealed partial class EnemyMoveSystem
{
    // The carrier dashes at its set speed along its heading, pulsing its buffs onto the monsters around it, and gets
    // its former speed back once when the time is up.
    private void DashAndPulse(float dt)
    {
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var monsters = _snapshotEntities.AsSpan(0, _snapshotCount);
        var positions = _snapshotPositions.AsSpan(0, _snapshotCount);
        CommandBuffer? commands = null;
        foreach (var chunk in _rangeGains.Chunks)
        {
            var entities = chunk.Entities;
            var gains = chunk.ReadWrite<BuffRangeGain>();
            var movements = chunk.ReadWrite<Movement>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var gain = ref gains[i];
                if (!Dash(ref gain, ref movements[i].velocity, dt, out bool pulse))
                {
                    Commands(ref commands).RemoveComponent<BuffRangeGain>(entities[i]);
                    continue;
                }
                if (pulse && translations.TryGetComponent(entities[i], out var carrier))
                    Pulse(gain, entities[i], carrier.Value, monsters, positions, ref commands);
            }
        }
    }

    /// <summary>
    /// One pass of a range-gain dash on the carrier's velocity; false once its time is up (the saved speed is given
    /// back). <paramref name="pulse"/> tells whether the buffs pulse in this pass. A carrier at rest dashes along +x.
    /// </summary>
    public static bool Dash(ref BuffRangeGain gain, ref Vector2 velocity, float dt, out bool pulse)
    {
        pulse = false;
        if (gain.Duration <= 0f)
        {
            if (gain.InitialVelocitySpeed != Vector2.Zero)
            {
                velocity = MathUtils.TranslationPoint(Vector2.Zero, MathUtils.GetAngle(velocity), gain.InitialVelocitySpeed.Length());
                gain.InitialVelocitySpeed = Vector2.Zero;
            }
            return false;
        }
        if (gain.InitialVelocitySpeed == Vector2.Zero)
            gain.InitialVelocitySpeed = velocity;
        velocity = MathUtils.TranslationPoint(Vector2.Zero, MathUtils.GetAngle(velocity), gain.VelocitySpeed);
        if (gain.TriggerInterval >= gain.Duration || gain.TriggerTime >= gain.TriggerInterval)
        {
            gain.TriggerTime = 0f;
            pulse = true;
        }
        gain.Duration -= dt;
        gain.TriggerTime += dt;
        return true;
    }

    private void Pulse(in BuffRangeGain gain, Entity carrier, Vector2 center, ReadOnlySpan<Entity> monsters,
        ReadOnlySpan<Vector2> positions, ref CommandBuffer? commands)
    {
        float radiusSq = gain.Radius * gain.Radius;
        for (int i = 0; i < monsters.Length; i++)
        {
            if (Vector2.DistanceSquared(center, positions[i]) > radiusSq)
                continue;
            for (int b = 0; b < gain.BuffIds.Length; b++)
                SpawnUtils.AddBuff(Commands(ref commands), gain.BuffIds[b], monsters[i], new Instigator { Value = carrier }, 0f);
        }
    }

    private CommandBuffer Commands(ref CommandBuffer? commands) =>
        commands ??= CommandBufferOf<BeginSimulationCommandBufferSystem>();
}
