/*
 * Pins the buffs that change how a unit looks: size, tint, hiding, tags and the health bar.
 * BuffSystem reads a buff and records changes for its target in a CommandBuffer, so the direct
 * tests play the buffer back before they look at the target. BuffUpdateScaleSystem and
 * BuffUpdateColorSystem then advance the change component on the target step by step until a step
 * returns true, which means the change is over. Sizes and tints are first tested as pure steps on
 * local structs, then partly through whole systems.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Spatial;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class LookEffectTests
{
    /// <summary>
    /// Both switches are on, so the scale and the collision radii grow together; a rate of 0.5
    /// takes a size to 1.5 times its recorded value.
    /// </summary>
    private static SpriteScaleChange Grow(float rate = 0.5f) =>
        new() { Rate = rate, SingleRate = rate, Time = 1f, EnableModelScale = true, EnableRvoAgentScale = true };

    [Fact]
    public void A_fresh_growth_starts_at_about_a_third_and_one_pass_a_tick_reaches_its_size_after_its_time()
    {
        using var world = new World("scale");
        var em = world.Manager;
        var target = em.CreateEntity();
        em.AddComponent(target, new LocalScale { Value = 1f });
        em.AddComponent(target, new RvoAgent { radius = 0.4f });
        em.AddComponent(target, new SphereColliderData { Radius = 0.2f });
        var scale = Grow();
        var commands = new CommandBuffer();

        // A fresh stack records the target's present sizes in the change component. Later steps
        // compute from these originals, and the end restores them, so they have to be taken before
        // anything grows.
        BuffSystem.ChangeScale(em, commands, new BuffData { StackCount = 1 }, ref scale, target);
        commands.Playback(em);

        var change = em.GetComponent<SpriteScaleChange>(target);
        Assert.Equal((0.5f, 1f, 0.4f, 0.2f, true), (change.Rate, change.OriScale, change.OriRadius, change.OriSphereRadius, change.Init));
        // Local copies with the same sizes as the target; the steps below write to these and not
        // to the entity.
        var local = new LocalScale { Value = 1f };
        var agent = new RvoAgent { radius = 0.4f };
        BuffUpdateScaleSystem.Step(ref change, ref local, ref agent, 0.01f, out _);
        // The first small step already adds about 0.34 of the full 0.5. After 32 steps, 0.32 in
        // time, the size is still below 1.5, and the remaining 11 bring it there.
        Assert.Equal(1.34f, local.Value, 2);
        for (int i = 0; i < 31; i++)
            BuffUpdateScaleSystem.Step(ref change, ref local, ref agent, 0.01f, out _);
        Assert.True(local.Value < 1.5f);
        for (int i = 0; i < 10; i++)
            BuffUpdateScaleSystem.Step(ref change, ref local, ref agent, 0.01f, out float sphere);
        BuffUpdateScaleSystem.Step(ref change, ref local, ref agent, 0.01f, out float last);

        Assert.Equal((1.5f, 0.6f), (local.Value, agent.radius));
        // NaN in the out value means there is no new sphere radius to write, here because the
        // growth has finished.
        Assert.True(float.IsNaN(last));
    }

    /// <summary>
    /// The change is built by hand here and not by ChangeScale, so it has no head start and needs
    /// its whole Time of 1: ten ticks of 0.1. With a sphere collider the unit is stepped twice a
    /// tick, and five ticks make up the same 1.
    /// </summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 5)]  // stepped by both passes: half the time
    public void A_unit_with_a_sphere_trigger_reaches_its_size_in_half_the_time(bool sphere, int ticks)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = em.CreateEntity();
        em.AddComponent(unit, new LocalScale { Value = 1f });
        em.AddComponent(unit, new RvoAgent { radius = 0.4f });
        if (sphere)
            em.AddComponent(unit, new SphereColliderData { Radius = 0.2f });
        var change = Grow();
        change.OriScale = 1f;
        change.OriRadius = 0.4f;
        change.OriSphereRadius = 0.2f;
        em.AddComponent(unit, change);

        // One tick short of the end the unit must still be growing: 0.9 of the time is used
        // without a sphere and 0.8 with one.
        for (int i = 0; i < ticks - 1; i++)
            test.Run<BuffUpdateScaleSystem>(0.1f);
        Assert.True(em.GetComponent<LocalScale>(unit).Value < 1.5f);
        test.Run<BuffUpdateScaleSystem>(0.1f);

        Assert.Equal(1.5f, em.GetComponent<LocalScale>(unit).Value, 4);
        Assert.Equal(0.6f, em.GetComponent<RvoAgent>(unit).radius, 4);
        if (sphere)
            Assert.Equal(0.3f, em.GetComponent<SphereColliderData>(unit).Radius, 4);
    }

    /// <summary>
    /// State 1 marks a growth that is ending. The scale goes from 2 back to the recorded 1, but
    /// with EnableRvoAgentScale off the agent keeps 0.9 instead of its recorded 0.4, and the sphere
    /// gets NaN, so that switch governs both radii.
    /// </summary>
    [Fact]
    public void An_ending_growth_restores_the_recorded_sizes_and_a_switch_left_off_keeps_its_size()
    {
        var change = Grow(1f);
        change.OriScale = 1f;
        change.OriRadius = 0.4f;
        change.OriSphereRadius = 0.2f;
        change.nowTime = 1f;
        change.State = 1;
        change.EnableRvoAgentScale = false;
        var local = new LocalScale { Value = 2f };
        var agent = new RvoAgent { radius = 0.9f };

        Assert.True(BuffUpdateScaleSystem.Step(ref change, ref local, ref agent, 0.1f, out float sphere));

        Assert.Equal((1f, 0.9f), (local.Value, agent.radius));
        Assert.True(float.IsNaN(sphere));
    }

    /// <summary>
    /// A fall from 2 stacks to 1 already ends the growth, although a stack is left. Playback leaves
    /// a change component with State 1 on the target, which the scale system then winds down.
    /// </summary>
    [Fact]
    public void A_stack_fall_of_a_scale_buff_ends_the_growth_on_the_target()
    {
        using var world = new World("scale fall");
        var em = world.Manager;
        var target = em.CreateEntity();
        em.AddComponent(target, new LocalScale { Value = 2f });
        em.AddComponent(target, new RvoAgent());
        var scale = Grow();
        scale.Init = true;
        var commands = new CommandBuffer();

        BuffSystem.ChangeScale(em, commands, new BuffData { StackCount = 1, LastStackCount = 2, State = 2 }, ref scale, target);
        commands.Playback(em);

        Assert.Equal((1, 0.5f), (em.GetComponent<SpriteScaleChange>(target).State, em.GetComponent<SpriteScaleChange>(target).Rate));
    }

    /// <summary>
    /// Applying moves state from 0 to 1 and returns false; state 2 asks for the clearing and
    /// returns true. Clearing writes the default colour, not the 0.5 grey the unit had before the
    /// tint.
    /// </summary>
    [Fact]
    public void A_tint_is_applied_once_and_cleared_to_the_neutral_value()
    {
        var change = new SpriteColorChange { R = 0.8f, G = 0.1f, B = 0.2f, A = 1f };
        var color = new SpriteSheetColor { color = new Vector4(0.5f, 0.5f, 0.5f, 0.7f) };

        Assert.False(BuffUpdateColorSystem.StepSheet(ref change, ref color));
        Assert.Equal((new Vector4(0.8f, 0.1f, 0.2f, 1f), 1), (color.color, change.state));
        change.state = 2;
        Assert.True(BuffUpdateColorSystem.StepSheet(ref change, ref color));

        Assert.Equal(SpriteSheetColor.Default.color, color.color);
    }

    [Fact]
    public void A_mesh_view_takes_the_tint_as_black_of_its_property_block()
    {
        var renderer = new ViewObject("monster").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        var change = new SpriteColorChange { R = 0.8f, G = 0.1f, B = 0.2f, A = 1f };

        BuffUpdateColorSystem.StepView(ref change, renderer, block);
        Assert.Equal(new Vector4(0.8f, 0.1f, 0.2f, 1f), renderer.PropertyBlock.GetVector("_Black", Vector4.Zero));
        change.state = 2;
        Assert.True(BuffUpdateColorSystem.StepView(ref change, renderer, block));

        // The fallback passed to GetVector is all zero, so a w of 1 shows that the cleared value
        // was really written and the property was not just missing.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), renderer.PropertyBlock.GetVector("_Black", Vector4.Zero));
    }

    /// <summary>
    /// The caller owns the returned world and has to dispose it. The buff entity is empty, so a
    /// test that checks the removal of BuffHide must add it first.
    /// </summary>
    private static (World World, Entity Target, Entity Buff) HideWorld()
    {
        var world = new World("hide");
        var em = world.Manager;
        var target = em.CreateEntity();
        em.AddComponent(target, new SpriteSheetAlpha { Value = 1f });
        em.AddComponent(target, new RvoAgent { radius = 0.45f, priority = 2f });
        return (world, target, em.CreateEntity());
    }

    /// <summary>
    /// Rounded to four places so that float noise does not break the exact comparison of the
    /// tuples.
    /// </summary>
    private static (float Alpha, float Radius) Look(EntityManager em, Entity target) =>
        (MathF.Round(em.GetComponent<SpriteSheetAlpha>(target).Value, 4), MathF.Round(em.GetComponent<RvoAgent>(target).radius, 4));

    /// <summary>
    /// The hidden radius is half the collision diameter plus the last argument: 0.5 + 0.1 = 0.6.
    /// The 0.1 of Duration falls to 0.05 and then to 0 in two ticks, and 0 still hides; the third
    /// tick goes below zero and brings back alpha 1 and radius 0.45.
    /// </summary>
    [Fact]
    public void A_constant_hide_fades_and_widens_until_its_time_is_out_then_everything_returns()
    {
        var (world, target, buff) = HideWorld();
        using var _ = world;
        var em = world.Manager;
        em.AddComponent(buff, new BuffHide());
        // This local struct carries the clock from tick to tick by ref; the component on the buff
        // entity is there so that its removal can be seen.
        var hide = new BuffHide { Duration = 0.1f, Type = 0, Alpha = 0.3f, CollisionDiameter = 1f, IsHide = true };
        var seen = new List<(float, float)>();
        for (int i = 0; i < 4; i++)
        {
            var commands = new CommandBuffer();
            BuffSystem.Hide(em, commands, buff, ref hide, target, 0.05f, 0.1f);
            commands.Playback(em);
            seen.Add(Look(em, target));
        }

        Assert.Equal([(0.3f, 0.6f), (0.3f, 0.6f), (1f, 0.45f)], seen.Take(3));
        Assert.False(em.HasComponent<BuffHideTag>(target));
        Assert.False(em.HasComponent<BuffHide>(buff));
        Assert.Equal(2f, em.GetComponent<RvoAgent>(target).priority);
    }

    /// <summary>
    /// With a step of 0.05 and an interval of 0.1 the toggles fall on ticks 3 and 5. Tick 3 shows
    /// the hidden phase, alpha 0.3 and radius 1 / 2 + 0 = 0.5, and tick 5 the visible one with the
    /// original 0.45. The ticks between them give alpha 1 and radius 0.
    /// </summary>
    [Fact]
    public void A_blinking_hide_shows_its_phase_only_on_toggle_ticks_and_is_seen_with_no_radius_between()
    {
        var (world, target, buff) = HideWorld();
        using var _ = world;
        var em = world.Manager;
        var hide = new BuffHide { Duration = 10f, Type = 1, TriggerInterval = 0.1f, Alpha = 0.3f, CollisionDiameter = 1f, IsHide = true };
        var seen = new List<(float, float)>();
        for (int i = 0; i < 6; i++)
        {
            var commands = new CommandBuffer();
            BuffSystem.Hide(em, commands, buff, ref hide, target, 0.05f, 0f);
            commands.Playback(em);
            seen.Add(Look(em, target));
        }

        Assert.Equal([(1f, 0f), (1f, 0f), (0.3f, 0.5f), (1f, 0f), (1f, 0.45f), (1f, 0f)], seen);
    }

    [Fact]
    public void A_hide_ends_without_taking_a_marker_that_names_another_buff()
    {
        var (world, target, buff) = HideWorld();
        using var _ = world;
        var em = world.Manager;
        var other = em.CreateEntity();
        em.AddComponent(target, new BuffHideTag { BuffEntity = other });
        // No duration, so the first call ends the hide. The marker is compared with the ending
        // buff before it is taken off, otherwise one buff's end would uncover a unit another buff
        // still hides.
        var hide = new BuffHide { Duration = 0f };
        var commands = new CommandBuffer();

        BuffSystem.Hide(em, commands, buff, ref hide, target, 0.05f, 0f);
        commands.Playback(em);

        Assert.Equal(other, em.GetComponent<BuffHideTag>(target).BuffEntity);
    }

    [Fact]
    public void Tags_are_the_initial_tag_and_those_of_the_listed_buffs()
    {
        using var world = new World("tags");
        var em = world.Manager;
        var unit = em.CreateEntity();
        em.AddComponent(unit, new TagInitialData { InitialValue = 3 });
        var five = em.CreateEntity();
        em.AddComponent(five, new BuffAddTag { tag = 5 });
        var all = em.CreateEntity();
        em.AddComponent(all, new BuffAddTag { tag = TagData.AllTags });
        var children = em.AddBuffer<BuffChild>(unit);
        children.Add(new BuffChild { Value = five });
        children.Add(new BuffChild { Value = all });

        var tags = BuffSystem.RebuildTags(em, unit, em.GetBuffer<BuffChild>(unit));
        // None of these three ids is the initial 3 or the 5 of the first buff, so they can come
        // only from the buff with AllTags.
        Assert.True(tags.Contains(127) && tags.Contains(64) && tags.Contains(1));
        em.GetBuffer<BuffChild>(unit).RemoveAt(1);

        // The tags are built anew from what is listed now, so removing the child is enough to lose
        // its tags.
        Assert.Equal(new TagData([3, 5]), BuffSystem.RebuildTags(em, unit, em.GetBuffer<BuffChild>(unit)));
    }

    private sealed class Bar : ViewComponent, IHpHud
    {
        /// <summary>
        /// A value no real share of health can have, so a test can tell that SetHpFill was not
        /// called.
        /// </summary>
        public float Fill = -1f;

        public void SetHpFill(float fill) => Fill = fill;
    }

    /// <summary>
    /// 50 of 200 gives 0.25. With a maximum of 0 there is no share to compute, so the bar is left
    /// alone and keeps -1.
    /// </summary>
    [Theory]
    [InlineData(50f, 200f, 0.25f)]
    [InlineData(5f, 0f, -1f)]
    public void A_health_bar_shows_the_share_of_health_left(float hp, float maxHp, float expected)
    {
        using var battle = new BuffBattle();
        var unit = battle.Unit();
        battle.Em.AddComponent(unit, new HealthData { hp = hp, maxHp = maxHp });
        var buff = battle.Em.CreateEntity();
        // Health is read from the unit named here, while the bar is found on the buff's own
        // companion view.
        battle.Em.AddComponent(buff, new SourceEntity { Value = unit });
        battle.Em.AddComponent(buff, BuffBattle.Data(1));
        battle.Em.AddComponent<BuffShowHpTag>(buff);
        var view = new ViewObject("bar");
        var bar = view.AddComponent<Bar>();
        battle.Em.AddComponentObject(buff, new CompanionGameObjectView { Value = view });

        battle.Tick();

        Assert.Equal(expected, bar.Fill);
    }
}
