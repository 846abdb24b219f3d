/*
 * Checks how PlayerHitEnemySystem turns contacts between a unit and monsters into damage entries.
 * Two timers decide whether a contact hurts: the unit's protection in CanBeHitByEnemy and the
 * monster's own interval in HitPlayer. The tests write the contact events with Touch, run the
 * system with a chosen time step, then read the unit's damage buffer and the timers. The system
 * does not empty the damage buffer, so its length grows over the ticks.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class ContactDamageTests
{
    private static Entity Unit(EntityManager em, float cd, float cdMax)
    {
        var unit = em.CreateEntity(typeof(PlayerTag), typeof(SphereColliderData), typeof(StatefulTriggerEvent), typeof(DamageData),
            typeof(CanBeHitByEnemy), typeof(ActionCounter));
        em.SetComponent(unit, new CanBeHitByEnemy { Cd = cd, CdMax = cdMax });
        return unit;
    }

    /// <summary>
    /// With these stats a hit is worth 10 × 2 × (1 + 0.5) = 30.
    /// </summary>
    private static Entity Monster(EntityManager em, float cdMax)
    {
        var monster = em.CreateEntity(typeof(EnemyTag), typeof(StatBasic), typeof(HitPlayer));
        em.SetComponent(monster, new StatBasic { Atk = new MultAttr { Normal = 2f }, DmgIncRate = new MultAttr { Normal = 0.5f } });
        em.SetComponent(monster, new HitPlayer { damage = 10f, cdMax = cdMax });
        return monster;
    }

    private static void Touch(EntityManager em, Entity unit, params (Entity Monster, StatefulEventState State)[] contacts)
    {
        var events = em.GetBuffer<StatefulTriggerEvent>(unit);
        // Old events are dropped so that a tick sees just the contacts given here. They are stored
        // in argument order, which matters because the system walks them from the front.
        events.Clear();
        foreach (var (monster, state) in contacts)
            events.Add(new StatefulTriggerEvent(unit, monster) { State = state });
    }

    private static int HitsByCollider(EntityManager em, Entity unit)
    {
        // The type must be set before the snapshot, since it tells the counter which count to
        // write into value.
        var record = new TriggerRecord { type = TriggerType.HitByCollider };
        em.GetComponent<ActionCounter>(unit).MakeSnapshot(ref record);
        return record.value;
    }

    [Fact]
    public void A_fresh_hero_is_hurt_only_once_the_staying_monster_has_counted_its_interval_down()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Unit(em, 0f, 0.125f);
        var monster = Monster(em, 0.5f);
        var damaged = new List<int>();
        // Entering sets the monster's timer to 0.5 without a hit, because the hero's protection is
        // 0 and not below it. The next two ticks bring the timer to 0.25 and then 0, so the hit
        // falls on the third tick.
        for (int tick = 0; tick < 4; tick++)
        {
            Touch(em, hero, (monster, tick == 0 ? StatefulEventState.Enter : StatefulEventState.Stay));
            test.Run<PlayerHitEnemySystem>(dt: 0.25f);
            damaged.Add(em.GetBuffer<DamageData>(hero).Length);
        }

        Assert.Equal([0, 0, 1, 1], damaged);
        var entry = em.GetBuffer<DamageData>(hero)[0];
        Assert.Equal((30f, (short)-1, DamageTypes.Collision, monster, DamageFlag.None, Entity.Null),
            (entry.Damage, entry.showType, entry.type, entry.instigator, entry.Flags, entry.BulletEntity));
        // The collision is also counted on the hero, once for the one damage entry.
        Assert.Equal(1, HitsByCollider(em, hero));
        Assert.Equal(0.25f, em.GetComponent<HitPlayer>(monster).cd); // -0.25 past the hit, plus the interval
    }

    [Fact]
    public void The_heros_protection_keeps_its_overshoot_between_hits()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Unit(em, 0f, 0.375f);
        // An interval of 0 leaves the hero's protection as the one thing that spaces the hits.
        var monster = Monster(em, 0f);
        var hurt = new List<bool>();
        // A staying monster hurts at a protection of exactly 0. After the hit at -0.125 the new
        // protection is 0.25 rather than the full 0.375, which is why the fourth tick hurts again
        // straight after the third. The values are binary fractions, so the exact comparison at
        // the end holds.
        for (int tick = 0; tick < 5; tick++)
        {
            int before = em.GetBuffer<DamageData>(hero).Length;
            Touch(em, hero, (monster, StatefulEventState.Stay));
            test.Run<PlayerHitEnemySystem>(dt: 0.25f);
            hurt.Add(em.GetBuffer<DamageData>(hero).Length > before);
        }

        // 0.375, 0.125, -0.125 + 0.375, 0 + 0.375, 0.125.
        Assert.Equal([true, false, true, true, false], hurt);
        Assert.Equal(0.125f, em.GetComponent<CanBeHitByEnemy>(hero).Cd);
    }

    [Theory]
    [InlineData(0f, 0)] // 0 is not below 0
    [InlineData(-0.05f, 1)]
    public void An_entering_monster_hurts_at_once_only_a_unit_whose_protection_is_below_zero(float cd, int entries)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Unit(em, cd, 0.1f);
        var monster = Monster(em, 0.5f);
        Touch(em, hero, (monster, StatefulEventState.Enter));
        test.Run<PlayerHitEnemySystem>();
        Assert.Equal(entries, em.GetBuffer<DamageData>(hero).Length);
        // The monster's interval starts on entering, whether or not that contact hurt.
        Assert.Equal(0.5f, em.GetComponent<HitPlayer>(monster).cd);
    }

    [Fact]
    public void A_monster_touching_two_units_counts_its_interval_down_for_each()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var first = Unit(em, 0f, 0.1f);
        var second = Unit(em, 0f, 0.1f);
        var monster = Monster(em, 0f);
        // The timer belongs to the monster and drops by the time step for each unit it touches: 1
        // - 2 × 0.25 = 0.5 after one run.
        em.SetComponent(monster, new HitPlayer { damage = 10f, cd = 1f, cdMax = 1f });
        Touch(em, first, (monster, StatefulEventState.Stay));
        Touch(em, second, (monster, StatefulEventState.Stay));
        test.Run<PlayerHitEnemySystem>(dt: 0.25f);
        Assert.Equal(0.5f, em.GetComponent<HitPlayer>(monster).cd);
    }

    public enum FirstEvent { Exit, Blocked, WithoutStats, Itself }

    /// <summary>
    /// A blocked monster, one without stats and the unit itself are passed over, and the walk goes
    /// on to the ready monster. After that hit it stops: in the Itself case the third contact could
    /// hurt as well but adds no entry. An exit in front stops the walk before the ready monster is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(FirstEvent.Exit, 0)] // an exit listed first ends the walk
    [InlineData(FirstEvent.Blocked, 1)]
    [InlineData(FirstEvent.WithoutStats, 1)]
    [InlineData(FirstEvent.Itself, 1)]
    public void Only_the_first_event_of_a_monster_that_can_hurt_is_handled(FirstEvent first, int entries)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Unit(em, 0f, 0.1f);
        var ready = Monster(em, 0f);
        var other = Monster(em, 0f);
        if (first == FirstEvent.Blocked)
            em.AddComponent<BlockDamage>(other);
        if (first == FirstEvent.WithoutStats)
            em.RemoveComponent<StatBasic>(other);
        var state = first == FirstEvent.Exit ? StatefulEventState.Exit : StatefulEventState.Stay;
        Touch(em, hero, (first == FirstEvent.Itself ? hero : other, state), (ready, StatefulEventState.Stay), (other, StatefulEventState.Stay));
        test.Run<PlayerHitEnemySystem>();
        var buffer = em.GetBuffer<DamageData>(hero);
        Assert.Equal(entries, buffer.Length);
        if (entries > 0)
            Assert.Equal(ready, buffer[0].instigator);
    }
}
