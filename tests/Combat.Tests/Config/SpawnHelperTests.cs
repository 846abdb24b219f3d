/*
 * Exercises SpawnUtils inside a HeroBattle: one id passed to Spawn yields a buff request, a
 * granted shooter or a bullet, depending on what was loaded under it, and Entity.Null when there
 * is nothing to make. Abilities have to be preloaded first, since the prefab store and the buff
 * store are filled from them. Spawn records into a CommandBuffer, so results are looked up by
 * query after Playback, while AddAbility returns an entity that can be read at once. The tests
 * then check position, heading, ownership and the stat snapshot of what was made.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class SpawnHelperTests
{
    private const int Shooter = 200;

    /// <summary>
    /// Finds the new bullet by comparing the BulletData entities before and after playback, and
    /// uses the entity returned by SpawnUtils only to tell whether anything was made. Single throws
    /// unless exactly one bullet appeared.
    /// </summary>
    private static Entity Spawn(HeroBattle battle, int id, Entity parent, Entity instigator, Vector2 fallback = default)
    {
        var m = battle.Manager;
        var bullets = m.Query().Read<BulletData>().Build();
        var before = bullets.ToEntityArray();
        var ecb = new CommandBuffer();
        try
        {
            var spawned = SpawnUtils.Spawn(m, ecb, id, new SourceEntity(parent), new Instigator { Value = instigator },
                m.GetComponentLookup<LocalTranslation>(true), m.GetComponentLookup<StatBasic>(true),
                battle.Context.PrefabStore, battle.Context.AbilityBuffs, fallback);
            // Leaves without a playback when nothing was made; the finally block still disposes
            // the buffer.
            if (spawned == Entity.Null)
                return Entity.Null;
            ecb.Playback(m);
            return bullets.ToEntityArray().Except(before).Single();
        }
        finally
        {
            ecb.Dispose();
        }
    }

    private static Entity[] Requests(EntityManager m) => m.Query().Read<AddBuff>().Read<Target>().Read<Instigator>().Build().ToEntityArray();

    [Fact]
    public void A_buff_id_makes_one_request_on_an_existing_parent_and_nothing_on_a_destroyed_one()
    {
        // The buff is listed on an ability so that preloading ability 12 brings the buff in too.
        using var battle = new HeroBattle(rows => rows.With<IAbilityDef>(new AbilityRow { Id = 12, ShooterId = Shooter, BuffId = [HeroBattle.Buff] })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = Shooter }));
        battle.Preload(12);
        var m = battle.Manager;
        var parent = m.CreateEntity();
        var instigator = m.CreateEntity();
        var ecb = new CommandBuffer();

        var made = SpawnUtils.Spawn(m, ecb, HeroBattle.Buff, new SourceEntity(parent), new Instigator { Value = instigator },
            m.GetComponentLookup<LocalTranslation>(true), m.GetComponentLookup<StatBasic>(true), battle.Context.PrefabStore,
            battle.Context.AbilityBuffs, Vector2.Zero);
        ecb.Playback(m);
        ecb.Dispose();
        // Destroyed only after the first playback, so the same id and parent now differ in nothing
        // but the parent's existence.
        m.DestroyEntity(parent);
        var none = SpawnUtils.Spawn(m, new CommandBuffer(), HeroBattle.Buff, new SourceEntity(parent), new Instigator { Value = instigator },
            m.GetComponentLookup<LocalTranslation>(true), m.GetComponentLookup<StatBasic>(true), battle.Context.PrefabStore,
            battle.Context.AbilityBuffs, Vector2.Zero);

        Assert.NotEqual(Entity.Null, made);
        Assert.Equal(Entity.Null, none);
        // The one request comes from the first call; its Target still holds the parent's handle
        // after the parent is gone.
        var request = Assert.Single(Requests(m));
        Assert.Equal(new AddBuff { BuffId = HeroBattle.Buff, Inc = 0f }, m.GetComponent<AddBuff>(request));
        Assert.Equal(parent, m.GetComponent<Target>(request).Value);
        Assert.Equal(instigator, m.GetComponent<Instigator>(request).Value);
        Assert.Equal(Entity.Null, SpawnUtils.AddBuff(m, HeroBattle.Buff, Entity.Null, default, 0f));
        Assert.Single(Requests(m));
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(12345u)]
    [InlineData(0xFFFFFFFFu)]
    public void The_first_shot_delay_reads_one_xorshift_step_of_the_entity_order_version(uint version)
    {
        // Repeats the expected draw by hand: one xorshift step with shifts 13, 17 and 5, in that
        // order, since another order gives other numbers.
        uint v = version;
        v ^= v << 13;
        v ^= v >> 17;
        v ^= v << 5;
        // 0x3f800000 is the bit pattern of 1.0f, and the top 23 bits of v fill its fraction, which
        // gives a number from 1 up to but not including 2; minus 1 that is r. For version 1, v is
        // 270369, v >> 9 is 528 and r is about 0.000063, so the delay is just above 0.5.
        float r = BitConverter.UInt32BitsToSingle(0x3f800000u | (v >> 9)) - 1f;
        var shooter = new BulletShooterData { initialShootCdRandomMin = 0.5f, initialShootCdRandomMax = 2f, shootCd = 9f };

        // The cast keeps the bits, so 0xFFFFFFFF arrives as -1 and still gives the same draw. The
        // old cooldown of 9 plays no part in the result.
        Assert.Equal(0.5f + 1.5f * r, SpawnUtils.WithFirstShotDelay(shooter, (int)version).shootCd);
    }

    /// <summary>
    /// Ability 12 has the range 0.5 to 0, where the zero maximum means no draw at all. Ability 13
    /// draws from 0.5 up to 2.
    /// </summary>
    [Fact]
    public void A_zero_maximum_keeps_the_template_cooldown_and_a_range_draws_inside_it()
    {
        using var battle = new HeroBattle(rows => rows
            .With<IAbilityDef>(new AbilityRow { Id = 12, ShooterId = Shooter })
            .With<IAbilityDef>(new AbilityRow { Id = 13, ShooterId = Shooter + 1 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = Shooter, ShootCd = 1f, FirstShootCdRandom = [0.5f, 0f] })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = Shooter + 1, ShootCd = 1f, FirstShootCdRandom = [0.5f, 2f] }));
        battle.Preload(12);
        battle.Preload(13);
        var m = battle.Manager;
        // Read from the stored template, so the comparison holds whatever cooldown the builder put
        // there.
        float templateCd = m.GetComponent<BulletShooterData>(battle.Context.PrefabStore[12]).shootCd;

        var draws = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            var holder = m.CreateEntity();
            Assert.Equal(templateCd, m.GetComponent<BulletShooterData>(SpawnUtils.AddAbility(m, 12, holder, battle.Context.PrefabStore, battle.Context.AbilityBuffs)).shootCd);
            draws.Add(m.GetComponent<BulletShooterData>(SpawnUtils.AddAbility(m, 13, holder, battle.Context.PrefabStore, battle.Context.AbilityBuffs)).shootCd);
        }

        Assert.All(draws, d => Assert.InRange(d, 0.5f, 1.99999f));
        // Forty grants with at least two different cooldowns show that the draw changes from one
        // granted shooter to the next.
        Assert.True(draws.Distinct().Count() > 1);
    }

    /// <summary>
    /// The hero stands at (2, 3) and the anchor lies 1.2 above, so an attached shooter ends at y =
    /// 4.2. Source translation 0 stores the local position relative to the hero, and 1 stores the
    /// world position itself. Without attachment the offset is zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 1.2f, 2f, 4.2f)] // follows the hero: the anchor is the offset
    [InlineData(1, 1, 2f, 4.2f, 2f, 4.2f)] // stays put: the anchor added to the hero's position
    [InlineData(0, 0, 0f, 0f, 2f, 3f)]
    [InlineData(0, 1, 2f, 3f, 2f, 3f)]
    public void A_granted_shooter_sits_at_the_view_anchor_only_when_it_asks_for_it(
        byte attach, int sourceTranslation, float localX, float localY, float worldX, float worldY)
    {
        using var battle = new HeroBattle(rows => rows
            .With<IAbilityDef>(new AbilityRow { Id = 12, ShooterId = Shooter })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = Shooter, AttachPosType = attach, SourceTranslation = sourceTranslation }),
            bottomOffset: 1.2f);
        var creator = HeroBattle.Creator(12);
        creator.initialPos = new Vector2(2f, 3f);

        var hero = battle.Convert(creator);
        var m = battle.Manager;
        // The granted shooter is either the hero's current weapon or, if none is held, the only
        // entity with an AbilityTag.
        var shooter = m.GetComponent<WeaponHolder>(hero).Current == Entity.Null
            ? m.Query().Read<AbilityTag>().Build().ToEntityArray().Single()
            : m.GetComponent<WeaponHolder>(hero).Current;

        Assert.Equal(new Vector2(localX, localY), m.GetComponent<LocalTranslation>(shooter).Value);
        Assert.Equal(new Vector2(worldX, worldY), m.GetComponent<WorldTransform>(shooter).Position);
        Assert.Equal((hero, hero), (m.GetComponent<SourceEntity>(shooter).Value, m.GetComponent<Instigator>(shooter).Value));
        Assert.Equal(200f, m.GetComponent<StatSource>(shooter).StatBasic.HpMax);
    }

    /// <summary>
    /// Headings are degrees clockwise from +y, so the velocity is 5 * (sin h, cos h): 90 gives (5,
    /// 0) and 180 gives (0, -5). The components are compared to four decimals because the sine and
    /// cosine are not exact.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 5f)] // no Movement on the parent: along +y
    [InlineData(true, 90f, 5f, 0f)]
    [InlineData(true, 180f, 0f, -5f)]
    public void A_bullet_flies_along_its_parent_heading_at_the_template_speed(bool parentMoves, float heading, float vx, float vy)
    {
        using var battle = new HeroBattle();
        battle.Preload(HeroBattle.Weapon);
        var m = battle.Manager;
        var parent = m.CreateEntity();
        m.AddComponent(parent, new LocalTranslation { Value = new Vector2(1f, 1f) });
        if (parentMoves)
            m.AddComponent(parent, new Movement { rotation = heading });

        var bullet = Spawn(battle, HeroBattle.WeaponBullet, parent, parent);

        var movement = m.GetComponent<Movement>(bullet);
        Assert.Equal(heading, movement.rotation);
        Assert.Equal(vx, movement.velocity.X, 4);
        Assert.Equal(vy, movement.velocity.Y, 4);
        Assert.Equal(new Vector2(1f, 1f), m.GetComponent<SourcePosition>(bullet).Value);
        Assert.Equal(new Vector2(1f, 1f), m.GetComponent<LocalTranslation>(bullet).Value);
        Assert.Equal(parent, m.GetComponent<SourceEntity>(bullet).Value);
    }

    /// <summary>
    /// With no parent there is no LocalTranslation to start from, so the caller's position is used.
    /// With no instigator either, the stat snapshot stays at its default.
    /// </summary>
    [Fact]
    public void A_bullet_without_a_positioned_parent_starts_at_the_fallback_position()
    {
        using var battle = new HeroBattle();
        battle.Preload(HeroBattle.Weapon);

        var bullet = Spawn(battle, HeroBattle.WeaponBullet, Entity.Null, Entity.Null, new Vector2(7f, -1f));

        Assert.Equal(new Vector2(7f, -1f), battle.Manager.GetComponent<LocalTranslation>(bullet).Value);
        Assert.Equal(default, battle.Manager.GetComponent<StatSource>(bullet));
    }

    /// <summary>
    /// The enemy has no StatSource, so its bullet takes a snapshot of its StatBasic with the enemy
    /// as owner. The summon carries a snapshot already, and that is passed on whole: HpMax 50 and
    /// the summoner as owner, not the summon's own 999. Bullets and granted shooters follow the
    /// same rule.
    /// </summary>
    [Fact]
    public void An_enemy_bullet_is_linked_to_its_instigator_and_a_summon_passes_on_its_snapshot()
    {
        using var battle = new HeroBattle();
        battle.Preload(HeroBattle.Weapon);
        var m = battle.Manager;
        var enemy = m.CreateEntity();
        m.AddComponent<EnemyTag>(enemy);
        m.AddComponent(enemy, new StatBasic { HpMax = 10f });
        var summoner = m.CreateEntity();
        var summon = m.CreateEntity();
        var snapshot = new StatSource { Value = summoner, StatBasic = new StatBasic { HpMax = 50f } };
        m.AddComponent(summon, snapshot);
        m.AddComponent(summon, new StatBasic { HpMax = 999f });

        var enemyBullet = Spawn(battle, HeroBattle.WeaponBullet, enemy, enemy);
        var summonBullet = Spawn(battle, HeroBattle.WeaponBullet, summon, summon);
        var summonShooter = SpawnUtils.AddAbility(m, HeroBattle.Weapon, summon, battle.Context.PrefabStore, battle.Context.AbilityBuffs);

        Assert.True(m.HasComponent<BelongsToEnemy>(enemyBullet) && m.HasComponent<LinkInstigator>(enemyBullet));
        Assert.Equal(new StatSource { Value = enemy, StatBasic = new StatBasic { HpMax = 10f } }, m.GetComponent<StatSource>(enemyBullet));
        // The summon has no EnemyTag, so its bullet gets neither the enemy mark nor the link.
        Assert.False(m.HasComponent<BelongsToEnemy>(summonBullet) || m.HasComponent<LinkInstigator>(summonBullet));
        Assert.Equal(snapshot, m.GetComponent<StatSource>(summonBullet));
        Assert.Equal(snapshot, m.GetComponent<StatSource>(summonShooter));
    }

    /// <summary>
    /// The instigator argument is left at default, yet the shooter names the parent as both source
    /// and instigator. Id 9999 adds nothing to the same buffer, or the Single below would have more
    /// than one shooter to choose from.
    /// </summary>
    [Fact]
    public void An_ability_id_grants_the_parent_through_the_buffer_and_a_missing_id_gives_nothing()
    {
        using var battle = new HeroBattle();
        battle.Preload(HeroBattle.Weapon);
        var m = battle.Manager;
        var parent = m.CreateEntity();
        m.AddComponent(parent, new StatBasic { HpMax = 80f });
        var ecb = new CommandBuffer();

        var deferred = SpawnUtils.Spawn(m, ecb, HeroBattle.Weapon, new SourceEntity(parent), default,
            m.GetComponentLookup<LocalTranslation>(true), m.GetComponentLookup<StatBasic>(true), battle.Context.PrefabStore,
            battle.Context.AbilityBuffs, Vector2.Zero);
        var missing = SpawnUtils.Spawn(m, ecb, 9999, new SourceEntity(parent), default,
            m.GetComponentLookup<LocalTranslation>(true), m.GetComponentLookup<StatBasic>(true), battle.Context.PrefabStore,
            battle.Context.AbilityBuffs, Vector2.Zero);
        ecb.Playback(m);
        ecb.Dispose();

        Assert.NotEqual(Entity.Null, deferred);
        Assert.Equal(Entity.Null, missing);
        var shooter = m.Query().Read<AbilityTag>().Build().ToEntityArray().Single();
        Assert.Equal((parent, parent), (m.GetComponent<SourceEntity>(shooter).Value, m.GetComponent<Instigator>(shooter).Value));
        Assert.Equal(new StatSource { Value = parent, StatBasic = new StatBasic { HpMax = 80f } }, m.GetComponent<StatSource>(shooter));
    }

    /// <summary>
    /// Grants copied from one template would otherwise share its generator and aim alike. Both
    /// states must differ from the template and from each other, and must not be 0, because an
    /// xorshift of 0 stays 0.
    /// </summary>
    [Fact]
    public void A_shooter_with_random_aim_gets_a_fresh_generator_per_grant()
    {
        using var battle = new HeroBattle();
        battle.Preload(HeroBattle.Weapon);
        var m = battle.Manager;
        var template = battle.Context.PrefabStore[HeroBattle.Weapon];
        // Placed on the template before the grants, so that both shooters start from the same
        // known state.
        m.AddComponent(template, new SelectTargetRandomPos { Random = new SeededRandom { state = 270369 } });

        var first = SpawnUtils.AddAbility(m, HeroBattle.Weapon, m.CreateEntity(), battle.Context.PrefabStore, battle.Context.AbilityBuffs);
        var second = SpawnUtils.AddAbility(m, HeroBattle.Weapon, m.CreateEntity(), battle.Context.PrefabStore, battle.Context.AbilityBuffs);

        uint a = m.GetComponent<SelectTargetRandomPos>(first).Random.state;
        uint b = m.GetComponent<SelectTargetRandomPos>(second).Random.state;
        Assert.True(a != 270369u && b != 270369u && a != b && a != 0u && b != 0u);
    }
}
