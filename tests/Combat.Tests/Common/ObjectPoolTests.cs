/*
 * Tests the pool's reuse, callbacks, counts and disposal. Get prefers an idle object over calling
 * the factory, and Release makes an object idle again, either directly or through a disposable
 * handle.
 */
using Combat.Common;

namespace Combat.Tests.Common;

public sealed class ObjectPoolTests
{
    [Fact]
    public void Released_objects_come_back_before_new_ones_are_made_and_the_counts_follow()
    {
        var got = new List<string>();
        var released = new List<string>();
        int made = 0;
        var pool = new ObjectPool<string>(got.Add, released.Add, () => "item" + made++, false);

        var first = pool.Get();
        var second = pool.Get();
        pool.Release(first);

        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(first, pool.Get());
        // The get callback runs for a reused object too, so item0 appears twice although it was
        // made once.
        Assert.Equal(["item0", "item1", "item0"], got);
        Assert.Equal(["item0"], released);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_handle_releases_its_object_and_dispose_drops_the_idle_ones()
    {
        var pool = new ObjectPool<object>(null, null, () => new object(), true);

        using (pool.Get(out var item))
            Assert.NotNull(item);
        // Leaving the using block released the item; null callbacks are accepted on the way.
        Assert.Equal(1, pool.countInactive);

        pool.Dispose();

        Assert.Equal(0, pool.countInactive);
    }
}
