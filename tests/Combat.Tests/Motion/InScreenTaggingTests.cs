/*
 * Checks which entities carry an enabled InScreenRectTag after a frame, and how bullets outside
 * the screen box are brought to their end. Each test builds a world with a camera through Battle,
 * places entities by their WorldTransform, steps the driver and reads the tag bit or the bullet
 * data. Tagging applies to entities with InScreenRectTaggable; a bullet also needs the
 * OffScreenAutoDying marker to be ended. Ending a bullet means raising its lifetime to
 * maxLifetime, and it relies on the tag left by the previous frame, so the number of frames
 * stepped matters.
 */
using System.Numerics;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Motion;

// Orthographic size 10 on the headless 1080 x 1920 screen: the tagging box reaches |x| <= 7.125 and |y| <= 12.5.
[Collection(ProcessWideState.Name)]
public sealed class InScreenTaggingTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, hence the using in each test.
    /// </summary>
    private static CombatTestWorld Battle()
    {
        var test = new CombatTestWorld();
        var camera = new ViewObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        test.Context.MainCamera = camera;
        // The bullets keep the lifetimes the tests give them; aging is not what is looked at here.
        test.World.GetExistingSystem<Combat.Shooting.BulletDestroySystem>()!.Enabled = false;
        return test;
    }

    /// <summary>
    /// Gives the entity the taggable component but not the tag, so an enabled tag after a frame is
    /// the work of tagging.
    /// </summary>
    private static Entity At(EntityManager em, Vector2 position, params ComponentType[] extra)
    {
        var entity = em.CreateEntity([typeof(WorldTransform), typeof(InScreenRectTaggable), .. extra]);
        em.SetComponent(entity, new WorldTransform { Position = position, Scale = 1f });
        return entity;
    }

    private static void Frame(CombatTestWorld test) => test.Driver.Step(1f / 30);

    /// <summary>
    /// At size 10 the visible half height is 10 and the half width 10 * 1080 / 1920 = 5.625. The
    /// box adds 2.5 and 1.5 to these, and its edges count as inside.
    /// </summary>
    [Theory]
    [InlineData(7.125f, 12.5f, true)] // the corner belongs to the box
    [InlineData(-7.125f, -12.5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(7.13f, 0f, false)]
    [InlineData(0f, -12.51f, false)]
    public void An_entity_on_or_inside_the_widened_screen_is_tagged(float x, float y, bool tagged)
    {
        using var test = Battle();
        var entity = At(test.Manager, new Vector2(x, y));

        Frame(test);

        Assert.Equal(tagged, test.Manager.IsComponentEnabled<InScreenRectTag>(entity));
    }

    [Fact]
    public void The_box_follows_the_camera_pivot_and_an_entity_that_leaves_it_loses_the_tag()
    {
        using var test = Battle();
        var em = test.Manager;
        var entity = At(em, new Vector2(0f, 12f));
        Frame(test);
        Assert.True(em.IsComponentEnabled<InScreenRectTag>(entity));

        // The pivot's z moves the box along y: at -1 the upper edge drops from 12.5 to 11.5, which
        // leaves the entity at 12 outside without having moved.
        test.Context.cameraPivot = new ViewObject("CameraPivot") { LocalPosition = new Vector3(0f, 0f, -1f) };
        Frame(test);

        Assert.False(em.IsComponentEnabled<InScreenRectTag>(entity));
    }

    [Fact]
    public void An_entity_that_leaves_and_comes_back_keeps_its_components_and_only_its_bit_changes()
    {
        using var test = Battle();
        var em = test.Manager;
        var entity = At(em, new Vector2(0f, 12f));
        Frame(test);
        // Taken after the first frame, when the tag is in place, so that any later component
        // change on leaving or returning would show.
        var types = em.GetComponentTypes(entity);

        em.SetComponent(entity, new WorldTransform { Position = new Vector2(0f, 40f) });
        Frame(test);
        Assert.False(em.IsComponentEnabled<InScreenRectTag>(entity));
        Assert.Equal(types, em.GetComponentTypes(entity));
        em.SetComponent(entity, new WorldTransform { Position = new Vector2(0f, 1f) });
        Frame(test);

        Assert.True(em.IsComponentEnabled<InScreenRectTag>(entity));
        Assert.Equal(types, em.GetComponentTypes(entity));
    }

    [Fact]
    public void An_entity_made_from_a_taggable_template_is_born_untagged_and_tagged_in_place()
    {
        using var test = Battle();
        var em = test.Manager;
        var template = em.CreateEntity(typeof(Prefab), typeof(WorldTransform));
        using (var commands = new CommandBuffer())
        {
            Combat.Motion.InScreenTaggingSystem.AddTaggable(commands, template);
            // The template gets its components only at playback, so this has to come before the
            // copies are made.
            commands.Playback(em);
        }
        var near = em.Instantiate(template);
        var far = em.Instantiate(template);
        em.SetComponent(far, new WorldTransform { Position = new Vector2(0f, 40f) });
        var types = em.GetComponentTypes(near);
        Assert.False(em.IsComponentEnabled<InScreenRectTag>(near));
        // A disabled tag counts as absent for None, so both copies match. The template is taggable
        // too, but as a Prefab it is left out, which keeps the count at 2.
        Assert.Equal(2, em.Query().Read<InScreenRectTaggable>().None<InScreenRectTag>().Build().CalculateEntityCount());

        Frame(test);

        Assert.True(em.IsComponentEnabled<InScreenRectTag>(near));
        Assert.False(em.IsComponentEnabled<InScreenRectTag>(far));
        Assert.Equal(types, em.GetComponentTypes(near));
        Assert.Equal(types, em.GetComponentTypes(far));
    }

    [Fact]
    public void Entities_that_do_not_take_part_keep_whatever_tag_they_have()
    {
        using var test = Battle();
        var em = test.Manager;
        // A tag given at creation starts enabled. Without InScreenRectTaggable this entity is
        // passed over, so the tag stays on even at (100, 100), far outside the box.
        var marked = em.CreateEntity(typeof(WorldTransform), typeof(InScreenRectTag));
        em.SetComponent(marked, new WorldTransform { Position = new Vector2(100f, 100f) });
        var plain = em.CreateEntity(typeof(WorldTransform));

        Frame(test);

        Assert.True(em.IsComponentEnabled<InScreenRectTag>(marked));
        Assert.False(em.IsComponentEnabled<InScreenRectTag>(plain));
    }

    private static Entity Bullet(EntityManager em, Vector2 position, float lifetime, float maxLifetime)
    {
        var bullet = At(em, position, typeof(OffScreenAutoDying), typeof(BulletData));
        em.SetComponent(bullet, new BulletData { lifetime = lifetime, maxLifetime = maxLifetime });
        return bullet;
    }

    [Fact]
    public void An_off_screen_bullet_is_ended_once_it_has_aged_and_only_once()
    {
        using var test = Battle();
        var em = test.Manager;
        // At lifetime 0 the bullet is left alone although it is off screen, and it keeps its
        // marker so that a later frame can still end it.
        var bullet = Bullet(em, new Vector2(50f, 0f), lifetime: 0f, maxLifetime: 3f);
        Frame(test);
        Assert.Equal(0f, em.GetComponent<BulletData>(bullet).lifetime);
        Assert.True(em.HasComponent<OffScreenAutoDying>(bullet));

        // Once aged, the bullet jumps from 0.5 to its limit of 3 and loses the marker.
        em.SetComponent(bullet, new BulletData { lifetime = 0.5f, maxLifetime = 3f });
        Frame(test);
        Assert.Equal(3f, em.GetComponent<BulletData>(bullet).lifetime);
        Assert.False(em.HasComponent<OffScreenAutoDying>(bullet));

        // With the marker gone, the same off-screen position no longer touches the lifetime, so
        // 0.7 stays.
        em.SetComponent(bullet, new BulletData { lifetime = 0.7f, maxLifetime = 3f });
        Frame(test);
        Assert.Equal(0.7f, em.GetComponent<BulletData>(bullet).lifetime);
    }

    [Fact]
    public void An_off_screen_bullet_without_a_life_limit_only_loses_its_marker()
    {
        using var test = Battle();
        // With a maxLifetime of 0 there is no limit to raise the lifetime to; the marker still
        // goes, so the bullet is not looked at again.
        var bullet = Bullet(test.Manager, new Vector2(0f, -40f), lifetime: 1f, maxLifetime: 0f);

        Frame(test);

        Assert.Equal(0f, test.Manager.GetComponent<BulletData>(bullet).maxLifetime);
        Assert.False(test.Manager.HasComponent<OffScreenAutoDying>(bullet));
    }

    [Fact]
    public void A_bullet_that_leaves_the_screen_is_untagged_in_one_update_and_ended_in_the_next()
    {
        using var test = Battle();
        var em = test.Manager;
        // Not yet aged when it is first tagged, as a bullet made in a tick is at the next frame's tagging.
        var bullet = Bullet(em, Vector2.Zero, lifetime: 0f, maxLifetime: 2f);
        Frame(test);
        Assert.True(em.IsComponentEnabled<InScreenRectTag>(bullet));
        em.SetComponent(bullet, new BulletData { lifetime = 1f, maxLifetime = 2f });

        em.SetComponent(bullet, new WorldTransform { Position = new Vector2(0f, 30f) });
        // The end check of this frame still goes by the tag from the frame before, so the lifetime
        // stays at 1 while the tag is switched off. The next frame finds the bullet untagged and
        // raises it to 2.
        Frame(test);
        Assert.False(em.IsComponentEnabled<InScreenRectTag>(bullet));
        Assert.Equal(1f, em.GetComponent<BulletData>(bullet).lifetime);

        Frame(test);
        Assert.Equal(2f, em.GetComponent<BulletData>(bullet).lifetime);
    }
}
