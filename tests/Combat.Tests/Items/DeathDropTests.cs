/*
 * Checks what a dying unit leaves behind: drops from its wave's groups, extra drops listed on the
 * unit itself, and the gains recorded in GameData. Each test fills the context through
 * DropFixture, creates units that already carry DyingTag, and lets one tick turn them into drops.
 * Later cases cover the limit on crowded drops, a malformed group and the hop that moves a drop,
 * whose step is called directly.
 */
using System.Numerics;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Tests.Support;
using Mathematics;
using static Combat.Tests.Items.DropFixture;

namespace Combat.Tests.Items;

[Collection(ProcessWideState.Name)]
public sealed class DeathDropTests
{
    /// <summary>
    /// Off the origin, so a drop left at a default position fails the checks.
    /// </summary>
    private static readonly Vector2 Spot = new(3f, -2f);

    /// <summary>
    /// Odds of 10000 always pass. The experience is 10 * (1 + 0.5) = 15, and a single group puts
    /// its drop exactly on the unit. DropItemOnDead is removed afterwards, which is why the second
    /// tick adds no drop.
    /// </summary>
    [Fact]
    public void A_wave_with_one_sure_group_drops_exactly_at_the_monster_with_its_extra_experience()
    {
        using var test = Battle();
        Template(test, 5, exp: 10f);
        test.Context.DropGroups[1] = Group((5, 1));
        Wave(test, 100, (1, 10000));
        var unit = Dying(test, Spot, wave: 100, extraMul: 0.5f);

        test.Tick();

        var drop = Assert.Single(Drops(test));
        Assert.Equal((5, Spot, 15f), drop);
        Assert.False(test.Manager.HasComponent<DropItemOnDead>(unit));
        test.Tick();
        Assert.Single(Drops(test));
    }

    /// <summary>
    /// With more than one group each drop is shifted by up to 0.3 on each axis, and the two must
    /// not land on the same point.
    /// </summary>
    [Fact]
    public void Two_groups_scatter_their_drops_within_the_radius_factor()
    {
        using var test = Battle();
        Template(test, 5);
        test.Context.DropGroups[1] = Group((5, 1));
        Wave(test, 100, (1, 10000), (1, 10000));
        Dying(test, Spot, wave: 100);

        test.Tick();

        var drops = Drops(test);
        Assert.Equal(2, drops.Count);
        Assert.All(drops, d => Assert.True(MathF.Abs(d.At.X - Spot.X) <= 0.3f && MathF.Abs(d.At.Y - Spot.Y) <= 0.3f));
        Assert.NotEqual(drops[0].At, drops[1].At);
    }

    /// <summary>
    /// The roll runs from 0 to 10000, since the upper bound of NextInt is exclusive. Odds equal to
    /// the roll still drop, and odds one lower do not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_group_drops_when_the_roll_of_its_index_generator_is_at_most_its_odds(int oddsOffset, bool drops)
    {
        using var test = Battle();
        Template(test, 5);
        test.Context.DropGroups[1] = Group((5, 1));
        // In the first second the first group's generator is made from index 0.
        int roll = SeededRandom.CreateFromIndex(0).NextInt(10001);
        Wave(test, 100, (1, roll + oddsOffset));
        Dying(test, Spot, wave: 100);

        test.Tick();

        Assert.Equal(drops ? 1 : 0, Drops(test).Count);
    }

    /// <summary>
    /// NoDropTag stops only the wave's item 5; the extra item 6 still falls. Extras scatter more
    /// widely, up to the corner of a square reaching 1 each way, hence the square root of 2.
    /// </summary>
    [Fact]
    public void A_unit_killed_without_drops_gives_its_extras_but_no_wave_drops()
    {
        using var test = Battle();
        Template(test, 5);
        Template(test, 6);
        test.Context.DropGroups[1] = Group((5, 1));
        Wave(test, 100, (1, 10000));
        var unit = Dying(test, Spot, wave: 100, extras: [6]);
        test.Manager.AddComponent<NoDropTag>(unit);

        test.Tick();

        var drop = Assert.Single(Drops(test));
        Assert.Equal(6, drop.Id);
        Assert.True(Vector2.Distance(drop.At, Spot) <= MathF.Sqrt(2f));
    }

    /// <summary>
    /// The entry turns item 2001 into template 6, but the gain is recorded under the item id 2001.
    /// The last value of the entry is 2 for an ordinary unit and 1 for a boss.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void An_extra_item_id_maps_to_its_drop_and_counts_one_gain(bool boss, int op)
    {
        using var test = Battle();
        Template(test, 6);
        test.Context.ExtraDropDatas[0] = new CombatContext.ExtraDropsData { ItemId = 2001, DropItemId = 6 };
        Dying(test, Spot, extras: [2001], boss: boss);

        test.Tick();

        Assert.Equal(6, Assert.Single(Drops(test)).Id);
        Assert.Equal([new RewardEntry(2001, 1, op)], test.Context.GameData!.Gets);
    }

    /// <summary>
    /// 1500 has no entry, so it is used as the template id and records no gain. 2002 maps to 77,
    /// which has no template, so nothing falls, yet its gain is still recorded.
    /// </summary>
    [Fact]
    public void An_extra_item_id_without_an_entry_is_a_drop_id_and_one_mapped_without_a_template_still_counts_its_gain()
    {
        using var test = Battle();
        Template(test, 1500);
        test.Context.ExtraDropDatas[0] = new CombatContext.ExtraDropsData { ItemId = 2002, DropItemId = 77 };
        Dying(test, Spot, extras: [1500, 2002]);

        test.Tick();

        Assert.Equal(1500, Assert.Single(Drops(test)).Id);
        Assert.Equal([new RewardEntry(2002, 1, 2)], test.Context.GameData!.Gets);
    }

    [Fact]
    public void A_third_limited_drop_near_two_live_ones_is_replaced_from_its_group_but_drops_of_the_same_tick_do_not_count()
    {
        // Group 9 is set up in two places: its row in the loader here and its entries in the
        // context below.
        var loader = new FakeResourceLoader().With<IDropGroupDef>(new DropGroupRow { Id = 9 });
        using var test = Battle(loader);
        var limit = new LimitByCircle { radius = 3, limitCount = 2, DropGroupId = 9, type = 1 };
        Template(test, 6, limit: limit);
        Template(test, 7);
        test.Context.DropGroups[9] = Group((7, 1));
        // All three stay item 6 despite the limit of 2, because drops created in the same tick are
        // not yet live when the limit is checked.
        Dying(test, Spot, extras: [6, 6, 6]);
        test.Tick();
        Assert.All(Drops(test), d => Assert.Equal(6, d.Id));

        Dying(test, Spot + new Vector2(4f, 0f), extras: [6]);
        test.Tick();

        var replaced = Assert.Single(Drops(test), d => d.Id == 7);
        // Three old drops plus one: the replacement takes the place of the limited drop and does
        // not come on top of it.
        Assert.Equal(4, Drops(test).Count);
        Assert.True(Vector2.Distance(replaced.At, Spot + new Vector2(4f, 0f)) <= MathF.Sqrt(2f));
    }

    [Fact]
    public void A_group_with_unpaired_weights_drops_nothing()
    {
        using var test = Battle();
        Template(test, 5);
        var group = Group((5, 1));
        // One item id now faces two weights. The group is skipped as a whole, although the wave's
        // odds are certain.
        group.Weights.Add(3);
        test.Context.DropGroups[1] = group;
        Wave(test, 100, (1, 10000));
        Dying(test, Spot, wave: 100);

        test.Tick();

        Assert.Empty(Drops(test));
    }

    /// <summary>
    /// The first argument is a speed: 2 * 0.1 s = 0.2 along x, compared without its sign. Type 2
    /// still returns a step, but a zero one.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_a_hop_of_type_1_moves_its_drop(int type, bool moves)
    {
        var tween = new DropItemTween { Type = type, Time = 0.5f, MaxTime = 0.5f };
        tween.Arg.Add(2f);
        tween.Arg.Add(4f);
        var random = new SeededRandom(7);

        var first = DropItemTweenSystem.Step(ref tween, 0.1f, ref random)!.Value;

        Assert.Equal(moves, first != Vector2.Zero);
        if (moves)
            Assert.Equal(0.2f, MathF.Abs(first.X), 5);
        // A time of 0.5 s at 0.1 s a step lasts five steps, the first one above and four here. The
        // sixth returns null, which marks the end of the hop.
        for (int i = 0; i < 4; i++)
            DropItemTweenSystem.Step(ref tween, 0.1f, ref random);
        Assert.Null(DropItemTweenSystem.Step(ref tween, 0.1f, ref random));
    }
}
