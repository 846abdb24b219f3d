/*
 * Tests how StatBasic and StatPlayer feed the components that other systems use: HealthData,
 * Movable, HpRecovery and EnergyRecovery. Each test builds a unit, changes its attributes between
 * ticks of a CombatTestWorld and reads the derived values afterwards. The health pool remembers
 * the maximum it last took, and a later change is scaled against that. Unit and Tick are the
 * shared helpers for this.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class StatDerivationTests
{
    [Theory]
    [InlineData(100f, 50f, 150f, 75f)]
    [InlineData(100f, 50f, 50f, 25f)]
    [InlineData(1f, 0.5f, 1.000005f, 0.5f)] // a change below 1e-5 keeps the health
    [InlineData(0f, 80f, 100f, 80f)] // a pool made with maxHp 0 keeps its starting health
    public void Each_tick_the_pool_takes_HpMax_and_the_health_keeps_its_share(float maxHp, float hp, float hpMax, float expectedHp)
    {
        using var test = new CombatTestWorld();
        // Health keeps its fraction of the maximum: 50 of 100 becomes 75 of 150. The last two
        // cases leave the health as it is but still take over the new maximum.
        var unit = Unit(test.Manager, maxHp, hp, hpMax, speed: 4f);

        Tick(test);

        var health = test.Manager.GetComponent<HealthData>(unit);
        Assert.Equal(expectedHp, health.hp);
        Assert.Equal(hpMax, health.maxHp);
        Assert.Equal(expectedHp, test.Manager.GetComponent<StatBasic>(unit).HpCrnt);
        Assert.Equal(4f, test.Manager.GetComponent<Movable>(unit).maxSpeed);
    }

    [Fact]
    public void A_later_change_of_HpMax_rescales_from_the_maximum_the_pool_took()
    {
        using var test = new CombatTestWorld();
        // The first tick only moves the maximum from 0 to 100 and keeps 80 health. The second
        // scales from that 100: 80 / 100 × 200 = 160.
        var unit = Unit(test.Manager, 0f, 80f, 100f, speed: 4f);
        Tick(test);

        ref var stat = ref test.Manager.GetComponentRef<StatBasic>(unit);
        stat.HpMax = 200f;
        stat.MvSpd = 6f;
        Tick(test);

        Assert.Equal(new HealthData { maxHp = 200f, hp = 160f }, test.Manager.GetComponent<HealthData>(unit));
        Assert.Equal(6f, test.Manager.GetComponent<Movable>(unit).maxSpeed);
    }

    [Theory]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(0.5f, 7f, 7f)] // an appointed speed wins over the multiplier
    public void A_speed_modifier_sets_the_speed_and_the_maximum_without_rescaling_health(float multiplier, float appointed, float expectedSpeed)
    {
        using var test = new CombatTestWorld();
        var unit = Unit(test.Manager, 100f, 50f, 100f, speed: 4f);
        // Lets the unit settle at 50 of 100 first, so that the next tick shows the effect of the
        // modifier alone.
        Tick(test);
        // An AppointSpeed of 0 means none is set, and the multiplier applies: 4 × 0.5 = 2. While
        // the modifier is present the maximum rises to 200 but the health stays at 50, where a
        // plain unit would go to 100.
        test.Manager.AddComponent(unit, new StatFinalModifier { MoveSpeedMul = multiplier, AppointSpeed = appointed });
        test.Manager.GetComponentRef<StatBasic>(unit).HpMax = 200f;

        Tick(test);

        Assert.Equal(expectedSpeed, test.Manager.GetComponent<Movable>(unit).maxSpeed);
        Assert.Equal(new HealthData { maxHp = 200f, hp = 50f }, test.Manager.GetComponent<HealthData>(unit));
        Assert.Equal(50f, test.Manager.GetComponent<StatBasic>(unit).HpCrnt);

        // Without the modifier the speed comes from MvSpd again. The health is not rescaled late,
        // since the pool has already taken 200 and sees no further change.
        test.Manager.RemoveComponent<StatFinalModifier>(unit);
        Tick(test);

        Assert.Equal(4f, test.Manager.GetComponent<Movable>(unit).maxSpeed);
        Assert.Equal(new HealthData { maxHp = 200f, hp = 50f }, test.Manager.GetComponent<HealthData>(unit));
    }

    [Theory]
    [InlineData(0.02f, 0.5f, 2f, 0.5f, 0.03f, 8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 5f)]
    public void The_hero_recovery_amounts_follow_its_recovery_attributes(
        float recy5Rate, float recyIncRate, float energy5Val, float energy5Rate, float expectedHp, float expectedEnergy)
    {
        // Health recovers a share of 0.02 × 1.5 = 0.03. Energy has a fixed 5 to which the
        // attribute adds 2 raised by half: 5 + 3 = 8. With all attributes at zero the 5 remains,
        // while health recovery drops to 0.
        using var test = new CombatTestWorld();
        var hero = test.Manager.CreateEntity();
        test.Manager.AddComponent(hero, new StatPlayer
        {
            Recy5Rate = recy5Rate, RecyIncRate = recyIncRate, RecyEnergy5Val = energy5Val, RecyEnergy5Rate = energy5Rate,
        });
        test.Manager.AddComponent(hero, new HpRecovery { CdMax = 5f, Cd = 5f });
        test.Manager.AddComponent(hero, new EnergyRecovery { CdMax = 1f, Cd = 1f });

        Tick(test);

        // Comparing whole records also shows that the countdowns were not touched.
        Assert.Equal(new HpRecovery { CdMax = 5f, Cd = 5f, Value = expectedHp }, test.Manager.GetComponent<HpRecovery>(hero));
        Assert.Equal(new EnergyRecovery { CdMax = 1f, Cd = 1f, Value = expectedEnergy }, test.Manager.GetComponent<EnergyRecovery>(hero));
    }

    [Fact]
    public void Units_whose_pool_or_speed_is_missing_are_left_alone()
    {
        using var test = new CombatTestWorld();
        var noMovable = test.Manager.CreateEntity();
        test.Manager.AddComponent(noMovable, new HealthData { maxHp = 100f, hp = 50f });
        // HpMax differs from the pool's maximum, so the health would change if the missing Movable
        // did not exclude the unit.
        test.Manager.AddComponent(noMovable, new StatBasic { HpMax = 200f });

        Tick(test);

        Assert.Equal(new HealthData { maxHp = 100f, hp = 50f }, test.Manager.GetComponent<HealthData>(noMovable));
    }

    /// <summary>
    /// Also used by the allocation test. The arguments set the pool and HpMax separately, so a unit
    /// can start out of step and be brought in line by its first update.
    /// </summary>
    internal static Entity Unit(EntityManager manager, float maxHp, float hp, float hpMax, float speed)
    {
        var unit = manager.CreateEntity();
        manager.AddComponent(unit, new Movable());
        manager.AddComponent(unit, new HealthData { maxHp = maxHp, hp = hp });
        manager.AddComponent(unit, new StatBasic { HpMax = hpMax, MvSpd = speed });
        return unit;
    }

    // At 60 ticks per second a 1/30 s frame always ticks.
    internal static void Tick(CombatTestWorld test) => Assert.True(test.Driver.Step(1f / 30).TickRan);
}
