using System.Numerics;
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
}
