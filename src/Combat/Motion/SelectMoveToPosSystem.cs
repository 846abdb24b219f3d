using System.Numerics;
using Combat.Buffs;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;
using Mathematics;

namespace Combat.Motion;

// Seeking bullets take an enemy on screen (or a living boss) as their destination, else a random point on the
// screen; each destination holds for CdMax seconds or until reached. It decides at the tick rate. With enemies
// listed, an expired destination is cleared in one tick and replaced in the next.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(StatPlayerLvUpSystem))]
public sealed class SelectMoveToPosSystem : SystemBase
{
    public const int DefaultRandomCount = 10;

    // Squared distance within which a destination counts as reached.
    public const float ReachedSq = 0.001f;

    // A new destination on an enemy keeps at least this far from the previous one.
    public const float MinShift = 1f;
    public const float ShiftStep = 2f;
    public const float DefaultSearchScale = 0.6f;

    private readonly List<Entity> _targets = new();
    private EntityQuery _seekers = null!;
    private EntityQuery _targetQuery = null!;

    protected override void OnCreate()
    {
        _seekers = Query().Read<LocalTranslation>().ReadWrite<SelectMoveToPos>().ReadWrite<MoveToPos>().Build();
        _targetQuery = Query().Read<EnemyTag>().Any<InScreenRectTag>().Any<BossTag>().Build();
        RequireForUpdate(_seekers);
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float dt = Time.DeltaSeconds;
        // The same k for every seeker of this update; seekers differ by their index in the query.
        uint k = new SeededRandom((uint)Time.ElapsedSeconds + 1u).NextUInt(100u);
        var screen = context.ScreenBounds;
        _targetQuery.ToEntityList(_targets);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        int index = 0;
        foreach (var chunk in _seekers.Chunks)
        {
            var positions = chunk.Read<LocalTranslation>();
            var seekers = chunk.ReadWrite<SelectMoveToPos>();
            var destinations = chunk.ReadWrite<MoveToPos>();
            for (int i = 0; i < seekers.Length; i++, index++)
            {
                var random = SeededRandom.CreateFromIndex((uint)index + k);
                if (_targets.Count == 0)
                    SeekScreenPoint(ref seekers[i], ref destinations[i], positions[i].Value, screen, ref random, dt);
                else
                    SeekEnemy(ref seekers[i], ref destinations[i], positions[i].Value, screen, _targets, translations, ref random, dt);
            }
        }
        _targets.Clear();
    }

    public static void SeekScreenPoint(ref SelectMoveToPos seek, ref MoveToPos destination, Vector2 position, AABB2D screen,
        ref SeededRandom random, float dt)
    {
        if (seek.HasTarget)
        {
            seek.Cd -= dt;
            if (seek.Cd > 0f && Vector2.DistanceSquared(position, seek.Target) > ReachedSq)
                return;
        }
        var point = screen.Min + (screen.Max - screen.Min) * random.NextFloat2();
        Take(ref seek, ref destination, point);
    }

    public static void SeekEnemy(ref SelectMoveToPos seek, ref MoveToPos destination, Vector2 position, AABB2D screen,
        List<Entity> enemies, ComponentLookup<LocalTranslation> translations, ref SeededRandom random, float dt)
    {
        if (seek.HasTarget)
        {
            seek.Cd -= dt;
            if (!(seek.Cd > 0f && Vector2.DistanceSquared(position, seek.Target) >= ReachedSq))
                seek.HasTarget = false;
            return;
        }
        var box = SearchBox(screen, seek.SearchRadius);
        bool found = false;
        var chosen = Vector2.Zero;
        if (!seek.SelectRandom)
            found = TryPickInBox(seek.RandomCount, enemies, translations, box, ref random, out chosen);
        if (!found)
        {
            // An enemy without a position gives no destination this tick.
            if (!translations.TryGetComponent(enemies[random.NextInt(enemies.Count)], out var any))
                return;
            chosen = any.Value;
        }
        // One step of 2 from within 1 always lands at least 1 away, so this ends after a step.
        while (Vector2.DistanceSquared(seek.Target, chosen) < MinShift * MinShift)
            chosen += MathUtils.RandomInUnitCircle(ref random) * ShiftStep;
        Take(ref seek, ref destination, chosen);
    }

    public static AABB2D SearchBox(AABB2D screen, float searchRadius) =>
        new(screen.Center, screen.Extents * (searchRadius > 0f ? 2f * searchRadius : DefaultSearchScale));

    // Random tries look only at the first RandomCount entries; the fallback scans the whole list in order.
    public static bool TryPickInBox(int randomCount, List<Entity> enemies, ComponentLookup<LocalTranslation> translations,
        AABB2D box, ref SeededRandom random, out Vector2 chosen)
    {
        int tries = Math.Min(randomCount <= 0 ? DefaultRandomCount : randomCount, enemies.Count);
        for (int t = 0; t < tries; t++)
        {
            if (translations.TryGetComponent(enemies[random.NextInt(tries)], out var drawn) && box.Contains(drawn.Value))
            {
                chosen = drawn.Value;
                return true;
            }
        }
        foreach (var enemy in enemies)
        {
            if (translations.TryGetComponent(enemy, out var listed) && box.Contains(listed.Value))
            {
                chosen = listed.Value;
                return true;
            }
        }
        chosen = default;
        return false;
    }

    private static void Take(ref SelectMoveToPos seek, ref MoveToPos destination, Vector2 point)
    {
        destination.Value = point;
        seek.Target = point;
        seek.HasTarget = true;
        seek.Cd = seek.CdMax;
    }
}
