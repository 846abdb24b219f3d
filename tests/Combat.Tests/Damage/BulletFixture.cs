/*
 * Builds the entities that the bullet tests share and drives the systems under test. A test
 * creates a hero, a bullet owned by it and some monsters, writes contacts into the bullet's event
 * buffer, runs a tick and reads the records back. Components beyond the basics, such as StatAdv or
 * KnockBackWhenHit, are added by the test that needs them.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Damage;

/// <summary>A hero with attack 10, its bullets and monsters of 100 health, and one tick of bullet damage.</summary>
public static class BulletFixture
{
    /// <summary>
    /// Multiplied by BulletData.damage it gives a plain hit: damage 2 makes a record of 20.
    /// </summary>
    public const float HeroAtk = 10f;

    public static Entity Hero(EntityManager em)
    {
        var hero = em.CreateEntity(typeof(PlayerTag), typeof(StatBasic), typeof(LocalTranslation));
        em.SetComponent(hero, new StatBasic { Atk = new MultAttr { Normal = HeroAtk }, HpMax = 100f });
        return hero;
    }

    /// <summary>
    /// Hero is both the instigator and the source of stats. Fields left out of data stay zero, and
    /// a maxHitCount of 0 does not limit the hits.
    /// </summary>
    public static Entity Bullet(EntityManager em, Entity hero, BulletData data)
    {
        var bullet = em.CreateEntity(typeof(BulletData), typeof(BulletHitTarget), typeof(StatefulTriggerEvent), typeof(Instigator),
            typeof(StatSource), typeof(BelongsToAbilityGroup), typeof(BulletHasHitTarget), typeof(LocalTranslation));
        em.SetComponent(bullet, data);
        em.SetComponent(bullet, new Instigator { Value = hero });
        em.SetComponent(bullet, new StatSource { Value = hero });
        return bullet;
    }

    public static Entity Monster(EntityManager em, Vector2 at = default)
    {
        var m = em.CreateEntity(typeof(EnemyTag), typeof(DamageData), typeof(LocalTranslation), typeof(HealthData));
        em.SetComponent(m, new LocalTranslation { Value = at });
        em.SetComponent(m, new HealthData { maxHp = 100f, hp = 100f });
        return m;
    }

    public static void Touch(EntityManager em, Entity bullet, StatefulEventState state, params Entity[] others)
    {
        // Each call describes one tick's contacts in full: with no others it leaves the buffer
        // empty, and naming an entity twice gives two events. Events added by AddEvent must follow
        // this call to survive.
        em.GetBuffer<StatefulTriggerEvent>(bullet).Clear();
        foreach (var o in others)
            AddEvent(em, bullet, new StatefulTriggerEvent(bullet, o) { State = state });
    }

    /// <summary>An event in an entity's buffer, delivered as the trigger pass delivers its events.</summary>
    public static void AddEvent(EntityManager em, Entity holder, StatefulTriggerEvent e) =>
        em.World.GetExistingSystem<StatefulTriggerEventBufferSystem>()!.AddEvent(holder, e);

    /// <summary>Bullet damage, then the playback at the start of settlement that lands its structural changes.</summary>
    public static void Tick(this CombatTestWorld test, float dt = 0.1f, double elapsed = 1.0)
    {
        // Records and hit lists are in place after this run, but added components such as
        // KnockBack or DyingTag appear only after the next one.
        test.Run<BulletDamageSystem>(dt, elapsed);
        test.Run<BeginDamageSettleEntityCommandBufferSystem>(dt, elapsed);
    }

    public static DamageData[] Entries(EntityManager em, Entity target) => em.GetBuffer<DamageData>(target).ToArray();

    /// <summary>
    /// Counts entities that have T, so for requests such as AddBuff it gives the number of
    /// requests.
    /// </summary>
    public static int Count<T>(EntityManager em) where T : unmanaged => em.Query().Read<T>().Build().CalculateEntityCount();
}
