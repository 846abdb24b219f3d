/*
 * Runs short battles in which each bullet gains one kind of effect while it is in flight, then
 * checks that the effect is on the bullet. For each kind the test registers a chain of rows, and
 * sets a bullet on top of its own monster, all fired by one hero. The trigger under test is
 * written into the chain, and the hero and monsters are made so that hits, critical hits and kills
 * come about in the first ticks. The separate pairs keep one kind's outcome from hiding another's.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

// Bullets gain effects in the middle of a battle, on a hit, a kill or a critical hit; whatever the effect adds to
// the bullet, the tick goes on.
[Collection(ProcessWideState.Name)]
public sealed class LiveBulletEffectTests
{
    /// <summary>
    /// Index i ties the rows together: bullet 9000 + i lists carrier 8000 + i, whose Args name
    /// effect FirstId + i.
    /// </summary>
    private const int FirstCarrier = 8000;
    private const int FirstBullet = 9000;
    /// <summary>
    /// Far more than the hit range of 0.4 plus the monster radius of 0.3, so a bullet starts out
    /// touching only its own monster.
    /// </summary>
    private const float Spacing = 2f;
    private const int Columns = 7;

    [Theory]
    [InlineData(1)]  // on hit
    [InlineData(2)]  // on kill
    [InlineData(3)]  // on critical hit
    public void A_battle_whose_bullets_gain_every_kind_of_effect_runs_on_and_each_effect_holds(byte trigger)
    {
        var kinds = BulletEffectKinds.All;
        var loader = new FakeResourceLoader();
        BulletEffectKinds.Register(loader);
        for (int i = 0; i < kinds.Length; i++)
        {
            loader.With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow
            {
                Id = FirstCarrier + i, Type = 1, Trigger = trigger, Args = [BulletEffectKinds.FirstId + i], Odd = 1f,
            });
            // The bullet barely moves, and its lifetime and hit count are far above what three
            // ticks use up, so it is still there to be inspected.
            loader.With<IBulletDef>(new BulletRow
            {
                Id = FirstBullet + i, HitRange = [0.4f], Damage = 10f, MaxLifetime = 10f, MaxHitCount = 100, Speed = 0.01f,
                VisualScale = 1f, Effects = [FirstCarrier + i],
            });
        }
        // Widens the limits of HpMax for this test. Locals declared with using are disposed in
        // reverse order, so the world goes first and the limits are restored after it.
        using var limits = new Buffs.AttrLimitScope().Set(Combat.Buffs.EnumDefine.StatIndex.HpMax, 0f, 1e6f);
        using var test = new CombatTestWorld(loader);
        var em = test.Manager;
        var prefabs = new AbilityPrefabLoader();
        var hero = Hero(em);
        test.Context.playerEntity = hero;
        var bullets = new Entity[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Loading puts the bullet's template into PrefabStore, where CreateBullet takes it
            // from below.
            prefabs.Load(0, FirstBullet + i, 0, false);
            var at = Slot(i);
            Monster(em, at);
            bullets[i] = BulletUtils.CreateBullet(em, test.Context.PrefabStore[FirstBullet + i], Entity.Null, Vector2.Zero, at, at, 0f,
                new SourceEntity(hero), new StatSource { Value = hero, StatBasic = em.GetComponent<StatBasic>(hero) }, Entity.Null,
                new Instigator { Value = hero });
        }


        test.Ticks(3);

        // Collects the names of the kinds that failed, so one run reports all of them and not just
        // the first.
        var missing = kinds.Where((kind, i) => !kind.Applied(em, bullets[i])).Select(kind => kind.Name).ToArray();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Lays the pairs out in rows of seven, centred on x = 0. For i = 9 the column is 2 and the row
    /// 1, giving x = (2 - 3) * 2 = -2 and y = (1 - 5) * 2 = -8.
    /// </summary>
    private static Vector2 Slot(int i) => new((i % Columns - Columns / 2) * Spacing, (i / Columns - 5) * Spacing);

    // Every hit of the hero is critical; none kills outright.
    private static Entity Hero(EntityManager em)
    {
        var hero = em.CreateEntity(typeof(PlayerTag), typeof(StatBasic), typeof(StatAdv), typeof(StatRandom), typeof(LocalTranslation),
            typeof(WorldTransform), typeof(HealthData));
        em.SetComponent(hero, new StatBasic { Atk = new MultAttr { Normal = 10f }, HpMax = 100f });
        // A critical rate of 2 is above certainty, so the critical trigger does not depend on the
        // random draw.
        em.SetComponent(hero, new StatAdv { CrtRate = new MultAttr { Normal = 2f }, CrtDmgIncRate = 1f });
        em.SetComponent(hero, new StatRandom { Value = new Mathematics.SeededRandom(270369) });
        em.SetComponent(hero, new HealthData { maxHp = 100f, hp = 100f });
        // Away from the targets: the grid would reach y = 30 only in row 20, from i = 140 on.
        em.SetComponent(hero, new LocalTranslation { Value = new Vector2(0f, 30f) });
        return hero;
    }

    // One blow kills it.
    private static void Monster(EntityManager em, Vector2 at)
    {
        var m = em.CreateEntity(typeof(EnemyTag), typeof(DamageData), typeof(LocalTranslation), typeof(WorldTransform), typeof(HealthData),
            typeof(StatBasic), typeof(RvoAgent), typeof(SpatialQueryAgent));
        em.SetComponent(m, new LocalTranslation { Value = at });
        // Both position components get the same place, so the monster is on its slot whichever of
        // them a system reads.
        em.SetComponent(m, new WorldTransform { Position = at, Scale = 1f });
        em.SetComponent(m, new HealthData { maxHp = 1f, hp = 1f });
        em.SetComponent(m, new StatBasic { HpMax = 1f });
        em.SetComponent(m, new RvoAgent { radius = 0.3f });
    }
}
