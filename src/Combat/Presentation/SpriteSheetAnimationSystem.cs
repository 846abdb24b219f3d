/*
 * Advances the sprite index of on-screen animated sheets by the frame's time step. OnUpdate picks
 * the chunks and row ranges, and Step hands each row to SpriteSheetGeometry.Step, which holds the
 * clock and repetition rules.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

/// <summary>Steps the frame clocks of on-screen sheets; a disabled one steps only while its dying view remains.</summary>
[InGroup(typeof(SpriteRenderSystemGroup)), After(typeof(SpriteSheetVerticesSystem))]
public sealed class SpriteSheetAnimationSystem : SystemBase
{
    private EntityQuery _animated = null!;

    protected override void OnCreate() =>
        _animated = Query().ReadWrite<SpriteSheetAnimation>().ReadWrite<SpriteIndex>().Read<InScreenRectTag>().IncludeDisabled().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _animated.Chunks)
        {
            // The query lets disabled entities in, so they are sorted out here, a whole chunk at a
            // time.
            if (chunk.Has<Disabled>() && !chunk.Has<ViewRemain>())
                continue;
            var animations = chunk.ReadWrite<SpriteSheetAnimation>();
            var indices = chunk.ReadWrite<SpriteIndex>();
            foreach (var r in chunk.PassingRanges)
                Step(animations.Slice(r.Start, r.Length), indices.Slice(r.Start, r.Length), dt);
        }
    }

    /// <summary>
    /// Both spans must be cut from the same range, so that index i means the same entity in each.
    /// </summary>
    private static void Step(Span<SpriteSheetAnimation> animations, Span<SpriteIndex> indices, float dt)
    {
        for (int i = 0; i < animations.Length; i++)
            SpriteSheetGeometry.Step(ref animations[i], ref indices[i], dt);
    }
}
