using Combat.Damage;
using Combat.Damage.Components;
using Entities;

namespace Combat.Tests.Damage;

public sealed class QueryArrivalsTests
{
    [Fact]
    public void Only_entities_new_to_the_query_arrive_whatever_moved_around_them()
    {
        using var world = new World("arrivals");
        var m = world.Manager;
        var query = m.Query().Read<BulletHitTarget>().Build();
        var arrivals = new QueryArrivals();
        var found = new List<Entity>();
        var first = Enumerable.Range(0, 200).Select(_ => m.CreateEntity(typeof(BulletHitTarget))).ToArray();
        arrivals.Find(query, found);
        Assert.Equal(first, found);

        found.Clear();
        // The last entity fills the hole; the new one takes the freed slot with a newer version.
        m.DestroyEntity(first[3]);
        var again = m.CreateEntity(typeof(BulletHitTarget));
        var gaining = m.CreateEntity();
        m.AddBuffer<BulletHitTarget>(gaining);
        var copy = m.Instantiate(first[10]);
        // Leaving the query and coming back is not arriving.
        m.AddComponent<Disabled>(first[20]);
        arrivals.Find(query, found);
        m.RemoveComponent<Disabled>(first[20]);
        arrivals.Find(query, found);

        Assert.Equal(new[] { again, gaining, copy }.OrderBy(e => e.Index), found.OrderBy(e => e.Index));
    }
}
