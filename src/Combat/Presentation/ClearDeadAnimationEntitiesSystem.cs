using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Destroys entities that exist only to show one animation once it has finished: a sprite sheet that has stopped, or
/// an effect view that no longer plays. The destructions land at the start of the presentation group. Off-screen
/// sheets are not stepped by the drawing, so their clock runs on here, or they would never finish. A view without an
/// effect part goes once its own skeleton or clip animation has completed, so a one-shot model shows whole; one with
/// neither counts as finished.
/// </summary>
[InGroup(typeof(LateSimulationSystemGroup))]
public sealed class ClearDeadAnimationEntitiesSystem : SystemBase
{
    private EntityQuery _sheets = null!;
    private EntityQuery _views = null!;

    protected override void OnCreate()
    {
        _sheets = Query().ReadWrite<SpriteSheetAnimation>().Read<DestroyWhenAnimationNotPlayTag>().Build();
        _views = Query().Read<CompanionGameObjectView>().Read<DestroyWhenAnimationNotPlayTag>().Build();
    }

    protected override void OnUpdate()
    {
        var commands = CommandBufferOf<BeginPresentationCommandBufferSystem>();
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _sheets.Chunks)
        {
            var animations = chunk.ReadWrite<SpriteSheetAnimation>();
            var entities = chunk.Entities;
            bool indexed = chunk.Has<SpriteIndex>();
            var indices = indexed ? chunk.ReadWrite<SpriteIndex>() : default;
            for (int i = 0; i < animations.Length; i++)
            {
                if (indexed && animations[i].play && !chunk.IsComponentEnabled<InScreenRectTag>(i))
                    SpriteSheetGeometry.Step(ref animations[i], ref indices[i], dt);
                if (!animations[i].play)
                    commands.DestroyEntity(entities[i]);
            }
        }
        foreach (var chunk in _views.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                if (views[i]?.Value is not { } view || Finished(view))
                    commands.DestroyEntity(entities[i]);
            }
        }
    }

    private static bool Finished(Engine.Scene.ViewObject view) =>
        view.GetComponent<VfxInfo>() is { } vfx ? !vfx.IsPlaying : AnimationProxy.IsCompleteOn(view);
}
