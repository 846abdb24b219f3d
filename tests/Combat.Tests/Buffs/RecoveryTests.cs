/*
 * Tests periodic recovery of health and energy, and the refill of units that carry FillHpTag. The
 * recovery tests call static steps of HpRecoverySystem and EnergyRecoverySystem on small arrays,
 * pass the time step themselves and read the countdown and energy back from those arrays. Healing
 * arrives as a DamageData entry with negative damage. The refill test runs a whole tick of a
 * CombatTestWorld instead, so other systems act on the same units.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class RecoveryTests
{
    [Theory]
    [InlineData(600f, -30f, 4)]
    [InlineData(990f, -10f, 4)]
    [InlineData(1000f, 0f, 4)] // full health still gets an entry
    public void A_period_heals_a_share_of_the_maximum_up_to_the_missing_health(float hp, float damage, short showType)
    {
        // The step of 0.25 s overruns the 0.2 s left, so one period ends. Its share is 0.03 × 1000
        // = 30, cut to 10 when 990 of 1000 health is present.
        var recovery = new[] { new HpRecovery { CdMax = 5f, Cd = 0.2f, Value = 0.03f } };
        using var world = new World("recovery");
        var unit = world.Manager.CreateEntity(typeof(DamageData));
        var buffers = world.Manager.Query().ReadWrite<DamageData>().Build();

        foreach (var chunk in buffers.Chunks)
            HpRecoverySystem.Recover([new HealthData { maxHp = 1000f, hp = hp }], recovery, chunk.Buffers<DamageData>(), 0.25f);

        // The overshoot carries over: 0.2 - 0.25 + 5 = 4.95.
        Assert.Equal(4.95f, recovery[0].Cd, 5);
        var entry = Assert.Single(world.Manager.GetBuffer<DamageData>(unit).ToArray());
        Assert.Equal(damage, entry.Damage, 3);
        Assert.Equal(showType, entry.showType);
        Assert.Equal(HpRecoverySystem.HealDamageType, entry.type);
    }

    [Theory]
    [InlineData(1.5f, -1)] // truncates to 1: no number
    [InlineData(1.7f, -1)]
    [InlineData(0.9f, 4)]
    [InlineData(2.3f, 4)]
    public void Only_a_heal_that_truncates_to_one_hides_its_number(float heal, short showType)
    {
        Assert.Equal(showType, HpRecoverySystem.HealEntry(heal).showType);
    }

    [Fact]
    public void A_long_step_grants_one_period_now_and_the_next_one_a_tick_later()
    {
        // One call adds back a single period, however long the step: 5 - 12 + 5 = -2. The debt
        // ends the next period at once: -2 - 0.1 + 5 = 2.9.
        float cd = 5f;

        Assert.True(HpRecoverySystem.RecoveryPeriodEnds(ref cd, 5f, 12f));
        Assert.Equal(-2f, cd);
        Assert.True(HpRecoverySystem.RecoveryPeriodEnds(ref cd, 5f, 0.1f));
        Assert.Equal(2.9f, cd, 5);
    }

    [Theory]
    [InlineData(95f, 7f, 100f)]
    [InlineData(10f, 7f, 17f)]
    [InlineData(10f, float.NaN, 100f)]
    public void Energy_grows_by_the_value_up_to_the_maximum(float energy, float value, float expected)
    {
        // A countdown that lands exactly on zero, 0.5 - 0.5, already counts as ended. In the NaN
        // case the sum is no number, and the energy must still come out as the maximum.
        var recovery = new[] { new EnergyRecovery { CdMax = 1f, Cd = 0.5f, Value = value } };
        var energies = new[] { new EnergyData { maxEnergy = 100f, energy = energy } };

        EnergyRecoverySystem.Recover(recovery, energies, 0.5f);

        Assert.Equal(expected, energies[0].energy);
    }

    [Fact]
    public void A_marked_survivor_is_refilled_after_settlement_and_the_fallen_and_dying_are_not()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var survivor = Boss(em, 10f);
        var fallen = Boss(em, 0f);
        // Its health is above zero like the survivor's, so DyingTag is what keeps it from the
        // refill.
        var dying = Boss(em, 10f);
        em.AddComponent<DyingTag>(dying);

        test.Tick();

        Assert.Equal(500f, em.GetComponent<HealthData>(survivor).hp);
        Assert.Equal(0f, em.GetComponent<HealthData>(fallen).hp);
        Assert.Equal(10f, em.GetComponent<HealthData>(dying).hp);
    }

    private static Entity Boss(EntityManager em, float hp)
    {
        var boss = em.CreateEntity(typeof(FillHpTag), typeof(HealthData));
        em.SetComponent(boss, new HealthData { maxHp = 500f, hp = hp });
        return boss;
    }
}
