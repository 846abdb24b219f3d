/*
 * Pins levelling through full combat ticks. GlobalConfig.levelExp holds at index n the experience
 * that level n costs to leave; a tick pays at most one such cost from StatPlayer.Exp and raises Lv
 * by one. A hero needs PlayerTag to take part, and each level gained is also counted on its
 * ActionCounter if it has one.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class LevelUpTests
{
    [Fact]
    public void The_hero_gains_at_most_one_level_a_tick_until_the_table_ends()
    {
        using var test = new CombatTestWorld();
        test.Context.GlobalConfig.levelExp = [10f, 20f, 30f];
        var hero = Hero(test.Manager, exp: 35f);

        // From 35, the first tick pays 10 and leaves 25 at level 1, the second pays 20 and leaves
        // 5 at level 2, and the third cannot pay 30. With 100 the last cost leaves 70, which stays
        // unspent because level 3 has no entry.
        var seen = new List<(short, float)>();
        for (int i = 0; i < 3; i++)
        {
            StatDerivationTests.Tick(test);
            var player = test.Manager.GetComponent<StatPlayer>(hero);
            seen.Add((player.Lv, player.Exp));
        }
        test.Manager.GetComponentRef<StatPlayer>(hero).Exp = 100f;
        StatDerivationTests.Tick(test);
        StatDerivationTests.Tick(test);
        var last = test.Manager.GetComponent<StatPlayer>(hero);

        Assert.Equal([(1, 25f), (2, 5f), (2, 5f)], seen);
        Assert.Equal((3, 70f), (last.Lv, last.Exp)); // level 3 is past the table's end: no more levels
    }

    [Fact]
    public void Each_level_counts_once_on_the_hero_counter()
    {
        using var test = new CombatTestWorld();
        test.Context.GlobalConfig.levelExp = [1f, 1f, 1f, 1f];
        var hero = Hero(test.Manager, exp: 2f);
        test.Manager.AddComponent(hero, new ActionCounter());
        var twoLevels = TriggerRecord.CreateFromConfig([10, 2]);
        var threeLevels = TriggerRecord.CreateFromConfig([10, 3]);

        // Two experience at a cost of 1 give two levels, the second paid with exactly what is
        // left. The two further ticks must count nothing, so a trigger asking for 2 passes and one
        // asking for 3 does not.
        for (int i = 0; i < 4; i++)
            StatDerivationTests.Tick(test);

        var counter = test.Manager.GetComponent<ActionCounter>(hero);
        Assert.Equal(2, test.Manager.GetComponent<StatPlayer>(hero).Lv);
        Assert.True(counter.CanTrigger(test.Manager, hero, ref twoLevels));
        Assert.False(counter.CanTrigger(test.Manager, hero, ref threeLevels));
    }

    [Fact]
    public void Only_the_player_hero_levels_up_and_a_NaN_experience_never_does()
    {
        using var test = new CombatTestWorld();
        test.Context.GlobalConfig.levelExp = [10f, 20f];
        var other = test.Manager.CreateEntity();
        test.Manager.AddComponent(other, new StatPlayer { Exp = 50f });
        // Ordered comparisons with NaN are false, so a guard that stops on "less than the cost"
        // would let this hero level up; the check has to demand that the cost is met.
        var broken = Hero(test.Manager, exp: float.NaN);

        StatDerivationTests.Tick(test);

        Assert.Equal(0, test.Manager.GetComponent<StatPlayer>(other).Lv);
        Assert.Equal(0, test.Manager.GetComponent<StatPlayer>(broken).Lv);
    }

    [Fact]
    public void Without_a_level_table_nothing_levels_and_the_gap_is_logged_once()
    {
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        test.Context.GlobalConfig.levelExp = null;
        var hero = Hero(test.Manager, exp: 50f);

        StatDerivationTests.Tick(test);
        // The second tick meets the same missing table and must not log it again.
        StatDerivationTests.Tick(test);

        Assert.Equal(0, test.Manager.GetComponent<StatPlayer>(hero).Lv);
        Assert.Single(log.Lines, l => l.Level == ILogConsumer.Level.Error && l.Message.StartsWith("CombatGlobalConfig.levelExp is not set"));
    }

    private static Entity Hero(EntityManager manager, float exp)
    {
        var hero = manager.CreateEntity();
        manager.AddComponent<PlayerTag>(hero);
        manager.AddComponent(hero, new StatPlayer { Exp = exp });
        return hero;
    }
}
