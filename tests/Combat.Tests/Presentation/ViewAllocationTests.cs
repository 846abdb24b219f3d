/*
 * Checks that handing pooled views back and out again costs no managed memory once the frames are
 * steady. Eight entities with effect views take turns losing and regaining their
 * CompanionGameObject, one change per frame, and the world is stepped after each change.
 */
using Combat.Presentation.Components;
using Combat.Tests.Support;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class ViewAllocationTests
{
    [Fact]
    public void Views_taken_back_and_handed_out_again_every_frame_allocate_nothing()
    {
        using var world = new ViewWorld(template => ViewWorld.AsEffect(template));
        var entities = new Entities.Entity[8];
        for (int i = 0; i < entities.Length; i++)
            entities[i] = world.Viewed();
        int frame = 0;

        long allocated = Allocations.OfSteadyFrames(() =>
        {
            // The counter walks the eight entities in turn, so one that loses its view in frame n
            // asks for a new one in frame n + 8.
            var entity = entities[frame++ % entities.Length];
            if (world.Manager.HasComponent<CompanionGameObject>(entity))
                world.Manager.RemoveComponent<CompanionGameObject>(entity);
            else
                world.Manager.AddComponent(entity, new CompanionGameObject { path = ViewWorld.Path });
            world.Test.Driver.Step(ViewWorld.Frame);
        });

        Assert.Equal(0, allocated);
    }
}
