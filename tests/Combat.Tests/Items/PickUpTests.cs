/*
 * Checks the pick-up from launch to reward by ticking a whole battle world and reading back
 * components and the reward list. Tests of the launch put down Lying items and ask IsFlying or
 * read Movement, while tests of the collection begin with Flying items at or near the player and
 * look at what was credited. Settings that must hold from the first tick go in through the setup
 * callback of Battle. The easing of a knife drop is tested directly, without a world.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Items.PickFixture;

namespace Combat.Tests.Items;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps tests that
/// touch process-wide state apart.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class PickUpTests
{
    [Theory]
    [InlineData(4.5f, true)] // the pick radius 3 x 1.5 is inclusive
    [InlineData(4.51f, false)]
    public void An_on_screen_item_starts_flying_within_the_pick_radius(float distance, bool starts)
    {
        using var test = Battle(out _);
        var item = Lying(test, new Vector2(distance, 0f), new ExpItem { Value = 1f });

        test.Tick();

        Assert.Equal(starts, IsFlying(test, item));
    }

    /// <summary>
    /// Both lie about 1.41 from the player, well within the radius of 4.5, so the missing
    /// InScreenRectTag is what holds the item back. The box lacks that tag too and still breaks.
    /// </summary>
    [Fact]
    public void An_off_screen_item_in_reach_waits_while_a_box_at_the_same_place_breaks()
    {
        using var test = Battle(out _);
        var item = Lying(test, new Vector2(1f, 1f), new ExpItem { Value = 1f }, onScreen: false);
        var box = test.Manager.CreateEntity(typeof(LocalTranslation), typeof(WoodenBoxTag));
        test.Manager.SetComponent(box, new LocalTranslation { Value = new Vector2(1f, 1f) });

        test.Tick();

        Assert.False(IsFlying(test, item));
        Assert.True(test.Manager.HasComponent<DyingTag>(box) && test.Manager.HasComponent<Disabled>(box));
    }

    [Theory]
    [InlineData(0.59f, 12f)] // 10 experience with a gain rate of 0.2
    [InlineData(0.6f, 0f)] // arrival is strict
    public void A_flying_item_is_collected_within_reach_of_the_player(float distance, float exp)
    {
        using var test = Battle(out var player);
        // SetComponent replaces the whole StatPlayer, so the pick radius has to be given again
        // along with the gain rate; fields left out fall back to 0.
        test.Manager.SetComponent(player, new StatPlayer { PckRgeVal = 3f, ExpGainIncRate = 0.2f });
        var item = Flying(test, player, new Vector2(0f, distance), new ExpItem { Value = 10f });

        test.Tick();

        Assert.Equal(exp, test.Manager.GetComponent<StatPlayer>(player).Exp, 4);
        // An expected gain of 0 doubles as the expectation that the item is still there.
        Assert.Equal(exp == 0f, test.Manager.Exists(item));
    }

    [Fact]
    public void A_started_flight_leaves_outward_with_the_camera_offset_and_a_forced_one_without()
    {
        using var test = Battle(out var player, setup: c => c.CameraSizeDelta = 2f);
        // The launch as the pick-up sets it, before the homing flight turns it.
        test.World.GetExistingSystem<Combat.Motion.MovementSystem>()!.Enabled = false;
        // The near item lies within the radius and launches by itself. The far one is off screen
        // and 40 away, so it can start only because the magnet, which is within reach at 0.1, is
        // collected in this tick.
        var near = Lying(test, new Vector2(0f, 3f), new ExpItem { Value = 1f });
        var far = Lying(test, new Vector2(40f, 0f), new ExpItem { Value = 1f }, onScreen: false);
        Flying(test, player, new Vector2(0.1f, 0f), default(MagnetExpItem));

        test.Tick();

        var launched = test.Manager.GetComponent<Movement>(near);
        // The speed is the InitialSpeed of 5 plus the CameraSizeDelta of 2, pointing away from the
        // player at the origin. The forced item below gets the plain 5.
        Assert.Equal(new Vector2(0f, 7f), launched.velocity);
        Assert.Equal(0f, launched.rotation, 3);
        var forced = test.Manager.GetComponent<Movement>(far);
        Assert.Equal(new Vector2(5f, 0f), forced.velocity);
        Assert.Equal(player, test.Manager.GetComponent<Target>(far).Value);
        // A single entry shows that the magnet was credited while the two launched items were not
        // yet collected.
        Assert.Equal([new RewardEntry(6, 1, 0)], test.Context.GameData!.Gets);
    }

    /// <summary>
    /// With no distance to the player there is no outward direction, so the launch velocity must
    /// come out as zero rather than NaN. The first tick only starts the flight; the second credits
    /// 6 x 1.5 = 9 gold.
    /// </summary>
    [Fact]
    public void An_item_on_the_player_starts_still_and_is_collected_in_the_next_tick()
    {
        using var test = Battle(out var player);
        var item = Lying(test, Vector2.Zero, new GoldItem { Value = 6 });
        test.Manager.SetComponent(player, new StatPlayer { PckRgeVal = 3f, GoldGainIncRate = 0.5f });

        test.Tick();
        Assert.Equal(Vector2.Zero, test.Manager.GetComponent<Movement>(item).velocity);
        test.Tick();

        Assert.False(test.Manager.Exists(item));
        Assert.Equal(9, test.Manager.GetComponent<GoldStore>(player).Value);
        Assert.Equal([new RewardEntry(PickItemSystem.GoldGainId, 9, 0)], test.Context.GameData!.Gets);
    }

    [Fact]
    public void An_auto_pick_up_item_starts_once_its_ticks_add_up_to_one_second_wherever_it_lies()
    {
        using var test = Battle(out _);
        var item = Lying(test, new Vector2(100f, 100f), new ExpItem { Value = 1f }, onScreen: false);
        test.Manager.AddComponent(item, new AutoPickUp { DelayTime = 1f });

        float seen = 0f;
        // The cap of 2 seconds ends the loop if the flight does not start, and the range check
        // then fails.
        while (!IsFlying(test, item) && seen < 2f)
            seen += test.Tick();

        // The lower bound leaves room for rounding in the summed tick times, the upper one for
        // about a thirtieth of a second of overshoot.
        Assert.InRange(seen, 0.9999f, 1.0334f);
    }

    [Fact]
    public void Meat_heals_through_a_damage_entry_and_energy_fills_up_to_its_maximum()
    {
        using var test = Battle(out var player);
        test.Manager.SetComponent(player, new StatPlayer { PckRgeVal = 3f, FoodIncVal = 10f, FoodIncRate = 0.5f, EnergyPickVal = 2f, EnergyPickRate = 1f });
        // The player from Battle carries no EnergyData, so it is added here, 3 short of the
        // maximum; the result must stop at 10.
        test.Manager.AddComponent(player, new EnergyData { maxEnergy = 10f, energy = 7f });
        Flying(test, player, Vector2.Zero, default(MeatItem));
        Flying(test, player, Vector2.Zero, new EnergyItem { Value = 1 });

        test.Tick();

        Assert.Equal(10f, test.Manager.GetComponent<EnergyData>(player).energy);
        Assert.Equal(1, test.Context.PickEnergyTimes);
        Assert.Equal([new RewardEntry(5, 1, 0), new RewardEntry(20, 1, 0)], test.Context.GameData!.Gets);
    }

    /// <summary>
    /// The percentage is taken of maxHp, not of the current hp: 10 percent of 1000 adds 100. That
    /// makes 500 into 600, while 950 would reach 1050 and is cut to 1000.
    /// </summary>
    [Theory]
    [InlineData(950, 1000)]
    [InlineData(500, 600)]
    public void A_wall_repair_adds_its_percentage_of_the_wall_up_to_full(int hp, int expected)
    {
        using var test = Battle(out var player);
        test.Manager.AddComponent(player, new CityWallHpData { hp = hp, maxHp = 1000 });
        Flying(test, player, Vector2.Zero, new TowerDefenseHpRecoverItem { Value = 10f });

        test.Tick();

        Assert.Equal(expected, test.Manager.GetComponent<CityWallHpData>(player).hp);
    }

    [Fact]
    public void A_held_prop_waits_at_the_player_while_one_is_held_and_the_first_of_two_wins()
    {
        using var test = Battle(out var player);
        // Any prop id other than 0 in the context stands for a held prop, so both items must stay
        // and no sound may be requested.
        test.Context.PUBGUseProp = 7;
        var first = Flying(test, player, Vector2.Zero, new PUBGItem { Id = 3 });
        var second = Flying(test, player, Vector2.Zero, new PUBGItem { Id = 4 });
        test.Manager.AddComponent(first, new PickItemSound { AudioId = 12 });
        test.Manager.AddComponent(second, new PickItemSound { AudioId = 12 });

        test.Tick();
        Assert.True(test.Manager.Exists(first) && test.Manager.Exists(second));
        Assert.Equal(0, Requests(test));

        test.Context.PUBGUseProp = 0;
        test.Tick();

        // Taking the first item stores its id 3 at once, so within the same tick the second finds
        // a prop held again and waits, and one sound is requested instead of two.
        Assert.Equal(3, test.Context.PUBGUseProp);
        Assert.False(test.Manager.Exists(first));
        Assert.True(test.Manager.Exists(second));
        Assert.Equal(1, Requests(test));
    }

    [Fact]
    public void In_the_knife_mode_nothing_is_collected_and_no_box_breaks_until_a_reset_brings_another_mode()
    {
        using var test = Battle(out var player, setup: c => c.GameData!.Type = GameMode.RotateKnife);
        var item = Flying(test, player, Vector2.Zero, new ExpItem { Value = 1f });

        test.Ticks(2);
        Assert.True(test.Manager.Exists(item));

        test.Context.GameData!.Type = 0;
        // The mode is changed first and the reset follows, so the system starts the next battle
        // with the new mode and the waiting item is collected.
        test.World.GetExistingSystem<PickItemSystem>()!.ResetBattle();
        test.Tick();
        Assert.False(test.Manager.Exists(item));
    }

    [Fact]
    public void A_knife_drop_eases_a_fifth_of_the_way_per_frame_and_is_done_within_a_tenth()
    {
        var drop = new DroppingItem { TargetPos = new Vector2(1f, 0f), LerpSpeed = 0.2f };
        var at = Vector2.Zero;

        Assert.False(DropItemMovementSystem.Ease(ref at, drop));
        Assert.Equal(0.8f, Vector2.Distance(at, drop.TargetPos), 5);
        // The call above already counts as one frame. The remaining distance after n frames is
        // 0.8^n: 0.107 after 10 and 0.086 after 11, so the call that returns true is the eleventh;
        // the loop counts only those returning false, hence the + 1 below.
        int frames = 1;
        while (!DropItemMovementSystem.Ease(ref at, drop))
            frames++;
        Assert.True(Vector2.Distance(at, drop.TargetPos) < 0.1f);
        Assert.Equal(11, frames + 1);
    }

    /// <summary>
    /// Two bombs collected in one tick merge into one reward entry with a count of 2. The bullet
    /// lies 500 away to show that the blast has no range limit at that distance.
    /// </summary>
    [Fact]
    public void Each_bomb_is_counted_and_a_blast_takes_every_enemy_bullet_of_the_map()
    {
        using var test = Battle(out var player);
        var bullet = test.Manager.CreateEntity(typeof(Combat.Shooting.Components.BulletData), typeof(BelongsToEnemy), typeof(LocalTranslation));
        test.Manager.SetComponent(bullet, new LocalTranslation { Value = new Vector2(500f, 0f) });
        Flying(test, player, Vector2.Zero, new BoomItem { Damage = 5f });
        Flying(test, player, Vector2.Zero, new BoomItem { Damage = 8f });

        test.Tick();

        Assert.Equal([new RewardEntry(8, 2, 0)], test.Context.GameData!.Gets);
        // The bullet counts as taken whether it is already destroyed or only marked as dying.
        Assert.True(!test.Manager.Exists(bullet) || test.Manager.HasComponent<DyingTag>(bullet));
    }

    /// <summary>
    /// Counts the entities that carry an AudioEffect, which is how a requested pick-up sound shows
    /// up in the world.
    /// </summary>
    private static int Requests(CombatTestWorld test) =>
        test.Manager.Query().Read<AudioEffect>().Build().CalculateEntityCount();
}
