/*
 * Checks how a chain head picks enemies, gives each a node bullet, and repairs the chain when a
 * target falls or the head itself is destroyed. The tests build a head by hand, run Tick, and read
 * the head's child buffer, whose slots pair a target with its node in chain order. The last test
 * calls the linking routine directly on a hand-made list, without running any system.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class ChainBulletTests
{
    private const int Node = 700001;

    /// <summary>
    /// Adds no child buffer itself, so Targets can be read only once a Tick has run.
    /// </summary>
    private static Entity Head(ShootingWorld world, int maxNodes)
    {
        var em = world.Manager;
        var head = em.CreateEntity();
        em.Place(head, Vector2.Zero);
        em.AddComponent(head, new BulletData { Id = 1 });
        em.AddComponent(head, new SourceEntity(world.Owner));
        em.AddComponent(head, new Instigator { Value = world.Owner });
        em.AddComponent(head, new BulletChain { NodeBulletPrefab = Node, MaxNodeCount = maxNodes });
        return head;
    }

    /// <summary>
    /// The command buffer system has to run second: the structural changes recorded by the chain
    /// system take effect when it plays them back.
    /// </summary>
    private static void Tick(ShootingWorld world)
    {
        world.Test.Run<BulletChainSystem>();
        world.Test.Run<BeginDamageSettleEntityCommandBufferSystem>();
    }

    private static Entity[] Targets(ShootingWorld world, Entity head) =>
        world.Manager.GetBuffer<BulletChainChild>(head).ToArray().Select(c => c.FollowTarget).ToArray();

    [Fact]
    public void A_break_ends_the_nodes_from_the_fallen_enemy_on_and_the_chain_refills_in_the_same_tick()
    {
        using var world = new ShootingWorld();
        world.BulletTemplate(Node);
        var em = world.Manager;
        // Five enemies for a chain of three leave two spare ones for the refill to choose from.
        var enemies = Enumerable.Range(1, 5).Select(i => world.Enemy(new Vector2(i, 0f))).ToArray();
        var head = Head(world, 3);

        Tick(world);
        Assert.Equal(enemies[..3], Targets(world, head));
        // Taken before the break, because the refill writes new nodes into the same slots.
        var nodes = em.GetBuffer<BulletChainChild>(head).ToArray().Select(c => c.Bullet).ToArray();
        // The append marker is used up within the tick that made the node.
        Assert.All(nodes, n => Assert.False(em.HasComponent<AppendToBulletChain>(n)));

        em.AddComponent<DyingTag>(enemies[1]);
        // Leaving the chunk swaps its last enemy into the freed slot: the array is now E1, E5, E3, E4.
        Tick(world);

        // E1 stays, and the refill walks the enemy array from the start: it passes over E1, which
        // the chain already holds, then takes E5 and E3.
        Assert.Equal([enemies[0], enemies[4], enemies[2]], Targets(world, head));
        Assert.False(em.HasComponent<DyingTag>(nodes[0]));
        Assert.True(em.HasComponent<DyingTag>(nodes[1]));
        // This node ends although its enemy E3 is alive, because it sits behind the break; E3 then
        // gets a new node.
        Assert.True(em.HasComponent<DyingTag>(nodes[2]));
        var refilled = em.GetBuffer<BulletChainChild>(head)[1].Bullet;
        Assert.NotEqual(nodes[2], refilled);
        // A node's source is the enemy that it follows, not the head.
        Assert.Equal(enemies[4], em.GetComponent<SourceEntity>(refilled).Value);
        Assert.Equal(enemies[2], em.GetComponent<SourceEntity>(em.GetBuffer<BulletChainChild>(head)[2].Bullet).Value);
    }

    [Fact]
    public void The_nodes_of_a_destroyed_head_end_once_and_its_shell_is_freed()
    {
        using var world = new ShootingWorld();
        world.BulletTemplate(Node);
        var em = world.Manager;
        world.Enemy(new Vector2(1f, 0f));
        world.Enemy(new Vector2(2f, 0f));
        var head = Head(world, 3);
        Tick(world);
        // Copied while the head is alive, since its buffer is gone by the time the nodes are
        // checked.
        var nodes = em.GetBuffer<BulletChainChild>(head).ToArray().Select(c => c.Bullet).ToArray();

        em.DestroyEntity(head);
        Tick(world);

        Assert.All(nodes, n => Assert.True(em.HasComponent<DyingTag>(n)));
        Assert.False(em.Exists(head));
        // Disabled entities are included, so no leftover child buffer can hide from the query.
        Assert.True(em.Query().Read<BulletChainChild>().IncludeDisabled().Build().IsEmptyIgnoreFilter);
    }

    [Fact]
    public void Linking_points_the_previous_ordered_node_at_the_new_one()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var list = em.AddBuffer<BulletChainChild>(em.CreateEntity());
        var (t1, t2) = (em.CreateEntity(), em.CreateEntity());
        var (n1, n2) = (em.CreateEntity(), em.CreateEntity());
        em.AddComponent(n1, default(ConnectingBulletWithOrder));
        em.AddComponent(n2, default(ConnectingBulletWithOrder));
        // The first slot has a target but no bullet yet, as for a node still to be linked; the
        // second is complete.
        list.Add(new BulletChainChild { FollowTarget = t1 });
        list.Add(new BulletChainChild { Bullet = n2, FollowTarget = t2 });
        var orders = em.GetComponentLookup<ConnectingBulletWithOrder>();

        // A target that is in no slot is refused, and the call that follows can still place the
        // same node.
        Assert.False(BulletChainSystem.Link(list, em.CreateEntity(), n1, orders));
        Assert.True(BulletChainSystem.Link(list, t1, n1, orders));

        Assert.Equal(n1, list[0].Bullet);
        // The node placed in slot 0 is pointed at the bullet in the slot after it.
        Assert.Equal(n2, em.GetComponent<ConnectingBulletWithOrder>(n1).BeConnectBulletEntity);
    }
}
