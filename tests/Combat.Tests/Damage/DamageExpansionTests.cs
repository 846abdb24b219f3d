/*
 * Checks DamageExpandSystem, which reworks the damage entries of a unit before they are settled.
 * It sets entries to zero where the unit is immune to the ability's group, and it copies entries
 * from a unit with SharedDamage to the receiver named there. The tests supply small configuration
 * rows, fill the carrier's buffer, run the system and compare the buffers of both units. Death of
 * the carrier is only recorded by the system and takes effect when the command buffer system runs.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class DamageExpansionTests
{
    /// <summary>
    /// The ids differ from their group numbers, so a mix-up of ability and group would show.
    /// </summary>
    private const int GroupThreeAbility = 31;
    private const int GroupFourAbility = 41;

    /// <summary>
    /// A buff leads through EffectId to its damage rows. An effect passes when its Type and
    /// KillSelf are left at 0, as in rows 11 and 12.
    /// </summary>
    private static FakeResourceLoader Rows() => new FakeResourceLoader()
        .With<IAbilityDef>(new AbilityRow { Id = GroupThreeAbility, GroupId = 3 })
        .With<IAbilityDef>(new AbilityRow { Id = GroupFourAbility, GroupId = 4 })
        .With<IBuffDef>(new BuffRow { Id = 1, EffectId = [11, 12] })  // two passing effects
        .With<IBuffDef>(new BuffRow { Id = 2, EffectId = [13] })      // of another type
        .With<IBuffDef>(new BuffRow { Id = 3, EffectId = [14] })      // that kills its carrier
        .With<IBuffDamageDef>(new BuffDamageRow { Id = 11 })
        .With<IBuffDamageDef>(new BuffDamageRow { Id = 12 })
        .With<IBuffDamageDef>(new BuffDamageRow { Id = 13, Type = 1 })
        .With<IBuffDamageDef>(new BuffDamageRow { Id = 14, KillSelf = 1 });

    private static Entity Unit(EntityManager em, params int[] immuneGroups)
    {
        var unit = em.CreateEntity(typeof(DamageData), typeof(HealthData));
        // Health is below the maximum so that a test can tell current health, 40, from maxHp, 100.
        em.SetComponent(unit, new HealthData { maxHp = 100f, hp = 40f });
        if (immuneGroups.Length > 0)
            em.AddComponent(unit, new ImmunityDamage { AbilityGroup = FixedList128Bytes<int>.From(immuneGroups) });
        return unit;
    }

    private static void Add(EntityManager em, Entity unit, params DamageData[] entries)
    {
        foreach (var entry in entries)
            em.GetBuffer<DamageData>(unit).Add(entry);
    }

    /// <summary>
    /// Reduces the entries to type, damage and buff id, in buffer order, so that whole buffers can
    /// be compared at once.
    /// </summary>
    private static (byte, float, int)[] Entries(EntityManager em, Entity unit) =>
        em.GetBuffer<DamageData>(unit).ToArray().Select(e => (e.type, e.Damage, e.BuffId)).ToArray();

    [Fact]
    public void Immunity_zeroes_positive_entries_of_the_groups_and_comes_before_the_copies()
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var carrier = Unit(em, 3);
        var receiver = Unit(em, 4);
        em.AddComponent(carrier, new SharedDamage { Entity = receiver });
        // Of the four entries just the 50 is zeroed. The 30 belongs to group 4, the -5 is healing
        // and not positive, and the 7 has no ability. The zeroed entry is still copied, as 0,
        // which shows that immunity is applied before copying.
        Add(em, carrier,
            new DamageData { Damage = 50f, AbilityId = GroupThreeAbility },
            new DamageData { Damage = 30f, AbilityId = GroupFourAbility },
            new DamageData { Damage = -5f, AbilityId = GroupThreeAbility, type = DamageTypes.Heal },
            new DamageData { Damage = 7f });
        test.Run<DamageExpandSystem>();
        (byte, float, int)[] expected = [(0, 0f, 0), (0, 30f, 0), (DamageTypes.Heal, -5f, 0), (0, 7f, 0)];
        Assert.Equal(expected, Entries(em, carrier));
        Assert.Equal(expected, Entries(em, receiver)); // the receiver's immunity to group 4 does not touch copies
    }

    /// <summary>
    /// The carrier has 40 health, and that amount replaces the entry's own damage of 1. Without
    /// HealthData there is no amount to convert to, so the entry is copied unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, DamageTypes.Hit, 40f)] // the carrier's health, as a plain hit
    [InlineData(false, DamageTypes.InstantKill, 1f)]
    public void An_instant_kill_reaches_the_receiver_as_the_carriers_health(bool carrierHasHealth, byte type, float damage)
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var carrier = carrierHasHealth ? Unit(em) : em.CreateEntity(typeof(DamageData));
        var receiver = Unit(em);
        em.AddComponent(carrier, new SharedDamage { Entity = receiver });
        Add(em, carrier, new DamageData { Damage = 1f, type = DamageTypes.InstantKill });
        test.Run<DamageExpandSystem>();
        Assert.Equal([(type, damage, 0)], Entries(em, receiver));
    }

    [Fact]
    public void Area_entries_pass_on_once_only_for_buffs_with_a_passing_damage_effect()
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var carrier = Unit(em);
        var receiver = Unit(em);
        em.AddComponent(carrier, new SharedDamage { Entity = receiver });
        // Buff 0 is no buff and 99 has no row; 2 leads to another type and 3 to an effect that
        // kills its carrier. That leaves buff 1, which is copied once although two of its effects
        // pass. The carrier keeps its five entries.
        foreach (int buff in new[] { 0, 1, 2, 3, 99 })
            Add(em, carrier, new DamageData { Damage = 5f, type = DamageTypes.Area, BuffId = buff });
        test.Run<DamageExpandSystem>();
        Assert.Equal([(DamageTypes.Area, 5f, 1)], Entries(em, receiver));
        Assert.Equal(5, Entries(em, carrier).Length);
    }

    [Fact]
    public void A_sharing_unit_dies_with_its_dying_receiver_and_passes_nothing_on()
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var carrier = Unit(em);
        var receiver = Unit(em);
        // The receiver is already dying when the system runs, so the carrier's entry is not copied
        // and the carrier is marked to die too.
        em.AddComponent<DyingTag>(receiver);
        em.AddComponent(carrier, new SharedDamage { Entity = receiver });
        Add(em, carrier, new DamageData { Damage = 5f });
        test.Run<DamageExpandSystem>();
        Assert.False(em.HasComponent<DyingTag>(carrier)); // not before the end of settlement
        // Plays back the recorded changes; until then the carrier does not have the tag.
        test.Run<EndDamageSettleEntityCommandBufferSystem>();
        Assert.True(em.HasComponent<DyingTag>(carrier));
        Assert.Empty(Entries(em, receiver));
    }
}
