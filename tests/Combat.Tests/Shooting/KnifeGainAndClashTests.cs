/*
 * Drives RotateKnifeSystem over small hand-built worlds to check how a ring gains, loses and
 * clashes knives. Each test builds one or two fighters through the nested Knives fixture, plants
 * contacts or pickups, runs one Tick and reads the components back; one test calls AddKnifeChild
 * directly instead. A fighter is a pair of entities: the owner holds the protection stack, while
 * the shooter holds the ring and its knife buffer, and points to the owner through SourceEntity.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with each other, which
/// matters for state shared by the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class KnifeGainAndClashTests
{
    private sealed class Knives : IDisposable
    {
        public ShootingWorld World { get; } = new(GameMode.RotateKnife);
        public EntityManager Manager => World.Manager;

        /// <summary>
        /// The stack count, KnifeChildCount and the buffer length all start at the same number of
        /// knives, so a test can tell afterwards which of the three has moved. The owner is
        /// returned and the shooter comes back through the out parameter.
        /// </summary>
        public Entity Fighter(Vector2 at, out Entity shooter, int knives = 1, int budget = 0)
        {
            var em = Manager;
            var owner = em.CreateEntity();
            em.Place(owner, at);
            em.AddComponent(owner, new Invincible { StackCount = knives });
            shooter = em.CreateEntity();
            em.Place(shooter, at);
            em.AddComponent(shooter, new SourceEntity(owner));
            em.AddComponent(shooter, default(BulletShooterData));
            var template = em.CreateEntity();
            em.AddComponent<Prefab>(template);
            em.Place(template, at);
            em.AddComponent(template, new RotateKnifeBulletTag());
            var ring = KnifeRingTests.Ring();
            ring.BulletPrefab = template;
            ring.KnifeChildCount = knives;
            em.AddComponent(shooter, ring);
            // The buffer must exist before the loop, because Knife appends each new knife to it.
            em.AddBuffer<KnifeChild>(shooter);
            for (int i = 0; i < knives; i++)
                Knife(shooter, at, budget);
            return owner;
        }

        /// <summary>
        /// The link is made in both directions: the knife names its shooter in its tag, and the
        /// shooter lists the knife in its buffer.
        /// </summary>
        public Entity Knife(Entity shooter, Vector2 at, int budget)
        {
            var em = Manager;
            var knife = em.CreateEntity();
            em.Place(knife, at);
            em.AddComponent(knife, new RotateKnifeBulletTag { RemainCollisionCount = budget, MoveState = 1, ShooterEntity = shooter });
            em.AddBuffer<StatefulTriggerEvent>(knife);
            em.GetBuffer<KnifeChild>(shooter).Add(new KnifeChild { Knife = knife });
            return knife;
        }

        public Entity KnifeOf(Entity shooter, int index = 0) => Manager.GetBuffer<KnifeChild>(shooter)[index].Knife;

        /// <summary>
        /// One contact is recorded with both parties, as two colliding knives would each see it.
        /// The first entity must have an event buffer; the second may be a plain body without one,
        /// and then only the first learns of the touch.
        /// </summary>
        public void Touch(Entity a, Entity b)
        {
            var contact = new StatefulTriggerEvent(a, b) { State = StatefulEventState.Enter };
            Manager.GetBuffer<StatefulTriggerEvent>(a).Add(contact);
            if (Manager.HasBuffer<StatefulTriggerEvent>(b))
                Manager.GetBuffer<StatefulTriggerEvent>(b).Add(contact);
        }

        /// <summary>
        /// The movement system is not run here, so nothing refills a knife's budget between the
        /// contact and the checks. The command buffer system comes second so that changes recorded
        /// by RotateKnifeSystem are visible to the asserts.
        /// </summary>
        public void Tick()
        {
            World.Test.Run<RotateKnifeSystem>();
            World.Test.Run<BeginDamageSettleEntityCommandBufferSystem>();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// InitialCount is a total, not an addition: the ring starts with one knife and gains two. The
    /// request component is gone afterwards, so it is not met again on the next tick.
    /// </summary>
    [Fact]
    public void A_ring_with_InitialCount_3_holds_three_knives_after_the_tick_that_follows_its_first_knife()
    {
        using var k = new Knives();
        k.Fighter(Vector2.Zero, out var shooter);
        k.Manager.AddComponent(shooter, new RotateKnifeInitial { InitialCount = 3 });

        k.Tick();

        Assert.Equal(3, k.Manager.GetBuffer<KnifeChild>(shooter).Length);
        Assert.False(k.Manager.HasComponent<RotateKnifeInitial>(shooter));
        Assert.Equal(shooter, k.Manager.GetComponent<RotateKnifeBulletTag>(k.KnifeOf(shooter, 2)).ShooterEntity);
        // The layer is the shooter's entity index, so knives of one ring share a layer that
        // differs from another live shooter's.
        Assert.Equal(shooter.Index, k.Manager.GetComponent<CollisionLayerData>(k.KnifeOf(shooter, 2)).CollisionLayer);
    }

    /// <summary>
    /// The ring allows 10 knives and has 9, so an ask of 3 makes 1. KnifeChildCount still grows by
    /// the ask, 9 + 3 = 12, while the buffer and the owner's stack grow by the knife made, 9 + 1 =
    /// 10.
    /// </summary>
    [Fact]
    public void A_capped_addition_raises_the_score_by_the_ask_but_the_protection_by_the_knives_made()
    {
        using var k = new Knives();
        var owner = k.Fighter(Vector2.Zero, out var shooter, knives: 9);
        var ring = k.Manager.GetComponent<RotateKnife>(shooter);
        var commands = new CommandBuffer();

        int made = RotateKnifeSystem.AddKnifeChild(k.Manager, shooter, ref ring, 3, commands);
        // AddKnifeChild works through the command buffer, so it is played back before the entities
        // are checked. The score is read from the local ring that was passed by ref.
        commands.Playback(k.Manager);

        Assert.Equal(1, made);
        Assert.Equal(10, k.Manager.GetBuffer<KnifeChild>(shooter).Length);
        Assert.Equal(12, ring.KnifeChildCount);
        Assert.Equal(10, k.Manager.GetComponent<Invincible>(owner).StackCount);
    }

    /// <summary>
    /// The single contact costs each knife 2, so 3 - 2 = 1. The budgets are not set off against
    /// each other, which would leave 0.
    /// </summary>
    [Fact]
    public void Two_knives_of_budget_3_that_meet_keep_1_each()
    {
        using var k = new Knives();
        k.Fighter(Vector2.Zero, out var left, budget: 3);
        k.Fighter(Vector2.One, out var right, budget: 3);
        var (a, b) = (k.KnifeOf(left), k.KnifeOf(right));
        k.Touch(a, b);

        k.Tick();

        Assert.Equal(1, k.Manager.GetComponent<RotateKnifeBulletTag>(a).RemainCollisionCount);
        Assert.Equal(1, k.Manager.GetComponent<RotateKnifeBulletTag>(b).RemainCollisionCount);
    }

    [Fact]
    public void A_knife_of_budget_1_breaks_on_a_body_and_its_owner_loses_a_protection()
    {
        using var k = new Knives();
        var owner = k.Fighter(Vector2.Zero, out var shooter, budget: 1);
        var knife = k.KnifeOf(shooter);
        var body = k.Manager.CreateEntity();
        k.Manager.Place(body, Vector2.One);
        k.Touch(knife, body);

        k.Tick();

        // The broken knife still exists and is only marked as dying, yet it has already left the
        // ring's buffer.
        Assert.True(k.Manager.HasComponent<DyingTag>(knife));
        Assert.Equal(0, k.Manager.GetBuffer<KnifeChild>(shooter).Length);
        Assert.Equal(0, k.Manager.GetComponent<Invincible>(owner).StackCount);
        Assert.Equal(0, k.Manager.GetComponent<RotateKnife>(shooter).KnifeChildCount);
    }

    [Fact]
    public void A_broken_knife_scatters_its_drops_within_its_DropRange()
    {
        using var k = new Knives();
        const int group = 41, item = 42;
        k.World.Test.Loader.With<IDropGroupDef>(new DropGroupRow { Id = group });
        var drops = new CombatContext.DropGroup();
        // With a single item in the group, the weighted choice can only give this one, so the test
        // does not depend on chance.
        drops.ItemIds.Add(item);
        drops.Weights.Add(1);
        k.World.Context.DropGroups[group] = drops;
        var itemTemplate = k.Manager.CreateEntity();
        k.Manager.AddComponent<Prefab>(itemTemplate);
        k.Manager.AddComponent(itemTemplate, new LocalTranslation());
        k.World.Context.PrefabStore[item] = itemTemplate;
        k.Fighter(new Vector2(3f, 4f), out var shooter, budget: 1);
        var knife = k.KnifeOf(shooter);
        // The ref writes straight into the stored component, so no SetComponent is needed.
        ref var tag = ref k.Manager.GetComponentRef<RotateKnifeBulletTag>(knife);
        tag.DropGroupId = group;
        tag.DropCount = 2;
        tag.DropRange.Add(0.5f);
        tag.DropRange.Add(1.5f);
        var body = k.Manager.CreateEntity();
        k.Manager.Place(body, Vector2.One);
        k.Touch(knife, body);

        k.Tick();

        // Subtracting the fighter's place, where the knife broke, turns each target into an offset
        // that can be compared with DropRange.
        var landed = k.Manager.Query().Read<DroppingItem>().Build().ToEntityArray()
            .Select(e => k.Manager.GetComponent<DroppingItem>(e).TargetPos - new Vector2(3f, 4f)).ToArray();
        Assert.Equal(2, landed.Length);
        // Both drops share one offset, so it is chosen once for the broken knife and not per item.
        Assert.Equal(landed[0], landed[1]);
        Assert.InRange(landed[0].X, 0.5f, 1.5f);
        Assert.InRange(landed[0].Y, 0.5f, 1.5f);
    }

    /// <summary>
    /// The limit applies to the squared distance: 0.7 squared is 0.49, inside 0.5, while 0.71
    /// squared is 0.5041, outside.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.71f, false)]
    public void A_claimed_pickup_arrives_within_a_squared_half_of_its_holder(float distance, bool arrives)
    {
        using var k = new Knives();
        k.Fighter(Vector2.Zero, out var shooter);
        var em = k.Manager;
        var pickup = em.CreateEntity();
        var holder = em.CreateEntity();
        em.Place(holder, new Vector2(5f, 5f));
        em.AddComponent(holder, new RotateKnifePickHolder { PickingEntity = pickup });
        em.Place(pickup, new Vector2(5f + distance, 5f));
        em.AddComponent(pickup, new RotateKnifePickTag { ShooterEntity = shooter });
        em.AddComponent(pickup, new Target { Value = holder });
        // A claim needs all its links: the ring lists the holder, the holder names the pickup, and
        // the pickup names both the shooter and the holder. On arrival the holder leaves the list
        // and is destroyed, and a knife takes its place.
        em.GetComponentRef<RotateKnife>(shooter).TempEntities.Add(holder);

        k.Tick();

        Assert.Equal(arrives, em.HasComponent<DyingTag>(pickup));
        Assert.Equal(arrives ? 2 : 1, em.GetBuffer<KnifeChild>(shooter).Length);
        Assert.Equal(arrives ? 0 : 1, em.GetComponent<RotateKnife>(shooter).TempEntities.Length);
        Assert.Equal(!arrives, em.Exists(holder));
    }
}
