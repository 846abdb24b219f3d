/*
 * Plays three seconds of the shipped battle and checks its interactable objects, the hero's mount
 * and the on-screen indicators. The battle's entities lead to the first two, while the indicators
 * are found by name under their canvas in the UI tree. The battle is ended in a finally block,
 * because its context is process-wide and would block later tests.
 */
using Combat.Core;
using Combat.Items.Components;
using Combat.Presentation.Components;
using Combat.Presentation.Indicators;
using Engine.UI;
using Entities;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Modules;

[Collection(ProcessWideState.Name)]
public sealed class SampleInteractionTests : IDisposable
{
    private readonly SceneAndLog _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_shipped_battle_places_its_objects_mount_chest_arrow_and_head_marker()
    {
        var battle = SampleBattle.Start(new SampleContent(SampleContent.DefaultFolder), _scene.Camera, _scene.Pivot);
        try
        {
            var context = battle.Context;
            var manager = context.World!.Manager;
            var driver = new HeadlessFrameDriver(context.World);
            for (int i = 0; i < 180; i++)
            {
                battle.Update(Engine.Input.InputState.Current);
                driver.Step(1f / 60f);
            }

            var objects = manager.Query().Read<Interactable>().Build().ToComponentArray<Interactable>();
            // Sorted first, so the check does not depend on the order in which the query returns
            // the objects.
            Assert.Equal([1, 2], objects.Select(o => o.Id).Order().ToArray());
            var ride = manager.GetComponent<RideData>(battle.Hero);
            // The mount is read only if the ride entity has a view, since && stops at the first
            // false.
            Assert.True(manager.TryGetComponentObject<CompanionGameObjectView>(ride.RideEntity, out var mount) && mount.Value!.ActiveInHierarchy);
            var canvas = Assert.Single(Canvas.All, c => c.Owner.Name == "IndicatorCanvas");
            var arrows = canvas.Owner.FindChild("ChestIndicators")!.GetComponent<ChestLocationIndicator>()!;
            Assert.Single(arrows.Indicators);
            var markers = canvas.Owner.FindChild("HeadMarkers")!.GetComponent<BubbleIndicator>()!;
            // Indicators holds key and value pairs; the value is the marker whose icon is looked
            // up by its child path.
            var marker = Assert.Single(markers.Indicators).Value;
            Assert.NotNull(marker.Find("roleMask/roleIcon")!.GetComponent<Image>()!.Sprite);
        }
        finally
        {
            battle.End();
        }
    }
}
