using System.Numerics;
using Combat.Buffs.Components;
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

[Collection(LogCapture.Collection)]
public sealed class BulletHitTests
{
    private static Entity Bullet(EntityManager em, Entity hero, BulletData data)
    {
        var bullet = em.CreateEntity(typeof(BulletData), typeof(BulletHitTarget), typeof(StatefulTriggerEvent), typeof(Instigator),
            typeof(StatSource), typeof(BelongsToAbilityGroup), typeof(BulletHasHitTarget), typeof(LocalTranslation));
        em.SetComponent(bullet, data);
        em.SetComponent(bullet, new Instigator { Value = hero });
        em.SetComponent(bullet, new StatSource { Value = hero });
        return bullet;
    }

    private static Entity Monster(EntityManager em, Vector2 at)
    {
        var m = em.CreateEntity(typeof(EnemyTag), typeof(DamageData), typeof(LocalTranslation), typeof(HealthData));
        em.SetComponent(m, new LocalTranslation { Value = at });
        em.SetComponent(m, new HealthData { maxHp = 100f, hp = 100f });
        return m;
    }

    private static void Touch(EntityManager em, Entity bullet, StatefulEventState state, params Entity[] others)
    {
        var events = em.GetBuffer<StatefulTriggerEvent>(bullet);
        events.Clear();
        foreach (var o in others)
            events.Add(new StatefulTriggerEvent(bullet, o) { State = state });
    }

    private static Entity Hero(EntityManager em)
    {
        var hero = em.CreateEntity(typeof(PlayerTag), typeof(StatBasic), typeof(LocalTranslation));
        em.SetComponent(hero, new StatBasic { Atk = new Combat.Common.MultAttr { Normal = 10f } });
        return hero;
    }

    [Fact]
    public void Hit_lists_keep_entering_and_staying_enemies_and_drop_exits_and_own_side()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        var bullet = Bullet(em, hero, new BulletData());
        var monster = Monster(em, Vector2.Zero);
        Touch(em, bullet, StatefulEventState.Enter, monster, hero, monster);
        test.Run<BulletDamageSystem>();
        Assert.Equal([(monster, StatefulEventState.Enter), (monster, StatefulEventState.Enter)],
            em.GetBuffer<BulletHitTarget>(bullet).ToArray().Select(h => (h.Entity, h.State)));
        Touch(em, bullet, StatefulEventState.Exit, monster);
        test.Run<BulletDamageSystem>();
        Assert.Empty(em.GetBuffer<BulletHitTarget>(bullet).ToArray());
    }

    [Fact]
    public void A_budget_of_three_damages_the_first_three_of_five()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        var bullet = Bullet(em, hero, new BulletData { damage = 2f, maxHitCount = 3, damageTextType = 1 });
        var monsters = Enumerable.Range(0, 5).Select(i => Monster(em, new Vector2(i, 0f))).ToArray();
        Touch(em, bullet, StatefulEventState.Enter, monsters);
        test.Run<BulletDamageSystem>();
        var damaged = monsters.Select(m => em.GetBuffer<DamageData>(m).Length).ToArray();
        Assert.Equal([1, 1, 1, 0, 0], damaged);
        Assert.Equal(20f, em.GetBuffer<DamageData>(monsters[0])[0].Damage);
        Assert.Equal(3, em.GetComponent<BulletData>(bullet).hitCount);
    }

    [Theory]
    [InlineData(10f, false, 4.5f, 6f)]
    [InlineData(10f, true, 6f, 8f)]
    [InlineData(-10f, false, -7.5f, -10f)]
    public void Knock_back_pushes_away_from_the_instigator_less_the_resistance(float force, bool ignore, float x, float y)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        var bullet = Bullet(em, hero, new BulletData());
        em.AddComponent(bullet, new KnockBackWhenHit { force = force, deltaPerSecond = 3f, IsIgnoreHitKnock = ignore, IgnoreMonsterTag = 1 });
        var monster = Monster(em, new Vector2(3f, 4f));
        em.AddComponent(monster, new StatBasic { KbRstRate = 0.25f });
        var wall = Monster(em, new Vector2(3f, 4f));
        em.AddComponent(wall, new StatBasic { KbRstRate = 1f });
        Touch(em, bullet, StatefulEventState.Enter, wall, monster);
        test.Run<BulletDamageSystem>();
        test.Run<BeginDamageSettleEntityCommandBufferSystem>();
        var push = em.GetComponent<KnockBack>(monster);
        Assert.Equal(x, push.velocityChange.X, 4);
        Assert.Equal(y, push.velocityChange.Y, 4);
        Assert.Equal(3f, push.friction);
        Assert.Equal(ignore || force < 0f, em.HasComponent<KnockBack>(wall)); // a full resistance doubles a pull
    }
}
