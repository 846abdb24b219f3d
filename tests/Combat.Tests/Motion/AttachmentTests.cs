/*
 * Checks how attached entities take their world transform or scale from a source entity. Source
 * and Attached build the two ends with clearly different values, so a result shows which end each
 * part came from, and the marker components passed to Attached select the way of following. Most
 * tests tick a world with one pair and read the WorldTransform. FollowOnce instead runs
 * SyncWithSourceEntitySystem alone over thousands of followers, so that a pass split over workers
 * can be compared with an ordered one.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class AttachmentTests
{
    /// <summary>
    /// The scale of 2 differs from the 0.5 of an attached entity, so a scale wrongly taken from the
    /// source would be seen.
    /// </summary>
    private static Entity Source(EntityManager em, Vector2 position, float rotation)
    {
        var source = em.CreateEntity(typeof(LocalTranslation), typeof(LocalRotation), typeof(LocalScale), typeof(WorldTransform));
        em.SetComponent(source, new LocalTranslation { Value = position });
        em.SetComponent(source, new LocalRotation { Value = rotation });
        em.SetComponent(source, new LocalScale { Value = 2f });
        return source;
    }

    /// <summary>
    /// Markers are added by type and keep their default values; components that need values are
    /// added by the tests themselves. The LocalTranslation serves as the offset from the source.
    /// </summary>
    private static Entity Attached(EntityManager em, Entity source, Vector2 offset, params Type[] markers)
    {
        var attached = em.CreateEntity(typeof(LocalTranslation), typeof(LocalRotation), typeof(LocalScale), typeof(WorldTransform));
        em.AddComponent(attached, new SourceEntity(source));
        em.SetComponent(attached, new LocalTranslation { Value = offset });
        em.SetComponent(attached, new LocalRotation { Value = 15f });
        em.SetComponent(attached, new LocalScale { Value = 0.5f });
        foreach (var marker in markers)
            em.AddComponent(attached, ComponentType.FromType(marker));
        return attached;
    }

    // Enough followers of every kind for the workers to split the pass, some whose source is gone; with a chain, one
    // follower's source is a follower visited before it and another's one visited after it.
    private static List<WorldTransform> FollowOnce(bool parallel, bool chain)
    {
        using var test = new CombatTestWorld();
        // A minimum of 0 lets any pass be split over the workers, while int.MaxValue keeps it in
        // one ordered walk.
        test.World.MinParallelEntities = parallel ? 0 : int.MaxValue;
        var em = test.Manager;
        var sources = new List<Entity>();
        for (int i = 0; i < 50; i++)
        {
            var source = Source(em, new Vector2(i, -i), i * 37f);
            // Written by hand because just the one system runs here, so nothing else fills the
            // sources' world transforms from their local ones.
            em.SetComponent(source, new WorldTransform { Position = new Vector2(i, -i), Rotation = i * 37f - 180f, Scale = 1f });
            sources.Add(source);
        }
        var followers = new List<Entity>();
        for (int i = 0; i < 3000; i++)
        {
            var source = sources[i % sources.Count];
            var follower = i % 4 == 0
                ? Attached(em, source, new Vector2(i % 3, 1f), typeof(SyncSourceTranslation))
                : Attached(em, source, new Vector2(i % 3, 1f), typeof(SyncSourceTranslation), typeof(SyncSourceRotation));
            // Mirrored views, half turning (i = 2, 10, ...) and half not (i = 6, 14, ...). The two
            // conditions below pick other followers, as their i leaves 3 when divided by 4, so no
            // follower gets the flip tag twice.
            if (i % 4 == 2)
                em.AddComponent(follower, new FlipXRotationTag { UpdateRotation = i % 8 == 2 });
            if (i % 12 == 3)
                em.AddComponent(follower, new FlipXRotationTag());
            if (i % 12 == 7)
                em.AddComponent(follower, new ChangeFashionPosWithRide { OffSet = new Vector3(0.5f, -0.25f, 0f) });
            // A start value unique to each follower. A follower that the pass skips can be
            // recognised by it afterwards.
            em.SetComponent(follower, new WorldTransform { Position = new Vector2(-i, i), Rotation = 1f, Scale = 3f });
            followers.Add(follower);
        }
        // Orphans the followers 7, 57, 107 and so on, which must keep their start values.
        em.DestroyEntity(sources[7]);
        if (chain)
        {
            // These two results depend on the order: the first reads a follower that is visited
            // later, the second one that was visited before it. Workers running freely could read
            // either the old or the new transform.
            em.SetComponent(followers[10], new SourceEntity(followers[2000]));
            em.SetComponent(followers[2500], new SourceEntity(followers[20]));
        }

        test.Run<SyncWithSourceEntitySystem>();

        return followers.ConvertAll(em.GetComponent<WorldTransform>);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Followers_spread_over_the_workers_end_as_in_one_ordered_walk(bool chain)
    {
        var ordered = FollowOnce(parallel: false, chain);
        // Follower 7 lost its source and must be unchanged, while follower 1 must have moved.
        // Without these checks, two passes that did nothing would compare as equal.
        Assert.Equal(new WorldTransform { Position = new Vector2(-7f, 7f), Rotation = 1f, Scale = 3f }, ordered[7]);
        Assert.NotEqual(new WorldTransform { Position = new Vector2(-1f, 1f), Rotation = 1f, Scale = 3f }, ordered[1]);

        Assert.Equal(ordered, FollowOnce(parallel: true, chain));
    }

    [Fact]
    public void An_entity_following_the_position_sits_at_its_offset_from_the_source_with_its_own_rotation_and_scale()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 90f);
        var attached = Attached(em, source, new Vector2(1f, -1f), typeof(SyncSourceTranslation));

        test.Tick();

        // The offset is added as it stands, 10 + 1 and 20 - 1, and is not turned by the source's
        // rotation of 90.
        Assert.Equal(new WorldTransform { Position = new Vector2(11f, 19f), Rotation = 15f, Scale = 0.5f }, em.GetComponent<WorldTransform>(attached));
    }

    [Fact]
    public void An_entity_following_position_and_rotation_sits_exactly_on_its_source_whatever_its_own_offset()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 90f);
        var attached = Attached(em, source, new Vector2(1f, -1f), typeof(SyncSourceTranslation), typeof(SyncSourceRotation));
        em.AddComponent(attached, new FlipXRotationTag { UpdateRotation = true });

        test.Tick();

        // The rotation is the source's 90 and not 90 + 15, and the offset of (1, -1) is dropped;
        // the scale is still the follower's own 0.5.
        Assert.Equal(new WorldTransform { Position = new Vector2(10f, 20f), Rotation = 90f, Scale = 0.5f }, em.GetComponent<WorldTransform>(attached));
    }

    [Theory]
    [InlineData(90f, 11f)] // facing right: the offset stands as given
    [InlineData(0f, 11f)]
    [InlineData(180f, 9f)] // facing left: the offset flips
    [InlineData(270f, 9f)]
    public void A_mirrored_view_that_does_not_turn_flips_its_offset_to_the_side_its_source_faces(float sourceRotation, float expectedX)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), sourceRotation);
        var attached = Attached(em, source, new Vector2(1f, 0f), typeof(SyncSourceTranslation), typeof(SyncSourceRotation));
        em.AddComponent(attached, new FlipXRotationTag { UpdateRotation = false });
        var plain = Attached(em, source, new Vector2(1f, 0f), typeof(SyncSourceTranslation), typeof(SyncSourceRotation));
        // Differs from the other view only in the value of its tag, so both can share a chunk. The
        // choice must be made for each entity: this one ends on its source, the other beside it.
        em.AddComponent(plain, new FlipXRotationTag { UpdateRotation = true }); // a chunk neighbour that turns

        test.Tick();

        var world = em.GetComponent<WorldTransform>(attached);
        Assert.Equal(new Vector2(expectedX, 20f), world.Position);
        // Unlike a view that turns, this one adds its own rotation of 15 to that of the source.
        Assert.Equal(15f + sourceRotation, world.Rotation);
        Assert.Equal(new Vector2(10f, 20f), em.GetComponent<WorldTransform>(plain).Position);
    }

    [Fact]
    public void The_ride_offset_adds_to_the_position_of_a_mirrored_view()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 90f);
        var attached = Attached(em, source, new Vector2(1f, 0f), typeof(SyncSourceTranslation), typeof(SyncSourceRotation));
        em.AddComponent(attached, new FlipXRotationTag { UpdateRotation = false });
        em.AddComponent(attached, new ChangeFashionPosWithRide { OffSet = new Vector3(0.5f, 0f, -1f) });

        test.Tick();

        // The source faces right, so the offset is not flipped and x is 10 + 1 + 0.5. The z of the
        // ride offset has no place in a 2D position.
        Assert.Equal(new Vector2(11.5f, 20f), em.GetComponent<WorldTransform>(attached).Position);
    }

    [Fact]
    public void An_attached_entity_whose_source_is_gone_keeps_its_last_world_transform()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 0f);
        var attached = Attached(em, source, new Vector2(1f, 1f), typeof(SyncSourceTranslation));
        test.Tick();
        var last = em.GetComponent<WorldTransform>(attached);

        em.DestroyEntity(source);
        // The offset changes after the source is gone, so placing the entity again from any
        // remembered source position would give a different result.
        em.SetComponent(attached, new LocalTranslation { Value = new Vector2(5f, 5f) });
        test.Ticks(2);

        Assert.Equal(last, em.GetComponent<WorldTransform>(attached));
    }

    /// <summary>
    /// Position following needs SyncSourceTranslation, with or without the rotation marker. The
    /// hand-written transform has values that neither source nor offset could produce, so any write
    /// to it would be noticed.
    /// </summary>
    [Fact]
    public void Following_the_rotation_alone_is_matched_by_neither_placement_and_keeps_the_creators_transform()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 90f);
        var attached = Attached(em, source, new Vector2(1f, 1f), typeof(SyncSourceRotation));
        var written = new WorldTransform { Position = new Vector2(3f, 4f), Rotation = 5f, Scale = 6f };
        em.SetComponent(attached, written);

        test.Ticks(2);

        Assert.Equal(written, em.GetComponent<WorldTransform>(attached));
    }

    [Fact]
    public void Following_the_scale_sets_only_the_local_scale_from_the_sources_times_the_factor()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 90f);
        var attached = Attached(em, source, new Vector2(1f, 1f));
        em.AddComponent(attached, new SyncSourceTrans2D { Value = 1.5f });
        var written = new WorldTransform { Position = new Vector2(3f, 4f), Rotation = 5f, Scale = 6f };
        em.SetComponent(attached, written);

        test.Tick();

        // The source's scale of 2 times the factor 1.5 replaces the local 0.5. Without a position
        // marker nothing carries it on to the world transform.
        Assert.Equal(3f, em.GetComponent<LocalScale>(attached).Value);
        Assert.Equal(written, em.GetComponent<WorldTransform>(attached));
    }

    [Fact]
    public void A_scale_taken_from_the_source_reaches_a_position_follower_in_the_next_pass()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = Source(em, new Vector2(10f, 20f), 90f);
        var attached = Attached(em, source, Vector2.Zero, typeof(SyncSourceTranslation));
        em.AddComponent(attached, new SyncSourceTrans2D { Value = 1.5f });

        // The steps are taken one by one to see the delay: the first pass places the entity with
        // its old scale of 0.5, and the new local scale of 2 x 1.5 = 3 arrives in the world
        // transform with the second. Swapping the two parts of the pass would remove this delay
        // and break the test.
        test.Driver.Step(TickDriving.FrameSeconds);
        Assert.Equal(0.5f, em.GetComponent<WorldTransform>(attached).Scale);

        test.Driver.Step(TickDriving.FrameSeconds);
        Assert.Equal(3f, em.GetComponent<WorldTransform>(attached).Scale);
    }
}
