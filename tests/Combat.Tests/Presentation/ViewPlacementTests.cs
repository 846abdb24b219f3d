/*
 * Checks where a view object stands, how it is turned or mirrored, and when it is visible. The
 * first tests call ViewRotation.Yaw and CompanionGameObjectSystem.Place directly. The others use a
 * ViewWorld: they change an entity's components, call Run, and then read the view that belongs to
 * it. A change to an entity shows on its view only after the next Run.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class ViewPlacementTests
{
    /// <summary>
    /// The fraction is cut off before the test for a full turn: 360.5 becomes 360 and -0.5 becomes
    /// 0, both no turn, while 359.5 becomes 359 and does turn the view.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(360.5f, true)]
    [InlineData(359.5f, false)]
    [InlineData(90f, false)]
    [InlineData(float.NaN, true)] // no direction: no turn rather than a rotation of NaN
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(float.NegativeInfinity, true)]
    public void A_heading_turns_the_view_unless_its_whole_degrees_are_a_multiple_of_360(float heading, bool identity)
    {
        var rotation = ViewRotation.Yaw(heading);

        Assert.Equal(identity, rotation == Quaternion.Identity);
        Assert.True(float.IsFinite(rotation.Y) && float.IsFinite(rotation.W));
    }

    /// <summary>
    /// Headings from 0 up to but not including 180 keep the x scale positive, and 180 itself
    /// already flips it.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    [InlineData(270f, -1f)]
    public void A_mirrored_view_flips_its_x_scale_by_the_heading(float heading, float sign)
    {
        var view = new ViewObject("Flip");

        CompanionGameObjectSystem.Place(view, new Vector2(1f, 2f), heading, 2f, flipX: true, flipTurns: false, noRotation: false);

        Assert.Equal(new Vector3(sign * 2f, 2f, 2f), view.LocalScale);
        // The entity's y becomes the view's z, since the ground plane is x and z. With flipX the
        // heading is spent on the mirror, so the rotation stays identity.
        Assert.Equal(new Vector3(1f, 0f, 2f), view.LocalPosition);
        Assert.Equal(Quaternion.Identity, view.LocalRotation);
    }

    [Fact]
    public void A_disabled_or_shadowed_view_is_hidden_and_shown_again_while_a_dying_one_stays_visible()
    {
        using var world = new ViewWorld();
        var disabled = world.Viewed();
        var shadowed = world.Viewed();
        var dying = world.Viewed();
        // The views must exist before the tags are added, so that the next run has to hide views
        // already showing and not merely skip creating them.
        world.Run();
        world.Manager.AddComponent<Disabled>(disabled);
        world.Manager.AddComponent<ShadowBody>(shadowed);
        world.Manager.AddComponent<DyingTag>(dying);
        // This entity is Disabled like the first one, but DyingTag outweighs that and keeps its
        // view visible.
        world.Manager.AddComponent<Disabled>(dying);
        world.Run();

        Assert.False(world.ViewOf(disabled)!.ActiveSelf);
        Assert.False(world.ViewOf(shadowed)!.ActiveSelf);
        Assert.True(world.ViewOf(dying)!.ActiveSelf);

        world.Manager.RemoveComponent<Disabled>(disabled);
        world.Manager.RemoveComponent<ShadowBody>(shadowed);
        world.Run();

        Assert.True(world.ViewOf(disabled)!.ActiveSelf);
        Assert.True(world.ViewOf(shadowed)!.ActiveSelf);
    }

    [Fact]
    public void A_view_follows_its_entity_every_frame()
    {
        using var world = new ViewWorld();
        var entity = world.Viewed(new Vector2(1f, 1f));
        // Creates the view at the first position, so the run after the change has to move an
        // existing view.
        world.Run();
        world.Manager.SetComponent(entity, new Combat.Motion.Components.LocalTranslation { Value = new Vector2(4f, -3f) });
        world.Run();

        Assert.Equal(new Vector3(4f, 0f, -3f), world.ViewOf(entity)!.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a view known only through the view component
    public void Every_live_view_of_a_long_run_stands_at_its_entity_and_a_destroyed_one_is_left_alone(bool asObject)
    {
        using var world = new ViewWorld();
        var entities = new Entity[40];
        var views = new ViewObject[entities.Length];
        for (int i = 0; i < entities.Length; i++)
        {
            // A path without a template: the spawn system leaves these hand-made views alone.
            entities[i] = world.Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
            world.Manager.SetComponent(entities[i], new LocalTranslation { Value = new Vector2(i, -i) });
            world.Manager.AddComponent(entities[i], new CompanionGameObject { path = ViewWorld.Path + 1 });
            views[i] = new ViewObject("View" + i);
            world.Manager.AddComponentObject(entities[i], new CompanionGameObjectView { Value = views[i] });
            // Half of the cases also attach the ViewObject itself as a component; in the others
            // CompanionGameObjectView is the only link from entity to view. Placement must work
            // either way.
            if (asObject)
                world.Manager.AddComponentObject(entities[i], views[i]);
        }
        // The entity keeps its reference to the destroyed view, so the update meets it in the
        // middle of the run and must still place those after it.
        views[30].Destroy();

        world.Run();

        // View 5, for example, stands at (5, 0, -5). The destroyed one keeps the zero position it
        // was created with, because nothing was written to it.
        for (int i = 0; i < entities.Length; i++)
            Assert.Equal(i == 30 ? Vector3.Zero : new Vector3(i, 0f, -i), views[i].LocalPosition);
    }
}
