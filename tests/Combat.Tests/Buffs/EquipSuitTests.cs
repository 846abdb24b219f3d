/*
 * Pins how an equipped suit lives on its owner: set-up, countdown, shield, end and position. Some
 * tests call EquipSuitSystem directly in a bare World, where changes recorded in the CommandBuffer
 * reach the entities only at Playback. Others tick a CombatTestWorld, where the suit passes
 * through its enter and leave scripts over several ticks. Suit and owner are separate entities:
 * the suit holds the clock and points to its owner through SummonedBy, while the shield and the
 * SuitStateData marker sit on the owner.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class EquipSuitTests
{
    private static Entity Suit(EntityManager em, Entity owner, EquipSuitChangeModelData data)
    {
        var suit = em.CreateEntity();
        em.AddComponent(suit, new SummonedBy { Entity = owner });
        em.AddComponent(suit, data);
        em.AddComponent(suit, new LocalTranslation());
        return suit;
    }

    /// <summary>
    /// The position is away from the origin so that a followed position differs from the default
    /// LocalTranslation a suit starts with.
    /// </summary>
    private static Entity Owner(EntityManager em)
    {
        var owner = em.CreateEntity();
        em.AddComponent(owner, new LocalTranslation { Value = new Vector2(3f, 4f) });
        return owner;
    }

    /// <summary>
    /// The step 0.125 is exact in binary, so the countdown has no rounding. The set-up call already
    /// takes one step, 10 to 9.875; the next 79 take exactly 9.875 and leave 0, which does not end
    /// the suit; one more gives -0.125 and does.
    /// </summary>
    [Fact]
    public void A_suit_counts_its_time_from_the_set_up_tick_and_ends_when_it_falls_below_zero_not_when_it_reaches_zero()
    {
        using var world = new World("suit");
        var em = world.Manager;
        var owner = Owner(em);
        var suit = Suit(em, owner, new EquipSuitChangeModelData { Dur = 10f });
        using var commands = new CommandBuffer();
        EquipSuitSystem.SetUpAndClock(em, commands, suit, 0.125f);
        commands.Playback(em);
        // Cleared because the same buffer is played again below, and the set-up commands must not
        // run twice.
        commands.Clear();
        Assert.Equal(9.875f, em.GetComponent<EquipSuitChangeModelData>(suit).Dur);

        for (int i = 0; i < 79; i++)
            EquipSuitSystem.SetUpAndClock(em, commands, suit, 0.125f);
        Assert.False(em.GetComponent<EquipSuitChangeModelData>(suit).End);

        EquipSuitSystem.SetUpAndClock(em, commands, suit, 0.125f);
        commands.Playback(em);
        Assert.True(em.GetComponent<EquipSuitChangeModelData>(suit).End);
        Assert.Equal(1, em.GetComponent<EquipSuitAction>(suit).Type);
        Assert.False(em.HasComponent<SuitStateData>(owner));
    }

    [Fact]
    public void A_used_up_shield_ends_the_suit_and_its_leave_script_follows_a_tick_later()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var owner = Owner(em);
        var suit = Suit(em, owner, new EquipSuitChangeModelData { Dur = 100f, Shield = 500f });
        test.Ticks(2);
        Assert.Equal(500f, em.GetComponent<EquipSuitShield>(owner).RemainShield);
        Assert.True(em.GetComponent<EquipSuitChangeModelData>(suit).EnterActionOver);

        // Emptying the shield on the owner is enough to end the suit, since its 100 of Dur is far
        // from used up.
        em.GetComponentRef<EquipSuitShield>(owner).RemainShield = 0f;
        test.Tick();
        test.Tick();
        Assert.True(em.GetComponent<EquipSuitChangeModelData>(suit).End);
        Assert.False(em.HasComponent<EquipSuitShield>(owner));
        Assert.False(em.GetComponent<EquipSuitChangeModelData>(suit).LeaveActionOver);

        test.Tick();
        Assert.True(em.GetComponent<EquipSuitChangeModelData>(suit).LeaveActionOver);
    }

    [Fact]
    public void A_suit_without_a_shield_gives_none_and_an_ended_suit_leaves_the_battle()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var owner = Owner(em);
        var suit = Suit(em, owner, new EquipSuitChangeModelData { Dur = 0.05f });
        test.Ticks(2);
        Assert.False(em.HasComponent<EquipSuitShield>(owner));

        test.Ticks(6);

        // Passes if the suit is destroyed or is marked as dying. Exists comes first, so the tag is
        // looked up on a living entity.
        Assert.False(em.Exists(suit) && !em.HasComponent<DyingTag>(suit));
    }

    [Fact]
    public void The_end_of_a_first_suit_leaves_a_second_suit_its_shield()
    {
        using var world = new World("suits");
        var em = world.Manager;
        var owner = Owner(em);
        var first = Suit(em, owner, new EquipSuitChangeModelData { Dur = 1f, Shield = 100f });
        var second = Suit(em, owner, new EquipSuitChangeModelData { Dur = 10f, Shield = 300f });
        using var commands = new CommandBuffer();
        EquipSuitSystem.SetUpAndClock(em, commands, first, 0.5f);
        EquipSuitSystem.SetUpAndClock(em, commands, second, 0.5f);
        commands.Playback(em);
        commands.Clear();

        // The first suit has 0.5 left after set-up, so a step of 2 takes it to -1.5 and ends it.
        // The owner's marker names the second suit by then, so marker and shield stay; the shield
        // is 300, not the sum of 400.
        EquipSuitSystem.SetUpAndClock(em, commands, first, 2f);
        commands.Playback(em);

        Assert.Equal(second, em.GetComponent<SuitStateData>(owner).Value);
        Assert.Equal(300f, em.GetComponent<EquipSuitShield>(owner).RemainShield);
    }

    [Fact]
    public void A_following_suit_stands_at_its_offset_from_the_owner()
    {
        using var world = new World("follow");
        var em = world.Manager;
        var owner = Owner(em);
        var suit = Suit(em, owner, new EquipSuitChangeModelData { Offset = new Vector2(0f, 1.5f) });

        EquipSuitSystem.FollowPosition(em, suit);

        Assert.Equal(new Vector2(3f, 5.5f), em.GetComponent<LocalTranslation>(suit).Value);
    }
}
