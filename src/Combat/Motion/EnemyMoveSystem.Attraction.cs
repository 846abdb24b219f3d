using System.Numerics;
using Combat.Common;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

public sealed partial class EnemyMoveSystem
{
    // The attractable monsters and their positions as the attraction and the range gain start, so every pull in a
    // pass starts from where the monster stood then. Reused from pass to pass.
    private Entity[] _snapshotEntities = [];
    private Vector2[] _snapshotPositions = [];
    private int _snapshotCount;

    private void TakeAttractableSnapshot()
    {
        int count = _attractable.CalculateEntityCount();
        if (_snapshotEntities.Length < count)
        {
            int length = Math.Max(count, _snapshotEntities.Length * 2);
            Array.Resize(ref _snapshotEntities, length);
            Array.Resize(ref _snapshotPositions, length);
        }
        int at = 0;
        foreach (var chunk in _attractable.Chunks)
        {
            chunk.Entities.CopyTo(_snapshotEntities.AsSpan(at));
            var translations = chunk.Read<LocalTranslation>();
            for (int i = 0; i < translations.Length; i++)
                _snapshotPositions[at + i] = translations[i].Value;
            at += chunk.Count;
        }
        _snapshotCount = at;
    }

    // Attractors are visited in query order, so of several that reach one monster the last one sets its movement.
    private void Attract()
    {
        var pull = new Pull
        {
            Movements = GetComponentLookup<Movement>(),
            Masks = GetComponentLookup<MaskAttractData>(),
            Bosses = GetComponentLookup<BossTag>(readOnly: true),
            Elites = GetComponentLookup<EliteTag>(readOnly: true),
        };
        var monsters = _snapshotEntities.AsSpan(0, _snapshotCount);
        var positions = _snapshotPositions.AsSpan(0, _snapshotCount);
        foreach (var chunk in _attractors.Chunks)
        {
            var entities = chunk.Entities;
            var attractors = chunk.Read<AttractObject>();
            var transforms = chunk.Read<WorldTransform>();
            for (int a = 0; a < entities.Length; a++)
            {
                for (int i = 0; i < monsters.Length; i++)
                    pull.Apply(entities[a], attractors[a], transforms[a], monsters[i], positions[i]);
            }
        }
    }

    // One attractor's pull on one monster of the snapshot.
    private struct Pull
    {
        public ComponentLookup<Movement> Movements;
        public ComponentLookup<MaskAttractData> Masks;
        public ComponentLookup<BossTag> Bosses;
        public ComponentLookup<EliteTag> Elites;

        public readonly void Apply(Entity attractorEntity, in AttractObject attractor, in WorldTransform at, Entity monster, Vector2 position)
        {
            if (Vector2.DistanceSquared(at.Position, position) > attractor.Radius * attractor.Radius)
                return;
            if (attractor.IsBoosAndEliteIgnore && (Bosses.HasComponent(monster) || Elites.HasComponent(monster)))
                return;
            if (monster == attractorEntity || !Movements.TryGetComponent(monster, out var movement))
                return;
            float rotation = movement.rotation;
            var point = at.Position;
            if (!attractor.AngleSection.IsEmpty)
            {
                if (!InSector(attractor, at, position, monster))
                    return;
                point = at.Position + attractor.CenterDis * MathUtils.AngleToVec2(SectorMiddle(attractor, at.Rotation));
            }
            var v = point - position;
            if (v.LengthSquared() >= FrozenHeadingDistanceSq)
                rotation = MathUtils.GetAngleDegree(v);
            Movements.Set(monster, new Movement { rotation = rotation, velocity = SteeringMath.NormalizeSafe(v) * attractor.Speed });
        }

        // Headings are compared as they are, without wrapping. A monster that resists counts each sector pull and
        // is not pulled while it cools down.
        private readonly bool InSector(in AttractObject attractor, in WorldTransform at, Vector2 position, Entity monster)
        {
            if (Vector2.Distance(position, at.Position) < attractor.RadiusInner)
                return false;
            float heading = MathUtils.GetAngleDegree(position - at.Position);
            if (heading < at.Rotation + attractor.AngleSection[0] || heading > at.Rotation + UpperBound(attractor.AngleSection))
                return false;
            if (Masks.HasComponent(monster))
            {
                ref var mask = ref Masks.GetRefRW(monster);
                if (mask.Cd > 0f)
                    return false;
                mask.NowTime++;
            }
            return true;
        }
    }

    // Degrees: the middle of the sector, turned with the attractor.
    private static float SectorMiddle(in AttractObject attractor, float rotation)
    {
        float lower = attractor.AngleSection[0];
        return lower + (UpperBound(attractor.AngleSection) - lower) * 0.5f + rotation;
    }

    // A sector given only its lower bound has no width of its own.
    private static float UpperBound(in FixedList32Bytes<float> section) => section.Length > 1 ? section[1] : section[0];

    // The count reaching exactly MaxTime starts the cooldown; a count carried past it never does.
    public static void CoolDown(Span<MaskAttractData> masks, float dt)
    {
        for (int i = 0; i < masks.Length; i++)
        {
            ref var mask = ref masks[i];
            if (mask.Cd > 0f)
                mask.Cd -= dt;
            if (mask.NowTime == mask.MaxTime)
            {
                mask.NowTime = 0;
                mask.Cd = mask.MaxCd;
            }
        }
    }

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
                RequestBuff(Commands(ref commands), gain.BuffIds[b], monsters[i], carrier);
        }
    }

    // An add-buff request entity, as the buff system consumes them in the next combat tick.
    private static void RequestBuff(CommandBuffer commands, int buffId, Entity target, Entity instigator)
    {
        var request = commands.CreateEntity(StaticArchetypes.AddBuffArchetype);
        commands.SetComponent(request, new AddBuff { BuffId = buffId, Inc = 0f });
        commands.SetComponent(request, new Target { Value = target });
        commands.SetComponent(request, new Instigator { Value = instigator });
    }

    private CommandBuffer Commands(ref CommandBuffer? commands) =>
        commands ??= CommandBufferOf<BeginSimulationCommandBufferSystem>();
}
