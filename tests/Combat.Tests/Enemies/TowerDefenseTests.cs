/*
 * Checks the defence mode in which bullets and monsters move up towards a line at y = 4 that
 * stands for a city wall. The helpers build a world whose player entity is the wall, then add
 * bullets or monsters to it. Most tests run TowerDefenseModelSystem alone, so one run gives one
 * settled result; the monster test needs full ticks because other systems take part. Results are
 * read back from the wall's health, the context's counters and the DamageText components.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the battles touch
/// process-wide state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class TowerDefenseTests
{
    /// <summary>
    /// The wall is whatever entity playerEntity names, so the component and the context field must
    /// be set together. The caller disposes the world.
    /// </summary>
    private static CombatTestWorld Wall(int hp, float decRate = 0.25f)
    {
        var test = new CombatTestWorld();
        test.Context.DefenseModel = true;
        test.Context.DefenseDamageArea = 4f;
        var player = test.Manager.CreateEntity();
        test.Manager.AddComponent(player, new CityWallHpData { hp = hp, maxHp = 100, DmgDecRate = decRate });
        test.Context.playerEntity = player;
        return test;
    }

    /// <summary>
    /// Puts a bullet at height y with its own source entity. The source gets StatBasic only when
    /// sourceAtk is positive, so the default also covers a source without stats. The lifetime
    /// starts well short of its maximum, so a bullet that was ended can be told apart.
    /// </summary>
    private static Entity Crossing(CombatTestWorld test, float y, float damage, float rate = 0f, float sourceAtk = 0f)
    {
        var em = test.Manager;
        var source = em.CreateEntity();
        if (sourceAtk > 0f)
            em.AddComponent(source, new StatBasic { Atk = new Combat.Common.MultAttr { Normal = sourceAtk } });
        var bullet = em.CreateEntity(typeof(TowerDefenseBulletTag));
        em.AddComponent(bullet, new LocalTranslation { Value = new Vector2(0f, y) });
        em.AddComponent(bullet, new SourceEntity(source));
        em.AddComponent(bullet, new BulletData { damage = damage, extendDamageRate = rate, lifetime = 0.2f, maxLifetime = 3f });
        return bullet;
    }

    private static int Hp(CombatTestWorld test) => test.Manager.GetComponent<CityWallHpData>(test.Context.playerEntity).hp;

    private static float[] Numbers(CombatTestWorld test) =>
        test.Manager.Query().Read<DamageText>().Build().ToComponentArray<DamageText>().Select(t => t.damage).ToArray();

    /// <summary>
    /// With a reduction of 0.25, 10 damage becomes 7.5 and is cut to 7. A wall of 7 ends at exactly
    /// 0 and the battle goes on; a wall of 6 ends at -1 and sets result 2.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0)]
    [InlineData(6, -1, 2)]
    public void Wall_damage_is_reduced_and_truncated_and_the_wall_below_zero_loses(int hp, int after, int result)
    {
        using var test = Wall(hp);
        Crossing(test, 4f, 10f);

        test.Run<TowerDefenseModelSystem>();

        Assert.Equal((after, result, 7f), (Hp(test), test.Context.GameResult, test.Context.CityDamageValue));
    }

    /// <summary>
    /// The line itself belongs to the wall, so y = 4 hits and 3.99 does not. The hit moves the
    /// bullet's lifetime to its maximum of 3, and the second run takes nothing more: 100 - 10 = 90.
    /// </summary>
    [Fact]
    public void A_bullet_on_the_line_counts_once_and_one_below_it_never()
    {
        using var test = Wall(100, decRate: 0f);
        var on = Crossing(test, 4f, 10f);
        Crossing(test, 3.99f, 10f);

        test.Run<TowerDefenseModelSystem>();
        test.Run<TowerDefenseModelSystem>();

        Assert.Equal(90, Hp(test));
        Assert.Equal(3f, test.Manager.GetComponent<BulletData>(on).lifetime);
        Assert.Equal([10f], Numbers(test));
    }

    // Each bullet adds its own damage: a second bullet's rate does not raise the first bullet's damage.
    [Fact]
    public void Bullets_crossing_together_each_add_their_own_damage()
    {
        using var test = Wall(100, decRate: 0f);
        // The source's attack is added, 10 + 2 = 12, and the next bullet's rate scales its own
        // damage, 10 * (1 + 1) = 20. The wall keeps 100 - 32 = 68.
        Crossing(test, 5f, 10f, sourceAtk: 2f);
        Crossing(test, 6f, 10f, rate: 1f);

        test.Run<TowerDefenseModelSystem>();

        Assert.Equal(68, Hp(test));
        Assert.Equal([12f, 20f], Numbers(test).Order().ToArray());
    }

    /// <summary>
    /// With Time at 0 the invulnerability still covers the direct run, and the full tick afterwards
    /// removes the component.
    /// </summary>
    [Fact]
    public void An_invulnerable_wall_still_ends_bullets_and_shows_numbers_but_keeps_its_health()
    {
        using var test = Wall(100);
        test.Manager.AddComponent(test.Context.playerEntity, new TowerDefenseInvincible { Time = 0f });
        Crossing(test, 5f, 10f);

        test.Run<TowerDefenseModelSystem>();

        Assert.Equal((100, 0f), (Hp(test), test.Context.CityDamageValue));
        Assert.Single(Numbers(test));
        test.Tick();
        Assert.False(test.Manager.HasComponent<TowerDefenseInvincible>(test.Context.playerEntity));
    }

    /// <summary>
    /// A monster at 1.5 is 2.5 below the line, so range 3 reaches it and range 2 does not. At 6 it
    /// is past the line, and even range 0 is enough.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, 3, true)]
    [InlineData(-2.5f, 2, false)]
    [InlineData(2f, 0, true)]
    public void A_monster_reaches_the_wall_within_its_range_or_above_the_line(float below, int range, bool inRange) =>
        Assert.Equal(inRange, TowerDefenseModelSystem.InRange(4f + below, 4f, range));

    private static Entity Monster(CombatTestWorld test, float y, bool buffDisabled)
    {
        var em = test.Manager;
        // Monsters start with their shooters disabled, so a missing tag later shows that reaching
        // the wall enabled them.
        var monster = em.CreateEntity(typeof(DisableAllBulletShooter));
        em.AddComponent(monster, new TowerDefenseEnemyData { Value = 1 });
        em.AddComponent(monster, new LocalTranslation { Value = new Vector2(0f, y) });
        em.AddComponent(monster, new Movement { velocity = new Vector2(0f, 2f) });
        em.AddComponent(monster, new Movable { maxSpeed = 2f });
        if (buffDisabled)
        {
            // The buff hangs on the monster through BuffChild and names the same tag type, which
            // is what holds the tag in place at the wall.
            var buff = em.CreateEntity();
            em.AddBuffer<BuffDisableComponent>(buff).Add(new BuffDisableComponent { Type = ComponentType.ReadWrite<DisableAllBulletShooter>() });
            em.AddBuffer<BuffChild>(monster).Add(new BuffChild { Value = buff });
        }
        return monster;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_monster_at_the_wall_stops_and_shoots_unless_its_buffs_keep_its_shooters_off(bool buffDisabled, bool keepsDisabled)
    {
        using var test = Wall(100);
        var monster = Monster(test, 3.5f, buffDisabled);
        var far = Monster(test, -10f, buffDisabled: false);

        // The change lands with the next tick's damage settlement.
        test.Ticks(2);

        Assert.Equal(keepsDisabled, test.Manager.HasComponent<DisableAllBulletShooter>(monster));
        Assert.Equal(Vector2.Zero, test.Manager.GetComponent<Movement>(monster).velocity);
        Assert.True(test.Manager.HasComponent<DisableAllBulletShooter>(far));
    }
}
