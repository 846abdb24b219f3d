/*
 * Covers the larger operations of CombatContext: granting and removing abilities, lining up
 * fellows behind a head, filling the play report, finding indicators and adding up damage. An
 * ability held by a unit is a separate shooter entity that points to its owner through
 * SourceEntity, while bullets and buffs refer to the ability by id. Removal is partly deferred:
 * buff stacks change at once, but entities go when the command buffer of the combat end plays
 * back, so those tests call EndOfPass before checking what is left.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ContextOperationsTests
{
    /// <summary>
    /// A unit does not list its shooters; they are found by scanning ability entities for one whose
    /// SourceEntity is the owner and whose id matches. An empty array means the owner does not hold
    /// the ability.
    /// </summary>
    private static Entity[] Shooters(EntityManager m, Entity owner, int id) =>
        m.Query().Read<AbilityTag>().Read<IdData>().Read<SourceEntity>().Build().ToEntityArray()
            .Where(e => m.GetComponent<SourceEntity>(e).Value == owner && m.GetComponent<IdData>(e).ID == id).ToArray();

    [Fact]
    public void Granting_an_ability_twice_gives_one_shooter_and_the_main_weapon_is_held()
    {
        using var battle = new HeroBattle();
        // The context must know the main weapon's group before the ability is granted, since the
        // new shooter is put into WeaponHolder on account of it.
        battle.Context.MainWeaponAbilityGroup = HeroBattle.WeaponGroup;
        var hero = battle.Convert(HeroBattle.Creator());

        // Entity.Null as the owner stands for the player. The second call names the same hero
        // outright, so it is a duplicate and returns Entity.Null.
        var first = battle.Context.AddAbility(HeroBattle.Weapon, Entity.Null, false);
        var second = battle.Context.AddAbility(HeroBattle.Weapon, hero, false);

        Assert.NotEqual(Entity.Null, first);
        Assert.Equal(Entity.Null, second);
        Assert.Equal([first], Shooters(battle.Manager, hero, HeroBattle.Weapon));
        Assert.Equal(new WeaponHolder { Current = first, Last = Entity.Null }, battle.Manager.GetComponent<WeaponHolder>(hero));
    }

    [Fact]
    public void The_player_gets_one_crosshair_of_an_aimed_ability()
    {
        using var battle = new HeroBattle(rows => rows
            .With<IAbilityDef>(new AbilityRow { Id = 12, ShooterId = 120 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 120, ShootMode = 1, IndicatorPrefab = "aim.prefab" }));
        var hero = battle.Convert(HeroBattle.Creator(12));
        var other = battle.Convert(HeroBattle.Creator(12), isPlayer: false);

        // Crosshairs are found by elimination: entities with an owner that are neither ability
        // shooters nor HUD elements. The other unit has the same ability but is not the player, so
        // a second match would be an error.
        var crossHairs = battle.Manager.Query().Read<SourceEntity>().None<AbilityTag>().None<Combat.Presentation.Components.HudComponent>()
            .Build().ToEntityArray();

        var crossHair = Assert.Single(crossHairs);
        Assert.Equal(hero, battle.Manager.GetComponent<SourceEntity>(crossHair).Value);
        Assert.NotEqual(hero, other);
    }

    [Fact]
    public void A_missing_target_is_logged_with_the_stack_and_changes_nothing()
    {
        using var log = new LogCapture();
        using var battle = new HeroBattle();
        var gone = battle.Manager.CreateEntity();
        battle.Manager.DestroyEntity(gone);
        // Counted after the destruction, so that it serves as the base for the check at the end.
        int before = battle.Manager.EntityCount;

        Assert.Equal(Entity.Null, battle.Context.AddAbility(HeroBattle.Weapon, gone, false));
        battle.Context.RemoveAbility(HeroBattle.Weapon, gone, true);
        battle.Context.AddFellows(battle.Manager.CreateEntity(), gone, 0, 1f, false);

        // Each of the three calls has to log one error; the text after the line break is not
        // compared.
        Assert.Equal(3, log.Lines.Count(l => l.Level == ILogConsumer.Level.Error && l.Message.StartsWith("target不存在\n", StringComparison.Ordinal)));
        // The one extra entity is the fellow created as an argument for AddFellows, not something
        // the failed calls left behind.
        Assert.Equal(before + 1, battle.Manager.EntityCount);
    }

    /// <summary>
    /// A battle in which an ally holds the weapon and the hero does if asked. The three non-enemy
    /// entities carry the same ability id and no owner, so hero and ally bullets differ in name
    /// alone. The buff has 3 stacks, which lets a test see whether it was emptied.
    /// </summary>
    private sealed class RemovalWorld : IDisposable
    {
        public readonly HeroBattle Battle = new();
        public Entity Hero, Ally, Enemy, HeroBullet, AllyBullet, EnemyBullet, HeroBuff;

        public RemovalWorld(bool heroHasAbility)
        {
            var m = Battle.Manager;
            Hero = Battle.Convert(HeroBattle.Creator(heroHasAbility ? [HeroBattle.Weapon] : []));
            Ally = m.CreateEntity();
            Enemy = m.CreateEntity();
            m.AddComponent<EnemyTag>(Enemy);
            Battle.Context.AddAbility(HeroBattle.Weapon, Ally, false);
            HeroBullet = Owned(m, HeroBattle.Weapon, enemy: false);
            AllyBullet = Owned(m, HeroBattle.Weapon, enemy: false);
            EnemyBullet = Owned(m, HeroBattle.Weapon, enemy: true);
            HeroBuff = Owned(m, HeroBattle.Weapon, enemy: false);
            m.AddComponent(HeroBuff, new BuffData { StackCount = 3 });
        }

        private static Entity Owned(EntityManager m, int ability, bool enemy)
        {
            var e = m.CreateEntity();
            m.AddComponent(e, new BelongsToAbility { Id = ability });
            if (enemy)
                m.AddComponent<BelongsToEnemy>(e);
            return e;
        }

        /// <summary>
        /// Plays back the commands recorded for the end of the combat pass; until then, entities
        /// marked for removal still exist.
        /// </summary>
        public void EndOfPass() => EcbSystems.GetCombatEnd(Battle.Test.World).Update();

        public void Dispose() => Battle.Dispose();
    }

    [Fact]
    public void Removing_with_bullets_takes_every_non_enemy_bullet_and_empties_the_buffs_of_that_ability()
    {
        using var w = new RemovalWorld(heroHasAbility: true);
        var m = w.Battle.Manager;

        w.Battle.Context.RemoveAbility(HeroBattle.Weapon, Entity.Null, clearBullets: true);
        // Stacks are emptied immediately, whereas the shooter checked next is still there, because
        // its destruction waits in the command buffer.
        Assert.Equal(0, m.GetComponent<BuffData>(w.HeroBuff).StackCount);
        Assert.Single(Shooters(m, w.Hero, HeroBattle.Weapon));
        w.EndOfPass();

        Assert.Empty(Shooters(m, w.Hero, HeroBattle.Weapon));
        Assert.Single(Shooters(m, w.Ally, HeroBattle.Weapon));
        // Clearing goes by ability id, so the ally's bullet disappears too although the ally keeps
        // its shooter.
        Assert.False(m.Exists(w.HeroBullet) || m.Exists(w.AllyBullet));
        // The BelongsToEnemy tag protects the enemy bullet. The buff entity also remains: it is
        // emptied, not destroyed.
        Assert.True(m.Exists(w.EnemyBullet) && m.Exists(w.HeroBuff));
    }

    [Theory]
    [InlineData(true, false)] // the hero does not hold the ability: nothing goes, whoever else holds it
    [InlineData(false, true)] // removing the hero's shooter alone leaves the bullets
    public void Bullets_stay_unless_a_shooter_was_removed_with_clearing(bool clearBullets, bool heroHasAbility)
    {
        using var w = new RemovalWorld(heroHasAbility);
        var m = w.Battle.Manager;

        w.Battle.Context.RemoveAbility(HeroBattle.Weapon, w.Hero, clearBullets);
        w.EndOfPass();

        Assert.True(m.Exists(w.HeroBullet) && m.Exists(w.AllyBullet) && m.Exists(w.EnemyBullet));
        Assert.Equal(3, m.GetComponent<BuffData>(w.HeroBuff).StackCount);
        // True in both cases for different reasons: in the first the hero had no shooter, in the
        // second it was removed.
        Assert.Empty(Shooters(m, w.Hero, HeroBattle.Weapon));
    }

    [Fact]
    public void Removing_an_ability_without_a_row_does_nothing()
    {
        using var w = new RemovalWorld(heroHasAbility: true);

        // An id without a config row ends the removal early, even with clearing requested.
        w.Battle.Context.RemoveAbility(4040, w.Hero, true);
        w.EndOfPass();

        Assert.Single(Shooters(w.Battle.Manager, w.Hero, HeroBattle.Weapon));
    }

    [Fact]
    public void Fellows_are_ordered_by_sort_value_and_linked_to_the_member_in_front()
    {
        using var battle = new HeroBattle();
        var m = battle.Manager;
        var head = m.CreateEntity();
        m.AddComponent(head, new LocalTranslation { Value = new Vector2(1f, 1f) });
        // The head moves straight up, and a new fellow is placed against that direction: from (1,
        // 1) with spacing 1 it lands on (1, 0).
        m.AddComponent(head, new Movement { velocity = new Vector2(0f, 2f) });
        var five = m.CreateEntity();
        var one = m.CreateEntity();
        var three = m.CreateEntity();
        m.AddComponent(five, new PushOthers { Priority = 1f });

        // Added out of order on purpose, with sort values 5, 1 and 3, so that the later fellows
        // must be inserted in front of one already in the chain.
        battle.Context.AddFellows(five, head, 5, 1f, false);
        var firstPlace = m.GetComponent<LocalTranslation>(five).Value;
        battle.Context.AddFellows(one, head, 1, 0.1f, false);
        battle.Context.AddFellows(three, head, 3, float.NaN, true);

        Assert.Equal(new Vector2(1f, 0f), firstPlace); // moving up: the first fellow goes below the head
        Assert.Equal([one, three, five], m.GetBuffer<ChainNodeRecord>(head).ToArray().Select(r => r.Entity));
        // Inserting relinks the neighbours: after 1 and 3 have arrived, the fellow with value 5
        // follows 3 and no longer the head.
        Assert.Equal([head, one, three], new[] { one, three, five }.Select(f => m.GetComponent<ChainNodeState>(f).Prev));
        Assert.Equal([0, 1, 2], new[] { one, three, five }.Select(f => m.GetComponent<SnakeNode>(f).Index));
        Assert.All(new[] { one, three, five }, f => Assert.Equal(head, m.GetComponent<SnakeNode>(f).Head));
        Assert.Equal([false, false, true], new[] { one, three, five }.Select(m.HasComponent<SnakeTail>));
        // Spacing has a floor of 0.3: both 0.1 and NaN end up there, while 1 is kept.
        Assert.Equal([0.3f, 0.3f, 1f], new[] { one, three, five }.Select(f => m.GetComponent<ChainNode>(f).Radius));
        // Joining a chain takes PushOthers off the fellow.
        Assert.False(m.HasComponent<PushOthers>(five));
        Assert.True(m.HasComponent<ChainHeader>(head) && m.HasComponent<SnakeMoveMode>(three));
        // The fellow added with true as the last argument starts at scale zero.
        Assert.Equal(0f, m.GetComponent<LocalScale>(three).Value);
        // The context's own list keeps the order of adding, unlike the chain buffer, which is
        // sorted.
        Assert.Equal([five, one, three], battle.Context.fellowEntities);
    }

    [Fact]
    public void A_tail_fellow_continues_the_line_and_two_members_on_one_spot_give_no_NaN()
    {
        using var battle = new HeroBattle();
        var m = battle.Manager;
        var head = m.CreateEntity();
        m.AddComponent(head, new LocalTranslation { Value = Vector2.Zero });
        var a = m.CreateEntity();
        var b = m.CreateEntity();
        var c = m.CreateEntity();

        battle.Context.AddFellows(a, head, 0, 2f, false);
        battle.Context.AddFellows(b, head, 0, 2f, false);
        // Puts b on the spot of a, so the direction between the last two members has zero length
        // and normalizing it would give NaN.
        m.SetComponent(b, new LocalTranslation { Value = m.GetComponent<LocalTranslation>(a).Value });
        battle.Context.AddFellows(c, head, 0, 2f, false);

        // No tick has run, so WorldTransform still holds the place AddFellows gave to b: two steps
        // of 2 below the head.
        Assert.Equal(new Vector2(0f, -4f), m.GetComponent<WorldTransform>(b).Position);
        // The new fellow starts from b's moved LocalTranslation (0, -2) and falls back to the
        // downward direction, giving (0, -4). From the old WorldTransform it would have been (0,
        // -6).
        Assert.Equal(new Vector2(0f, -4f), m.GetComponent<LocalTranslation>(c).Value);
    }

    [Fact]
    public void The_play_report_copies_maximum_health_and_attack()
    {
        using var battle = new HeroBattle();
        battle.Context.GameData = new CombatGameData();
        var creator = HeroBattle.Creator();
        // The attack is changed before Convert, which copies the creator's values into the unit;
        // four different numbers reveal any swapped field.
        creator.statBasic.Atk = new MultAttr { Normal = 1f, Physic = 2f, Magic = 3f, Summon = 4f };
        battle.Convert(creator);

        battle.Context.SyncPlayReport();

        var data = battle.Context.GameData;
        Assert.Equal((200f, 1f, 2f, 3f, 4f), (data.NowHpMax, data.NowAtk, data.PhysicAtk, data.MagicAtk, data.SummonAtk));
    }

    [Fact]
    public void Indicators_are_found_by_entity_index_alone()
    {
        using var battle = new HeroBattle();
        var first = new RotateKnifeIndicator { ShooterEntity = new Entity { Index = 5, Version = 1 } };
        var duplicate = new RotateKnifeIndicator { ShooterEntity = new Entity { Index = 5, Version = 2 } };
        battle.Context.AddRotateKnifeIndicator(first);
        battle.Context.AddRotateKnifeIndicator(duplicate);

        // Version 9 matches neither entry, yet the lookup succeeds on index 5 and returns the one
        // added first. Adding does not filter duplicates, so both stay in the list.
        Assert.Same(first, battle.Context.FindRotateKnifeIndicator(new Entity { Index = 5, Version = 9 }));
        Assert.Null(battle.Context.FindRotateKnifeIndicator(new Entity { Index = 6, Version = 1 }));
        Assert.Equal(2, battle.Context.RotateKnifeIndicators.Count);
    }

    [Fact]
    public void Damage_counts_replace_totals_count_entries_and_ignore_empty_saves()
    {
        var count = new DamageCount();
        count.SaveDamage(0f, MultAttrEnum.Normal);
        count.SaveDamage(float.NaN, MultAttrEnum.Normal);
        // Stored as a whole number, 5.9 becomes 5. The next save replaces the total with 5 + 3 = 8
        // and raises the number of entries to 2, so callers must add the old total themselves.
        count.SaveDamage(5.9f, MultAttrEnum.Physic);
        count.SaveDamage(count.GetDamage(MultAttrEnum.Physic) + 3f, MultAttrEnum.Physic);
        // Saving under an unknown kind is dropped, whereas reading one returns the Normal total,
        // here the 10 merged in from the other count.
        count.SaveDamage(7f, (MultAttrEnum)9);
        count.SaveDamage(2f, MultAttrEnum.Summon);
        var other = new DamageCount { Normal = 10, NormalCount = 1 };
        count.AddDamage(other);

        Assert.Equal((8f, 2f), (count.GetDamage(MultAttrEnum.Physic), count.GetDamageCount(MultAttrEnum.Physic)));
        Assert.Equal((10f, 1f), (count.GetDamage((MultAttrEnum)9), count.GetDamageCount(MultAttrEnum.Normal)));
        // 10 Normal + 8 Physic + 2 Summon; the dropped 7 is missing from the sum.
        Assert.Equal(20L, count.GetAllDamage());
        // A float cannot hold 16,777,217 and rounds it to 16,777,216. The 1 of Magic is added
        // afterwards as an integer and is therefore not lost.
        Assert.Equal(16_777_216L + 1L, new DamageCount { Normal = 16_777_217, Magic = 1 }.GetAllDamage()); // single precision on the way
    }
}
