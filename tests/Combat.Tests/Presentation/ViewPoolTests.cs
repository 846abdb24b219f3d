/*
 * Covers the pools that lend view objects to entities, from taking a view to its destruction with
 * the world. Some tests go through a ViewWorld, where an entity with a CompanionGameObject gets a
 * view on the next Run and gives it back after losing that component; others call GameObjectPools
 * directly. The counts tell the state: countActive is what is lent out, countInactive what waits
 * on the stack, countAll both. A cap on live views is kept by taking the view of the oldest entity
 * that may lose it. The general ObjectPool and the end of a battle's views are tested here too.
 */
using System.Runtime.CompilerServices;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Presentation.Pools;
using Combat.Tests.Support;
using Engine.Scene;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class ViewPoolTests
{
    [Fact]
    public void The_201st_view_takes_the_earliest_entitys_view_which_returns_on_the_next_update()
    {
        using var world = new ViewWorld();
        var first = world.Viewed();
        // The first entity gets its view in a run of its own, which makes it the oldest when the
        // cap is reached.
        world.Run();
        for (int i = 1; i < 200; i++)
            world.Viewed();
        world.Run();
        var pool = world.Test.World.GetExistingSystem<CompanionGameObjectSpawnSystem>()!.Pools.EnsurePool(world.Template);
        var earliest = world.ViewOf(first)!;

        var latest = world.Viewed();
        world.Run();

        // Going over the cap takes the request off the oldest entity at once, but its view is
        // returned one update later. Until then 201 views are active, and the newcomer has a
        // different view.
        Assert.False(world.Manager.HasComponent<CompanionGameObject>(first));
        Assert.NotNull(world.ViewOf(latest));
        Assert.NotSame(earliest, world.ViewOf(latest));
        Assert.Equal(201, pool.countActive);
        // Read between the two runs, because the pool may hold views made ahead and only the
        // change of one matters.
        int inactive = pool.countInactive;
        world.Run();
        Assert.Equal(200, pool.countActive);
        Assert.False(earliest.ActiveSelf);
        Assert.Equal(inactive + 1, pool.countInactive);
    }

    // Counts the enables of its copies, as a component drawing from the engine's random source on enable draws.
    private sealed class EnableCounter : ViewComponent
    {
        public StrongBox<int> Enables = new();

        protected override void OnEnable() => Enables.Value++;

        /// <summary>
        /// Copies receive the template's own box, so one number counts the enables of all of them.
        /// </summary>
        protected override ViewComponent? CopyFor(ViewObject target) => new EnableCounter { Enables = Enables };
    }

    // A pool that runs out makes half as many views again ahead of need; they wake only when first shown, in the frame
    // a view made then would.
    [Fact]
    public void A_pool_that_runs_out_makes_views_ahead_that_wake_only_when_shown()
    {
        var enables = new StrongBox<int>();
        using var world = new ViewWorld(template => template.AddComponent<EnableCounter>().Enables = enables);
        var pools = world.Test.World.GetExistingSystem<CompanionGameObjectSpawnSystem>()!.Pools;
        for (int i = 0; i < 3; i++)
            world.Viewed();
        world.Run();
        var pool = pools.EnsurePool(world.Template);
        // Three views are in use and half as many again, 3 / 2 = 1, were made ahead. The enable
        // count of 3 shows that the spare has not woken.
        int made = pool.countAll;
        Assert.Equal(3, pool.countActive);
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(3, enables.Value);

        var next = world.Viewed();
        world.Run();

        // The fourth entity takes the spare, so the pool's total stays the same and the spare's
        // first enable happens now.
        Assert.Equal(made, pool.countAll);
        Assert.Equal(4, enables.Value);
        var view = world.ViewOf(next)!;
        Assert.True(view.ActiveSelf);
        Assert.Equal(next, view.GetComponent<EntityComponent>()!.Entity);
    }

    [Fact]
    public void Views_made_ahead_are_handed_out_without_allocating_and_leave_with_their_pools()
    {
        var enables = new StrongBox<int>();
        var template = new ViewObject("Plain");
        template.AddComponent<EnableCounter>().Enables = enables;
        var pools = new GameObjectPools();
        int prepared = 0;
        // The callback runs once for each object stocked, and none of the four is enabled by it.
        pools.Stock(template, null, 4, _ => prepared++);
        var pool = pools.EnsurePool(template);
        Assert.Equal((4, 4, 0), (pool.countInactive, prepared, enables.Value));

        // Only the take, release and take lie between the two readings. The pool and its stock are
        // ready beforehand, and the assertions wait until after, since they could allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var shown = pools.GetOrCreate(template, null)!;
        pools.Release(shown);
        var again = pools.GetOrCreate(template, null)!;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(again.ActiveSelf);
        // Each showing enables the view again, so two takes count as two.
        Assert.Equal(2, enables.Value);
        Assert.Equal(4, pool.countAll);
        pools.DestroyAll();
        // DestroyAll also reaches a view still lent out. The template is not part of the pool and
        // is destroyed separately.
        Assert.True(again.IsDestroyed);
        template.Destroy();
    }

    [Fact]
    public void An_effects_own_cap_lowers_its_pool_for_good_the_first_time_an_object_is_taken()
    {
        var template = new ViewObject("Fx");
        template.SetActive(false);
        // The limit of 5 is stored on the template's effect component and reaches the pool when an
        // object is taken. The second take checks that it stays there.
        ViewWorld.AsEffect(template, maxActiveObjects: 5);
        var pools = new GameObjectPools();

        var item = pools.GetOrCreate(template, null)!;
        pools.Release(item);
        pools.GetOrCreate(template, null);

        Assert.Equal(5, pools.EnsurePool(template).MaxAliveCount);
        template.Destroy();
    }

    [Fact]
    public void A_second_release_gives_0_and_an_object_destroyed_on_the_stack_is_replaced()
    {
        var template = new ViewObject("Plain");
        var pools = new GameObjectPools();
        var item = pools.GetOrCreate(template, null)!;
        var pool = pools.EnsurePool(template);

        // Release returns how many objects are still lent out. Giving the same object back twice
        // returns 0 again and does not put it on the stack a second time, which would lend one
        // object to two users.
        Assert.Equal(0, pools.Release(item));
        Assert.Equal(0, pools.Release(item));
        Assert.Equal(1, pool.countInactive);

        // The object dies while it waits on the stack. The next take passes over it and makes
        // another, and countAll stays 1 because the dead one is no longer counted.
        item.Destroy();
        var replacement = pools.GetOrCreate(template, null)!;

        Assert.NotSame(item, replacement);
        Assert.True(replacement.ActiveSelf);
        Assert.Equal(1, pool.countAll);
        template.Destroy();
    }

    [Fact]
    public void Two_views_sharing_an_identity_hash_both_go_back_to_their_pool()
    {
        var template = new ViewObject("Plain");
        var pools = new GameObjectPools();
        // With a limit of 0 the pool goes on lending new objects, which the search below needs, as
        // it may take many thousands.
        pools.SetPoolLimit(template, 0);
        var byHash = new Dictionary<int, ViewObject>();
        ViewObject? first = null, second = null;
        // Identity hashes have few bits, so a pair turns up within some ten thousand objects.
        for (int i = 0; i < 1 << 20 && second == null; i++)
        {
            var item = pools.GetOrCreate(template, null)!;
            // TryAdd fails when an earlier object has the same hash, and that object and this one
            // become the pair.
            if (!byHash.TryAdd(RuntimeHelpers.GetHashCode(item), item))
                (first, second) = (byHash[RuntimeHelpers.GetHashCode(item)], item);
        }
        Assert.NotNull(second);
        var pool = pools.EnsurePool(template);
        int given = pool.countActive;

        // If the pool told its objects apart by hash alone, the second release would look like a
        // repeat. The count must drop by one each time.
        Assert.Equal(given - 1, pools.Release(first!));
        Assert.Equal(given - 2, pools.Release(second));
        Assert.Equal(2, pool.countInactive);
        Assert.False(first!.ActiveSelf);
        Assert.False(second.ActiveSelf);
        template.Destroy();
    }

    [Fact]
    public void A_retained_head_is_passed_over_so_the_cap_still_takes_the_next_oldest_view()
    {
        using var world = new ViewWorld();
        var pools = world.Test.World.GetExistingSystem<CompanionGameObjectSpawnSystem>()!.Pools;
        pools.SetPoolLimit(world.Template, 2);
        var retained = world.Viewed();
        world.Run();
        // Added after the view was given out, so the oldest entity holds a view but may not lose
        // it. With a limit of 2, the third entity must then take the place of the second.
        world.Manager.AddComponent<GameObjectRetain>(retained);
        var second = world.Viewed();
        world.Run();

        var third = world.Viewed();
        world.Run();

        Assert.True(world.Manager.HasComponent<CompanionGameObject>(retained));
        Assert.False(world.Manager.HasComponent<CompanionGameObject>(second));
        Assert.NotNull(world.ViewOf(third));
    }
}

public sealed class GenericPoolTests
{
    [Fact]
    public void The_generic_pool_makes_objects_only_when_its_stack_is_empty_and_a_handle_releases_its_object()
    {
        int made = 0;
        // The lambda that clears the list empties it between uses, and the counter shows how often
        // the factory ran.
        var pool = new Combat.Common.ObjectPool<List<int>>(null, list => list.Clear(), () => { made++; return new List<int>(); }, true);

        // Leaving the using block disposes the handle, which gives the list back. The next Get
        // finds it on the stack, so the factory is not called again.
        using (pool.Get(out var first))
            first.Add(1);
        var again = pool.Get();

        Assert.Equal(1, made);
        Assert.Empty(again);
        Assert.Equal(1, pool.countActive);
        pool.Release(again);
        pool.Dispose();
        Assert.Equal(0, pool.countInactive);
    }
}

/// <summary>
/// Disposing the world must destroy the views it shows as well as those waiting in its pools. One
/// entity keeps its view and the other gives its view back first, so both cases are covered.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ViewLifetimeTests
{
    [Fact]
    public void The_views_of_a_battle_leave_the_scene_with_its_world()
    {
        var world = new ViewWorld();
        var shown = world.Viewed();
        var returned = world.Viewed();
        world.Run();
        // Taken before disposal, because afterwards there is no world left to look the views up
        // in.
        var shownView = world.ViewOf(shown)!;
        var returnedView = world.ViewOf(returned)!;
        world.Manager.RemoveComponent<CompanionGameObject>(returned);
        world.Run();

        world.Dispose();

        Assert.True(shownView.IsDestroyed);
        Assert.True(returnedView.IsDestroyed);
    }
}
