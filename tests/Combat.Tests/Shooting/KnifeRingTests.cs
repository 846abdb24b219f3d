/*
 * Covers the geometry and upkeep of a knife ring: its radius, turning speed, collision budget and
 * slot positions, and the short protection given to the first hero. The rules that are plain
 * functions are called directly with a ring from the Ring helper. The rest run
 * RotateKnifeMovementSystem in a world and read back positions and components.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class KnifeRingTests
{
    /// <summary>
    /// The optional values are a flat list of pairs, a slot count followed by the extra radius it
    /// gives. The other numbers are fixed, and the expected results in these tests and in
    /// KnifeGainAndClashTests are worked out from them.
    /// </summary>
    internal static RotateKnife Ring(params float[] radiusExtra)
    {
        var knife = new RotateKnife
        {
            KnifeMaxCount = 10, RadiusBasic = 2f, AngularSpeed = 180f, KnifeExtra = 2f, AngularSpeedExtra = 60f,
            StopCollisionCost = 3, MoveCollisionCost = 5
        };
        foreach (var value in radiusExtra)
            knife.RadiusExtra.Add(value);
        return knife;
    }

    /// <summary>
    /// The pairs are (5, 0.5) and (10, 1) on a base of 2. Four slots reach neither, seven reach the
    /// first for 2.5, and twelve reach both but take only the last, giving 3 and not 3.5.
    /// </summary>
    [Theory]
    [InlineData(4, 2f)]
    [InlineData(7, 2.5f)]
    [InlineData(12, 3f)]
    public void The_last_reached_pair_gives_the_extra_radius(int slots, float radius) =>
        Assert.Equal(radius, RotateKnifeSystem.GetPickRadius(Ring(5f, 0.5f, 10f, 1f), slots));

    /// <summary>
    /// Twelve slots do reach the 10, but it has no extra after it, so the pair before it decides: 2
    /// + 0.5.
    /// </summary>
    [Fact]
    public void An_unpaired_last_entry_of_the_radius_list_is_ignored() =>
        Assert.Equal(2.5f, RotateKnifeSystem.GetPickRadius(Ring(5f, 0.5f, 10f), 12));

    /// <summary>
    /// Only whole steps count: 5 slots at 2 per step make 2 steps, so 180 + 2 * 60 = 300. A
    /// KnifeExtra of zero gives no steps, which leaves the basic speed at any slot count instead of
    /// dividing by zero.
    /// </summary>
    [Fact]
    public void The_ring_turns_faster_per_KnifeExtra_slots_and_not_at_all_oddly_without_a_step()
    {
        Assert.Equal(300f, RotateKnifeMovementSystem.TurnSpeed(Ring(), 5));
        var flat = Ring();
        flat.KnifeExtra = 0f;
        Assert.Equal(180f, RotateKnifeMovementSystem.TurnSpeed(flat, 1));
        Assert.Equal(180f, RotateKnifeMovementSystem.TurnSpeed(flat, 5));
    }

    [Fact]
    public void A_switch_between_standing_and_moving_refills_the_budget_at_once()
    {
        var ring = Ring();
        var tag = new RotateKnifeBulletTag { MoveState = 1, RemainCollisionCount = 1 };

        // State 1 is standing and 2 is moving. The change sets the budget to MoveCollisionCost,
        // which is 5.
        RotateKnifeMovementSystem.Refill(ref tag, ring, moving: true);
        Assert.Equal((byte)2, tag.MoveState);
        Assert.Equal(5, tag.RemainCollisionCount);

        // With the state unchanged the spent budget must stay as it is, or knives would never wear
        // down.
        tag.RemainCollisionCount = 2;
        RotateKnifeMovementSystem.Refill(ref tag, ring, moving: true);
        Assert.Equal(2, tag.RemainCollisionCount);
    }

    [Fact]
    public void Two_knives_and_a_holder_take_three_slots_120_degrees_apart()
    {
        using var world = new ShootingWorld(GameMode.RotateKnife);
        var em = world.Manager;
        em.AddComponent(world.Owner, default(Movement));
        var shooter = em.CreateEntity();
        em.Place(shooter, Vector2.Zero);
        em.AddComponent(shooter, new SourceEntity(world.Owner));
        var ring = Ring();
        // With no turning, the angles depend on the slots alone and the first slot stays at 0
        // degrees.
        ring.AngularSpeed = 0f;
        ring.AngularSpeedExtra = 0f;
        var holder = em.CreateEntity();
        em.Place(holder, new Vector2(9f, 9f));
        // A holder takes up a slot like a knife, after the knives in the buffer, so the ring
        // already makes room for a pickup that has not arrived.
        ring.TempEntities.Add(holder);
        em.AddComponent(shooter, ring);
        var knives = em.AddBuffer<KnifeChild>(shooter);
        var a = em.CreateEntity();
        var b = em.CreateEntity();
        em.Place(a, Vector2.One);
        em.Place(b, Vector2.One);
        em.AddComponent(a, new RotateKnifeBulletTag());
        em.GetBuffer<KnifeChild>(shooter).Add(new KnifeChild { Knife = a });
        em.GetBuffer<KnifeChild>(shooter).Add(new KnifeChild { Knife = b });

        world.Test.Run<RotateKnifeMovementSystem>();

        Assert.Equal(new Vector2(0f, 2f), em.GetComponent<LocalTranslation>(a).Value);
        AssertNear(RotateKnifeMovementSystem.SlotPosition(Vector2.Zero, 2f, 120f), em.GetComponent<LocalTranslation>(b).Value);
        AssertNear(RotateKnifeMovementSystem.SlotPosition(Vector2.Zero, 2f, 240f), em.GetComponent<LocalTranslation>(holder).Value);
        // Angles run clockwise from straight up: 2 * sin 120 is the square root of 3, and 2 * cos
        // 120 is -1.
        AssertNear(new Vector2(MathF.Sqrt(3f), -1f), em.GetComponent<LocalTranslation>(b).Value);
        // The tag starts in state 0, so the first update with a standing owner counts as a switch
        // and fills the budget with StopCollisionCost.
        Assert.Equal(3, em.GetComponent<RotateKnifeBulletTag>(a).RemainCollisionCount);
    }

    [Fact]
    public void Only_the_first_hero_of_the_systems_life_is_protected_a_reset_world_gives_none()
    {
        using var world = new ShootingWorld(GameMode.RotateKnife);
        var em = world.Manager;
        world.Test.Run<RotateKnifeMovementSystem>(); // no hero yet: nothing is spent
        var hero = em.CreateEntity();
        world.Context.playerEntity = hero;

        world.Test.Run<RotateKnifeMovementSystem>();
        Assert.Equal(3f, em.GetComponent<InvincibleTimed>(hero).RemainingTime);
        // Taking the protection away by hand shows whether the next update would give it again.
        em.RemoveComponent<InvincibleTimed>(hero);
        world.Test.Run<RotateKnifeMovementSystem>();
        Assert.False(em.HasComponent<InvincibleTimed>(hero));

        // The reset clears the context but keeps the same system, and it is the system that
        // remembers the protection as spent.
        world.Context.Reset();
        var next = em.CreateEntity();
        world.Context.playerEntity = next;
        world.Test.Run<RotateKnifeMovementSystem>();
        Assert.False(em.HasComponent<InvincibleTimed>(next));
    }

    [Fact]
    public void Outside_the_knife_mode_the_ring_system_does_nothing_even_in_its_first_update()
    {
        using var world = new ShootingWorld(GameMode.Chapter);
        var hero = world.Manager.CreateEntity();
        world.Context.playerEntity = hero;

        world.Test.Run<RotateKnifeMovementSystem>();

        Assert.False(world.Manager.HasComponent<InvincibleTimed>(hero));
        // The system has switched itself off, so it stays idle in later updates as well.
        Assert.False(world.Test.World.GetExistingSystem<RotateKnifeMovementSystem>()!.Enabled);
    }

    /// <summary>
    /// Compares to four decimals, because positions from sine and cosine carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
