/*
 * Checks that DamageSettleSystem marks a unit with RotateKnifeDead, naming its killer, when a hit
 * brings it to zero health in the RotateKnife mode. Each test sets the game mode before the world
 * is created, queues damage on a unit with 20 health, and runs the settlement followed by its
 * command buffer system. The mark is looked for after both have run.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class KnifeKillSettlementTests
{
    /// <summary>
    /// From 20 health, a hit of 30 reaches zero and a hit of 10 leaves 10. The Chapter row is just
    /// as lethal, so the mode alone prevents the mark.
    /// </summary>
    [Theory]
    [InlineData(GameMode.RotateKnife, 30f, true)]
    [InlineData(GameMode.RotateKnife, 10f, false)] // survives
    [InlineData(GameMode.Chapter, 30f, false)]
    public void A_unit_brought_to_zero_in_the_knife_mode_is_marked_with_its_killer(int mode, float damage, bool marked)
    {
        // World creation is held back so that the mode is already in the context when CreateWorld
        // runs.
        using var test = new CombatTestWorld(createWorld: false);
        test.Context.GameData = new CombatGameData { Type = mode };
        test.CreateWorld();
        var em = test.Manager;
        var killer = em.CreateEntity();
        var unit = em.CreateEntity(typeof(StatBasic), typeof(HealthData), typeof(DamageData));
        em.SetComponent(unit, new HealthData { maxHp = 20f, hp = 20f });
        em.GetBuffer<DamageData>(unit).Add(new DamageData { Damage = damage, instigator = killer });

        test.Run<DamageSettleSystem>();
        test.Run<EndDamageSettleEntityCommandBufferSystem>();

        Assert.Equal(marked, em.HasComponent<RotateKnifeDead>(unit));
        if (marked)
            Assert.Equal(killer, em.GetComponent<RotateKnifeDead>(unit).Instigator);
    }

    [Fact]
    public void A_unit_already_at_zero_that_is_hit_again_is_not_marked_again_and_a_second_entry_keeps_the_first_killer()
    {
        using var test = new CombatTestWorld(createWorld: false);
        test.Context.GameData = new CombatGameData { Type = GameMode.RotateKnife };
        test.CreateWorld();
        var em = test.Manager;
        var killer = em.CreateEntity();
        var late = em.CreateEntity();
        var unit = em.CreateEntity(typeof(StatBasic), typeof(HealthData), typeof(DamageData));
        em.SetComponent(unit, new HealthData { maxHp = 20f, hp = 20f });
        em.GetBuffer<DamageData>(unit).Add(new DamageData { Damage = 30f, instigator = killer });
        // Both entries are lethal on their own, so the stored instigator shows that the first one
        // queued keeps the kill.
        em.GetBuffer<DamageData>(unit).Add(new DamageData { Damage = 30f, instigator = late });
        test.Run<DamageSettleSystem>();
        test.Run<EndDamageSettleEntityCommandBufferSystem>();
        var first = em.GetComponent<RotateKnifeDead>(unit).Instigator;
        // The mark is taken off so that a second marking would show up below; the first killer was
        // read beforehand.
        em.RemoveComponent<RotateKnifeDead>(unit);

        // The hero is never disabled while it dies, so the knives go on hitting it at 0.
        em.GetBuffer<DamageData>(unit).Add(new DamageData { Damage = 30f, instigator = late });
        test.Run<DamageSettleSystem>();
        test.Run<EndDamageSettleEntityCommandBufferSystem>();

        Assert.Equal(killer, first);
        Assert.False(em.HasComponent<RotateKnifeDead>(unit));
    }
}
