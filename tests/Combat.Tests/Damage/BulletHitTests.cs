/*
 * Checks the steps around a bullet's hit: which contacts enter its hit list, how many of them it
 * damages, how it knocks targets back, and how it requests camera shakes. BulletDamageSystem turns
 * the bullet's trigger events into BulletHitTarget entries, and damage and knock-back work from
 * those contacts. Tests that read only lists or records run that system alone; those that look for
 * added components also need the command buffer playback, through Tick or an explicit run. The
 * last test follows one hit through settlement and death.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class BulletHitTests
{
    [Fact]
    public void Hit_lists_keep_entering_and_staying_enemies_and_drop_exits_and_own_side()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        var bullet = Bullet(em, hero, new BulletData());
        var monster = Monster(em, Vector2.Zero);
        // The hero is on the bullet's own side and is dropped. The monster occurs twice and is
        // listed twice, since the list does not merge equal contacts.
        Touch(em, bullet, StatefulEventState.Enter, monster, hero, monster);
        test.Run<BulletDamageSystem>();
        Assert.Equal([(monster, StatefulEventState.Enter), (monster, StatefulEventState.Enter)],
            em.GetBuffer<BulletHitTarget>(bullet).ToArray().Select(h => (h.Entity, h.State)));
        // The exit replaces the earlier events, and the list is rebuilt from it alone, so the old
        // entries go too.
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
        // The budget is spent in contact order within one tick: after three hits hitCount equals
        // maxHitCount, and the last two monsters get no record.
        var bullet = Bullet(em, hero, new BulletData { damage = 2f, maxHitCount = 3, damageTextType = 1 });
        var monsters = Enumerable.Range(0, 5).Select(i => Monster(em, new Vector2(i, 0f))).ToArray();
        Touch(em, bullet, StatefulEventState.Enter, monsters);
        test.Run<BulletDamageSystem>();
        var damaged = monsters.Select(m => em.GetBuffer<DamageData>(m).Length).ToArray();
        Assert.Equal([1, 1, 1, 0, 0], damaged);
        Assert.Equal(20f, em.GetBuffer<DamageData>(monsters[0])[0].Damage);
        Assert.Equal(3, em.GetComponent<BulletData>(bullet).hitCount);
    }

    /// <summary>
    /// The monster at (3, 4) is 5 away from the hero at the origin, so the direction is (0.6, 0.8).
    /// A push is scaled by 1 - 0.25: 10 × 0.75 = 7.5 gives (4.5, 6). A pull is scaled by 1 + 0.25:
    /// -12.5 gives (-7.5, -10). Ignoring resistance leaves the full 10.
    /// </summary>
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
        // KnockBack is added through a command buffer, so without this playback the component
        // would not be there to read.
        test.Run<BeginDamageSettleEntityCommandBufferSystem>();
        var push = em.GetComponent<KnockBack>(monster);
        Assert.Equal(x, push.velocityChange.X, 4);
        Assert.Equal(y, push.velocityChange.Y, 4);
        Assert.Equal(3f, push.friction);
        // The wall's resistance of 1 cancels a plain push, and then no KnockBack is added at all,
        // not even a zero one.
        Assert.Equal(ignore || force < 0f, em.HasComponent<KnockBack>(wall)); // a full resistance doubles a pull
    }

    private static (Entity, StatefulEventState)[] List(EntityManager em, Entity bullet) =>
        em.GetBuffer<BulletHitTarget>(bullet).ToArray().Select(h => (h.Entity, h.State)).ToArray();

    [Fact]
    public void A_contact_is_listed_entering_then_staying_and_an_exit_or_a_tick_without_events_empties_the_list()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        var monster = Monster(em);
        var seen = new List<(Entity, StatefulEventState)[]>();
        // One contact's whole life, ending with a second entry after the exit. The list follows
        // the state of the current tick and remembers nothing from the one before.
        foreach (var state in new[] { StatefulEventState.Enter, StatefulEventState.Stay, StatefulEventState.Stay, StatefulEventState.Exit,
                     StatefulEventState.Enter })
        {
            Touch(em, bullet, state, monster);
            test.Run<BulletDamageSystem>();
            seen.Add(List(em, bullet));
        }
        // With no targets this only empties the event buffer, which stands for a tick without
        // contacts.
        Touch(em, bullet, StatefulEventState.Enter);
        test.Run<BulletDamageSystem>();
        seen.Add(List(em, bullet));

        Assert.Equal([[(monster, StatefulEventState.Enter)], [(monster, StatefulEventState.Stay)], [(monster, StatefulEventState.Stay)],
            [], [(monster, StatefulEventState.Enter)], []], seen);
    }

    [Fact]
    public void A_copy_of_a_bullet_holding_hits_loses_them_with_its_copied_events_at_the_next_tick()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));
        test.Run<BulletDamageSystem>();
        // As a split copy is made: from the live bullet, with its events and its list.
        var copy = em.Instantiate(bullet);

        // This pass has no contacts to deliver and clears the stale events of both bullets. It
        // must run before the damage system, which would otherwise list the monster again from the
        // copied event.
        test.Run<StatefulTriggerEventBufferSystem>();
        test.Run<BulletDamageSystem>();

        Assert.Empty(em.GetBuffer<StatefulTriggerEvent>(copy).ToArray());
        Assert.Empty(List(em, copy));
        Assert.Empty(List(em, bullet));
    }

    /// <summary>
    /// What the bullet runs into. PlayerEnemy carries both tags, Other carries neither, and Owner
    /// is the entity named as the bullet's source.
    /// </summary>
    public enum Touched { Enemy, WoodenBox, Player, PlayerEnemy, Other, Owner }

    [Theory]
    [InlineData(false, false, false, Touched.Enemy, true)]
    [InlineData(false, false, false, Touched.WoodenBox, true)]
    [InlineData(false, false, false, Touched.Player, false)]
    [InlineData(false, true, false, Touched.Player, true)]
    [InlineData(false, false, false, Touched.Other, false)]
    [InlineData(true, false, false, Touched.Enemy, false)]
    [InlineData(true, false, false, Touched.WoodenBox, false)]
    [InlineData(true, false, false, Touched.Player, true)]
    [InlineData(true, false, false, Touched.Other, true)]      // an enemy bullet keeps whatever is not enemy side
    [InlineData(true, true, false, Touched.PlayerEnemy, true)] // the player exception holds on either side
    [InlineData(true, false, true, Touched.Enemy, true)]       // knife mode: sides do not count
    [InlineData(false, false, true, Touched.Player, true)]
    [InlineData(false, false, true, Touched.Other, false)]
    [InlineData(false, false, true, Touched.Owner, false)]
    public void Side_rules_decide_what_a_bullet_lists(bool enemyBullet, bool aimsAtPlayer, bool knifeMode, Touched touched, bool listed)
    {
        using var test = new CombatTestWorld();
        // Set before the system runs, because the mode changes which rules apply in that tick.
        if (knifeMode)
            test.Context.GameData = new CombatGameData { Type = GameMode.RotateKnife };
        var em = test.Manager;
        var hero = Hero(em);
        var bullet = Bullet(em, hero, new BulletData());
        if (enemyBullet)
            em.AddComponent<BelongsToEnemy>(bullet);
        if (aimsAtPlayer)
            em.AddComponent<TargetSelectPlayer>(bullet);
        // The owner is a monster like the Enemy case, so when it is refused in knife mode, the
        // reason is its role as source and not its kind.
        var owner = Monster(em);
        em.AddComponent(bullet, new SourceEntity { Value = owner });
        var other = touched switch
        {
            Touched.Enemy => Monster(em),
            Touched.WoodenBox => em.CreateEntity(typeof(WoodenBoxTag)),
            Touched.Player => hero,
            Touched.PlayerEnemy => em.CreateEntity(typeof(PlayerTag), typeof(EnemyTag)),
            Touched.Owner => owner,
            _ => em.CreateEntity(typeof(LocalTranslation)),
        };
        Touch(em, bullet, StatefulEventState.Enter, other);
        test.Run<BulletDamageSystem>();
        // One contact goes in, so the list length is simply whether it was kept.
        Assert.Equal(listed ? 1 : 0, List(em, bullet).Length);
    }

    [Fact]
    public void A_bullet_outside_the_damage_step_still_gets_its_list_and_its_knock_back()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Compared with the fixture's bullet this one lacks Instigator, StatSource and
        // BelongsToAbilityGroup, so it deals no damage, yet its contacts are still listed.
        var bullet = em.CreateEntity(typeof(BulletData), typeof(BulletHitTarget), typeof(StatefulTriggerEvent), typeof(BulletHasHitTarget),
            typeof(LocalTranslation));
        em.AddComponent(bullet, new KnockBackWhenHit { force = 5f, knockBackScore = 1 });
        var monster = Monster(em, new Vector2(0f, 2f));
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();
        Assert.Single(List(em, bullet));
        Assert.Empty(Entries(em, monster));
        // With no instigator the push still points away from the origin, where the bullet lies:
        // direction (0, 1) times force 5.
        Assert.Equal(new Vector2(0f, 5f), em.GetComponent<KnockBack>(monster).velocityChange);
    }

    public enum Skipped { Boss, Running }

    [Theory]
    [InlineData(Skipped.Boss)]
    [InlineData(Skipped.Running)]
    public void Bosses_and_targets_already_pushed_are_skipped_and_the_walk_goes_on(Skipped skipped)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        em.AddComponent(bullet, new KnockBackWhenHit { force = 5f, deltaPerSecond = 2f });
        var first = Monster(em, new Vector2(0f, 1f));
        // Values unlike anything this bullet would produce, so an overwritten push would show.
        var running = new KnockBack { velocityChange = new Vector2(9f, 9f), friction = 1f };
        if (skipped == Skipped.Boss)
            em.AddComponent<BossTag>(first);
        else
            em.AddComponent(first, running);
        var second = Monster(em, new Vector2(1f, 0f));
        // The skipped target comes first, so the second is pushed only if the walk continues past
        // it.
        Touch(em, bullet, StatefulEventState.Enter, first, second);
        test.Tick();
        // One check for both cases: a boss must have no KnockBack, and a target already pushed
        // must keep exactly the one it had.
        Assert.Equal(skipped == Skipped.Running, em.TryGetComponent(first, out KnockBack kept) && kept.Equals(running));
        Assert.Equal(new Vector2(5f, 0f), em.GetComponent<KnockBack>(second).velocityChange);
    }

    [Fact]
    public void A_lowered_resistance_is_clamped_at_zero()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        // 0.25 - 0.5 = -0.25 is raised to 0, so the full force of 10 gives (6, 8). Left negative,
        // it would strengthen the push to 12.5 and give (7.5, 10).
        em.AddComponent(bullet, new KnockBackWhenHit { force = 10f, IsReduceHitKnock = true, ReduceHitKnock = 0.5f, IgnoreMonsterTag = 1 });
        var monster = Monster(em, new Vector2(3f, 4f));
        em.AddComponent(monster, new StatBasic { KbRstRate = 0.25f });
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();
        Assert.Equal(new Vector2(6f, 8f), em.GetComponent<KnockBack>(monster).velocityChange);
    }

    [Fact]
    public void A_shaking_bullet_requests_one_shake_per_target_it_enters()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData());
        var shake = new ShakeData { isActive = true, delay = 0.1f, amp = new Vector2(1f, 2f), times = 3, freq = 20, attenuation = 0.5f, vibrate = 1f };
        em.AddComponent(bullet, shake);
        em.AddComponent<ShakeWhenHit>(bullet);
        var staying = Monster(em);
        AddEvent(em, bullet, new StatefulTriggerEvent(bullet, staying) { State = StatefulEventState.Stay });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em), Monster(em), Monster(em));
        // A staying contact beside the three entering ones; it must not add a fourth request.
        AddEvent(em, bullet, new StatefulTriggerEvent(bullet, staying) { State = StatefulEventState.Stay });
        test.Run<BulletDamageSystem>();
        // Shake requests are played back at the start of presentation, not by the buffer that Tick
        // runs.
        test.Run<BeginPresentationCommandBufferSystem>();
        // The bullet carries the same ShakeData as its template, so it is excluded by its
        // ShakeWhenHit tag and only the requests remain.
        var requests = em.Query().Read<ShakeData>().None<ShakeWhenHit>().Build().ToComponentArray<ShakeData>();
        Assert.Equal([shake, shake, shake], requests);
    }

    [Fact]
    public void A_hero_bullet_knocks_back_and_kills_a_monster_through_the_death_chain()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // The hit of 20 × 10 = 200 is twice the monster's health, and settlement stops health at
        // 0.
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 20f, maxHitCount = 1, damageTextType = 1 });
        em.AddComponent(bullet, new KnockBackWhenHit { force = 4f, deltaPerSecond = 12f });
        var monster = Monster(em, new Vector2(0f, 3f));
        em.AddComponent(monster, new StatBasic());
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();
        // The order is the chain itself: settlement applies the records to health, its end buffer
        // lands the changes, MarkDyingSystem then finds the monster without health, and the last
        // buffer adds the DyingTag.
        test.Run<DamageSettleSystem>();
        test.Run<EndDamageSettleEntityCommandBufferSystem>();
        test.Run<MarkDyingSystem>();
        test.Run<EndSimulationCommandBufferSystem>();
        Assert.Equal(0f, em.GetComponent<HealthData>(monster).hp);
        Assert.Equal(new Vector2(0f, 4f), em.GetComponent<KnockBack>(monster).velocityChange);
        // The record that settled last is kept on the monster, so its death can be traced back to
        // the bullet.
        Assert.Equal(bullet, em.GetComponent<LastDamage>(monster).DamageData.BulletEntity);
        Assert.True(em.HasComponent<DyingTag>(monster));
        Assert.Equal(1, Count<DamageText>(em));
    }
}
