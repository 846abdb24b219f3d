/*
 * Checks that three stat systems allocate no managed memory once they are running steadily. It
 * fills a combat world with plain units, a hero that keeps gaining levels and a unit with a speed
 * modifier, then updates the systems directly, first to warm up and then under measurement.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class StatSystemsAllocationTests
{
    [Fact]
    public void Steady_updates_over_units_and_a_levelling_hero_allocate_nothing()
    {
        using var test = new CombatTestWorld();
        // Each level costs 1, and the hero holds 10000 experience, so neither the table nor the
        // experience runs out during the updates below.
        test.Context.GlobalConfig.levelExp = Enumerable.Repeat(1f, 1000).ToArray();
        for (int i = 0; i < 50; i++)
            StatDerivationTests.Unit(test.Manager, 100f, 50f, 100f + i, speed: 3f);
        var hero = StatDerivationTests.Unit(test.Manager, 100f, 100f, 120f, speed: 5f);
        test.Manager.AddComponent<PlayerTag>(hero);
        test.Manager.AddComponent(hero, new StatPlayer { Exp = 10000f, Recy5Rate = 0.02f });
        test.Manager.AddComponent(hero, new ActionCounter());
        test.Manager.AddComponent(hero, new HpRecovery { CdMax = 5f, Cd = 5f });
        test.Manager.AddComponent(hero, new EnergyRecovery { CdMax = 1f, Cd = 1f });
        var scripted = StatDerivationTests.Unit(test.Manager, 100f, 100f, 100f, speed: 2f);
        test.Manager.AddComponent(scripted, new StatFinalModifier { MoveSpeedMul = 2f });
        // The systems alone: the frame around them is not this test's concern.
        SystemBase[] systems =
        [
            test.World.GetExistingSystem<StatSystem>()!,
            test.World.GetExistingSystem<FinalStatSystem>()!,
            test.World.GetExistingSystem<StatPlayerLvUpSystem>()!,
        ];
        // Takes one-time work, such as compiling methods on first use, out of the measured span.
        UpdateAll(systems, 30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        UpdateAll(systems, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the hero really levelled throughout: one level per update, 30 + 300 = 330.
        Assert.Equal(330, test.Manager.GetComponent<StatPlayer>(hero).Lv);
    }

    /// <summary>
    /// Loops over an array, which allocates no enumerator, so the helper adds nothing to the
    /// measured bytes.
    /// </summary>
    private static void UpdateAll(SystemBase[] systems, int times)
    {
        for (int i = 0; i < times; i++)
        {
            foreach (var system in systems)
                system.Update();
        }
    }
}
