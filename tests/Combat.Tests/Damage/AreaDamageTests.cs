/*
 * Drives LimitAreaDamageSystem, which moves a zone's edge through timed phases and hurts units
 * outside it. Zone and Unit build the two sides, and Run sets the combat time by hand before it
 * runs the system with a step of 0.5 s. Two clocks are at work: phases follow CombatTime, while a
 * unit's pause between hits runs down by the step, so repeated runs at time 0 can still hurt
 * again.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class AreaDamageTests
{
    /// <summary>
    /// The zone's LocalScale is its radius, and its attack of 20 is the base for DamageAtkRatio.
    /// </summary>
    private static Entity Zone(EntityManager em, float radius, params AreaDamageData[] phases)
    {
        var zone = em.CreateEntity(typeof(AreaDamageInstigator), typeof(LocalScale), typeof(LocalTranslation), typeof(StatBasic));
        em.SetComponent(zone, new LocalScale { Value = radius });
        em.SetComponent(zone, new StatBasic { Atk = new MultAttr { Normal = 20f } });
        var instigator = new AreaDamageInstigator();
        foreach (var p in phases)
            instigator.DamageDatas.Add(p);
        em.SetComponent(zone, instigator);
        return zone;
    }

    private static Entity Unit(EntityManager em, float x, float maxCd = 1f)
    {
        var unit = Monster(em, new Vector2(x, 0f));
        em.AddComponent(unit, new AreaDamageUser { MaxCd = maxCd });
        em.AddComponent(unit, new StatBasic { HpMax = 200f });
        return unit;
    }

    /// <summary>
    /// The radius equals the 5 that the damage tests give their zones, so the edge stands still
    /// while damage is checked.
    /// </summary>
    private static readonly AreaDamageData Hurting = new() { StartTime = 0f, Dur = 10f, Radius = 5f, DamageAtkRatio = 0.5f, DamageHpRatio = 0.1f };

    private static void Run(CombatTestWorld test, float combatTime)
    {
        test.Context.CombatTime = combatTime;
        test.Run<LimitAreaDamageSystem>(dt: 0.5f);
    }

    [Fact]
    public void The_edge_moves_through_the_schedule_and_holds_between_phases()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var zone = Zone(em, 12f,
            new AreaDamageData { StartTime = 0f, Dur = 10f, Radius = 8f },
            new AreaDamageData { StartTime = 30f, Dur = 20f, Radius = 3f });
        var radii = new List<float>();
        foreach (float t in new[] { 0f, 5f, 10f, 20f, 30f, 40f, 50f, 60f })
        {
            Run(test, t);
            radii.Add(em.GetComponent<LocalScale>(zone).Value);
        }
        // The edge moves evenly from where it stands to the phase's radius: halfway from 12 to 8
        // it is 10 at 5 s, it rests at 8 until 30 s, and at 40 s it is 8 + (3 - 8) * 0.5 = 5.5.
        Assert.Equal([12f, 10f, 8f, 8f, 8f, 5.5f, 3f, 3f], radii);
    }

    [Fact]
    public void A_unit_outside_takes_the_attack_share_and_its_health_share_and_one_on_the_edge_takes_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Zone(em, 5f, Hurting);
        var outside = Unit(em, 6f);
        var onEdge = Unit(em, 5f);

        Run(test, 0f);

        var entry = Assert.Single(Entries(em, outside));
        // 10 from the zone's attack plus 20 from the unit's own maximum health makes 30.
        Assert.Equal(0.5f * 20f + 0.1f * 200f, entry.Damage, 4);
        Assert.Equal((2, 3), (entry.type, entry.showType));
        Assert.Empty(Entries(em, onEdge));
        Assert.Equal(0.5f, em.GetComponent<AreaDamageUser>(outside).cd); // reset to 1, then a step of 0.5 off
    }

    [Fact]
    public void Two_zones_hurt_a_unit_outside_both_once_per_interval()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Zone(em, 5f, Hurting);
        Zone(em, 5f, Hurting);
        var unit = Unit(em, 6f);
        var hits = new List<int>();
        for (int tick = 0; tick < 4; tick++)
        {
            Run(test, 0f);
            hits.Add(em.GetBuffer<DamageData>(unit).Length);
        }
        // The pause belongs to the unit, not to the zone. The first zone's hit sets it to 1, so
        // the second adds nothing; it then falls to 0.5 and 0, and the third run hits again.
        Assert.Equal([1, 1, 2, 2], hits);
    }

    [Fact]
    public void Before_the_first_phase_nothing_moves_and_nobody_is_hurt()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // The with expression makes a changed copy, so the shared Hurting keeps its start at 0 for
        // the other tests.
        var zone = Zone(em, 5f, Hurting with { StartTime = 10f });
        var unit = Unit(em, 6f);
        Run(test, 5f);
        Assert.Equal(5f, em.GetComponent<LocalScale>(zone).Value);
        Assert.Empty(Entries(em, unit));
    }
}
