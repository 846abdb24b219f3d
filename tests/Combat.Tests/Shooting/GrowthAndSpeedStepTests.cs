/*
 * Runs the systems that change a bullet's size or speed in timed steps, tick by tick with a step
 * of 0.1, and checks when the steps fall and where the values end. Both kinds of step share one
 * scheme: a countdown, a period, an amount added per step and a maximum count. The scale system
 * also writes to view objects, so some tests attach a small tree of children to an entity and
 * inspect it after a single run.
 */
using System.Numerics;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class GrowthAndSpeedStepTests
{
    /// <summary>
    /// A countdown starting at 0 makes the first step fall in tick 0. Later steps get a range
    /// because repeated subtraction of 0.1 in floats may cross zero a tick late. Forty ticks leave
    /// time for a fourth step, so a count of three shows the limit. The amount is added to the
    /// radius as well, giving 0.5 + 3 * 0.2 = 1.1 rather than a scaled 0.8. The case without a
    /// collider must grow just the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Growth_steps_in_the_first_tick_then_every_period_up_to_its_count(bool withCircle)
    {
        using var test = new CombatTestWorld();
        var bullet = test.Manager.CreateEntity();
        test.Manager.AddComponent(bullet, new LocalScale { Value = 1f });
        test.Manager.AddComponent(bullet, new ChangeScale { cd = 0f, cdMax = 1f, delta = 0.2f, maxTimes = 3 });
        if (withCircle)
            test.Manager.AddComponent(bullet, new SphereColliderData { Radius = 0.5f });

        var steps = new List<int>();
        for (int tick = 0; tick < 40; tick++)
        {
            // A step is recognised by the counter going up during the run, which gives the exact
            // tick it happened in.
            int before = test.Manager.GetComponent<ChangeScale>(bullet).curTimes;
            test.Run<ChangeScaleSystem>(dt: 0.1f);
            if (test.Manager.GetComponent<ChangeScale>(bullet).curTimes > before)
                steps.Add(tick);
        }

        Assert.Equal(3, steps.Count);
        Assert.Equal(0, steps[0]);
        Assert.InRange(steps[1], 10, 11);
        Assert.InRange(steps[2], 20, 22);
        Assert.Equal(1.6f, test.Manager.GetComponent<LocalScale>(bullet).Value, 1e-4f);
        if (withCircle)
            Assert.Equal(1.1f, test.Manager.GetComponent<SphereColliderData>(bullet).Radius, 1e-4f);
    }

    /// <summary>
    /// Children are attached in index order, and the tests rely on that order when they refer to a
    /// child by position.
    /// </summary>
    private static ViewObject View(CombatTestWorld test, Entity entity, int children)
    {
        var view = new ViewObject();
        for (int i = 0; i < children; i++)
            new ViewObject($"child{i}").SetParent(view);
        test.Manager.AddComponentObject(entity, new CompanionGameObjectView { Value = view });
        return view;
    }

    /// <summary>
    /// ChildPos holds child indexes. With 0 and 2 listed, children 1 and 3 are hidden by a scale of
    /// zero.
    /// </summary>
    [Fact]
    public void A_child_list_shows_the_listed_children_and_hides_the_others()
    {
        using var test = new CombatTestWorld();
        var bullet = test.Manager.CreateEntity();
        var view = View(test, bullet, 4);
        var shown = new FixedList64Bytes<int>();
        shown.Add(0);
        shown.Add(2);
        test.Manager.AddComponent(bullet, new ChangeChildScale { ChildPos = shown });

        test.Run<ChangeScaleSystem>();

        Assert.Equal([Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero], view.Children.Select(c => c.LocalScale));
    }

    /// <summary>
    /// Angle is in degrees while the rotation helpers work in radians, hence the conversion of 40
    /// to about 0.698. It replaces the old Y angle of 0.2 instead of adding to it, and X and Z must
    /// survive the round trip through the quaternion.
    /// </summary>
    [Fact]
    public void A_sprite_record_slices_the_first_childs_sprite_and_turns_it_about_the_vertical_axis_only()
    {
        using var test = new CombatTestWorld();
        var effect = test.Manager.CreateEntity();
        var view = View(test, effect, 2);
        var child = view.Children[0];
        var renderer = child.AddComponent<SpriteRenderer>();
        child.LocalRotation = ChangeScaleSystem.FromEuler(0.3f, 0.2f, -0.1f);
        test.Manager.AddComponent(effect, new ChangeSpriteRendererScale { Size = new Vector2(4f, 1.5f), Angle = 40f });

        test.Run<ChangeScaleSystem>();

        Assert.Equal(SpriteDrawMode.Sliced, renderer.DrawMode);
        Assert.Equal(new Vector2(4f, 1.5f), renderer.Size);
        var euler = MathUtils.ToEuler(child.LocalRotation);
        Assert.Equal(0.3f, euler.X, 1e-4f);
        Assert.Equal(40f * MathF.PI / 180f, euler.Y, 1e-4f);
        Assert.Equal(-0.1f, euler.Z, 1e-4f);
    }

    /// <summary>
    /// The start speed of 5 is above the old maximum of 2, yet the result is exactly the new
    /// maximum of 2 + 1.5 = 3.5, so (3, 4) becomes (2.1, 2.8). A zero velocity has no direction to
    /// normalise and must stay zero instead of turning into NaN.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)] // a standing bullet stays standing
    public void A_speed_step_keeps_the_direction_and_sets_the_speed_to_the_new_max(float vx, float vy, float dx, float dy)
    {
        using var test = new CombatTestWorld();
        var bullet = test.Manager.CreateEntity();
        test.Manager.AddComponent(bullet, new Movement { velocity = new Vector2(vx, vy) });
        test.Manager.AddComponent(bullet, new Movable { maxSpeed = 2f });
        test.Manager.AddComponent(bullet, new ChangeSpeed { delay = 0.25f, cd = 0f, cdMax = 1f, delta = 1.5f, maxTimes = 1 });

        // Three ticks add up to 0.3, just past the delay of 0.25.
        for (int tick = 0; tick < 3; tick++)
            test.Run<ChangeSpeedSystem>(dt: 0.1f);

        Assert.Equal(3.5f, test.Manager.GetComponent<Movable>(bullet).maxSpeed);
        var velocity = test.Manager.GetComponent<Movement>(bullet).velocity;
        Assert.Equal(dx * 3.5f, velocity.X, 1e-4f);
        Assert.Equal(dy * 3.5f, velocity.Y, 1e-4f);
    }

    [Fact]
    public void No_speed_step_comes_before_the_delay_or_beyond_the_count()
    {
        using var test = new CombatTestWorld();
        var bullet = test.Manager.CreateEntity();
        test.Manager.AddComponent(bullet, new Movement { velocity = new Vector2(0f, 1f) });
        test.Manager.AddComponent(bullet, new Movable { maxSpeed = 1f });
        test.Manager.AddComponent(bullet, new ChangeSpeed { delay = 0.5f, cd = 0f, cdMax = 0.2f, delta = 1f, maxTimes = 2 });

        // Four ticks reach only 0.4 of the 0.5 delay, so the maximum must still be 1.
        for (int tick = 0; tick < 4; tick++)
            test.Run<ChangeSpeedSystem>(dt: 0.1f);
        Assert.Equal(1f, test.Manager.GetComponent<Movable>(bullet).maxSpeed);

        // Two more seconds would fit about ten periods of 0.2, but the count stops the growth at 1
        // + 2 * 1 = 3.
        for (int tick = 0; tick < 20; tick++)
            test.Run<ChangeSpeedSystem>(dt: 0.1f);
        Assert.Equal(3f, test.Manager.GetComponent<Movable>(bullet).maxSpeed);
    }
}
