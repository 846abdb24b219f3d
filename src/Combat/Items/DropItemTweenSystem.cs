using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion.Components;
using Entities;
using Mathematics;

namespace Combat.Items;

// The hop of a fresh drop: sideways at a steady step in a random direction, up then down by a falling step. The
// speeds become steps per tick on the first tick, so the arc assumes a steady tick rate. A picked item stops hopping.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(DropItemOnDeadSystem)), Before(typeof(ChallengeDataCollectSystem))]
public sealed class DropItemTweenSystem : SystemBase
{
    private SeededRandom _dropPosRandom = new() { state = DropItemOnDeadSystem.DropPosRandomState };
    private EntityQuery _tweens = null!;

    protected override void OnCreate() =>
        _tweens = Query().ReadWrite<DropItemTween>().None<DyingTag>().None<MoveToPos>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _tweens.Chunks)
        {
            var tweens = chunk.ReadWrite<DropItemTween>();
            var positions = chunk.Has<LocalTranslation>() ? chunk.ReadWrite<LocalTranslation>() : default;
            for (int i = 0; i < tweens.Length; i++)
            {
                var step = Step(ref tweens[i], dt, ref _dropPosRandom);
                if (step is { } d && !positions.IsEmpty)
                    positions[i].Value += d;
            }
        }
    }

    /// <summary>One tick of a hop: the move of this tick, or none once the hop's time has run out.</summary>
    public static Vector2? Step(ref DropItemTween tween, float dt, ref SeededRandom random)
    {
        // A hop row with fewer than two speeds has nothing to move by.
        bool hops = tween.Type == 1 && tween.Arg.Length >= 2;
        if (MathF.Abs(tween.Time - tween.MaxTime) < 0.001f && hops)
        {
            float sign = random.NextFloat() >= 0.5f ? 1f : -1f;
            tween.Arg[0] = tween.Arg[0] * sign * dt;
            tween.Arg[1] = tween.Arg[1] * dt;
        }
        tween.Time -= dt;
        if (tween.Time <= 0f)
            return null;
        if (!hops)
            return Vector2.Zero;
        return new Vector2(tween.Arg[0], 2f * (tween.Time / tween.MaxTime - 0.5f) * tween.Arg[1]);
    }
}
