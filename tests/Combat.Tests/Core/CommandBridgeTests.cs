/*
 * Drives the static commands of CombatContextMethodBridge against a small battle and reads the
 * result back from the components. Some commands write to the unit at once, such as gold and
 * energy; heals and boss kills add DamageData entries instead; killing the player or the center
 * box needs ticks before the result can be seen. The commands find their target through
 * Context.playerEntity, CenterBoxEntity, a tag or an entity argument, and the tests cover targets
 * that are missing or lack the needed components. Battles, and the log where it is captured, are
 * disposed by each test.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;
using Bridge = Combat.Core.CombatContextMethodBridge;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class CommandBridgeTests
{
    /// <summary>
    /// Gives a converted hero at level 1 with 10 of 80 energy. The caller takes over the HeroBattle
    /// and has to dispose it, hence the using on a discard-like name in each test that calls this.
    /// </summary>
    private static (HeroBattle Battle, Entity Hero) Battle()
    {
        var battle = new HeroBattle();
        var creator = HeroBattle.Creator();
        creator.statPlayer = new StatPlayer { Lv = 1, EnergyMax = 80f, EnergyCrnt = 10f, FoodIncVal = 10f, FoodIncRate = 0.5f };
        return (battle, battle.Convert(creator));
    }

    private static DamageData[] Entries(EntityManager m, Entity unit) => m.GetBuffer<DamageData>(unit).ToArray();

    [Fact]
    public void Gold_level_energy_and_invincibility_change_the_player_at_once()
    {
        var (battle, hero) = Battle();
        using var _ = battle;
        var m = battle.Manager;
        m.SetComponent(hero, new GoldStore { Value = 5 });

        Bridge.AddPlayerGold(battle.Context, -10);
        Bridge.AddPlayerLv(battle.Context);
        Bridge.AddEnergy(battle.Context);
        // Taken before ClearEnergy runs, so the filled state can still be compared after the
        // energy has been emptied.
        var full = m.GetComponent<EnergyData>(hero);
        Bridge.ClearEnergy(battle.Context, hero);
        Bridge.MakePlayerInvincible(battle.Context, 3f);
        // The later call replaces the time left rather than keeping the longer one: after 3 s and
        // then 1 s, RemainingTime is 1.
        Bridge.MakePlayerInvincible(battle.Context, 1f);

        // Gold is not held at zero: 5 - 10 gives -5.
        Assert.Equal(-5, m.GetComponent<GoldStore>(hero).Value);
        Assert.Equal(2, m.GetComponent<StatPlayer>(hero).Lv);
        // One pickup takes the energy from 10 up to the maximum of 80, and PickEnergyTimes counts
        // it once.
        Assert.Equal(new EnergyData { maxEnergy = 80f, energy = 80f }, full);
        Assert.Equal(new EnergyData { maxEnergy = 80f, energy = 0f }, m.GetComponent<EnergyData>(hero));
        Assert.Equal(1, battle.Context.PickEnergyTimes);
        Assert.Equal(1f, m.GetComponent<InvincibleTimed>(hero).RemainingTime);
    }

    [Fact]
    public void Player_commands_without_a_player_or_its_components_do_nothing()
    {
        using var battle = new HeroBattle();
        // The entity exists but has no components, so each command must check for the component it
        // changes instead of adding it or throwing.
        var stranger = battle.Manager.CreateEntity();
        battle.Context.playerEntity = stranger;

        Bridge.AddPlayerGold(battle.Context, 3);
        Bridge.RecoverPlayerHp(battle.Context, 3f);
        Bridge.AddPlayerLv(battle.Context);
        Bridge.AddEnergy(battle.Context);
        Bridge.MakePlayerInvincible(battle.Context, 1f);
        Bridge.PUBGSkill(battle.Context, 0, 0, [1f, 50f], 1, 1);
        // Now there is no player at all, which is a different case from a player without
        // components.
        battle.Context.playerEntity = Entity.Null;
        Bridge.AddEnergy(battle.Context);
        Bridge.AddDying(battle.Context, Entity.Null);
        // Even a null context has to be accepted without an exception.
        Bridge.KillBoss(null!);

        Assert.Empty(battle.Manager.GetComponentTypes(stranger));
        // The pickup counter must not rise when there was no energy to fill, neither for the bare
        // entity nor for Entity.Null.
        Assert.Equal(0, battle.Context.PickEnergyTimes);
    }

    [Fact]
    public void Heals_and_kills_are_queued_as_damage_entries()
    {
        var (battle, hero) = Battle();
        using var _ = battle;
        var m = battle.Manager;
        var boss = m.CreateEntity();
        m.AddComponent<BossTag>(boss);
        m.AddComponent(boss, new HealthData { maxHp = 1000f, hp = 1000f });
        m.AddBuffer<DamageData>(boss);
        // An elite with health but no DamageData buffer has nowhere to queue a kill, so KillElite
        // must pass over it without throwing.
        var bufferless = m.CreateEntity();
        m.AddComponent<EliteTag>(bufferless);
        m.AddComponent(bufferless, new HealthData { hp = 5f });

        Bridge.RecoverPlayerHp(battle.Context, 30f);
        Bridge.KillBoss(battle.Context);
        Bridge.KillElite(battle.Context);

        var heal = Assert.Single(Entries(m, hero));
        // A heal travels through the damage queue as negative damage, so 30 points of healing
        // appear as -30. The showType and type values go with the entry and are part of what is
        // checked.
        Assert.Equal((-30f, (short)4, (byte)3), (heal.Damage, heal.showType, heal.type));
        var kill = Assert.Single(Entries(m, boss));
        // The kill entry carries damage equal to the boss's 1000 health and names no instigator.
        // Health and maximum are equal here, so the test does not tell which of them is used.
        Assert.Equal((1000f, (short)0, (byte)0, Entity.Null), (kill.Damage, kill.showType, kill.type, kill.instigator));
    }

    [Fact]
    public void Killing_the_player_empties_its_health_and_the_death_chain_makes_it_dying()
    {
        var (battle, hero) = Battle();
        using var _ = battle;

        Bridge.KillPlayer(battle.Context);
        // KillPlayer alone does not finish the job: the death systems need ticks to turn empty
        // health into DyingTag. The hero must still exist afterwards.
        battle.Test.Ticks(2);

        Assert.Equal(0f, battle.Manager.GetComponent<HealthData>(hero).hp);
        Assert.True(battle.Manager.HasComponent<DyingTag>(hero) && battle.Manager.Exists(hero));
    }

    [Fact]
    public void Shooters_are_switched_and_anything_else_is_left_alone()
    {
        using var battle = new HeroBattle();
        var m = battle.Manager;
        var shooter = m.CreateEntity();
        m.AddComponent(shooter, new BulletShooterData());
        var plain = m.CreateEntity();

        Bridge.EnableShooter(battle.Context, shooter, false);
        // Read between the two calls, because enabling the shooter again removes the tag.
        bool stopped = m.HasComponent<DisableAllBulletShooter>(shooter);
        Bridge.EnableShooter(battle.Context, shooter, true);
        // Without BulletShooterData the entity is no shooter, so it must not receive the disabling
        // tag.
        Bridge.EnableShooter(battle.Context, plain, false);

        Assert.True(stopped);
        Assert.False(m.HasComponent<DisableAllBulletShooter>(shooter));
        Assert.Empty(m.GetComponentTypes(plain));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Alive_enemies_count_enabled_ones_on_screen_unless_asked_for_all(bool includeOffScreen, int expected)
    {
        using var battle = new HeroBattle();
        var m = battle.Manager;
        // Three enemies are made: on screen, off screen, and on screen but disabled. The default
        // count finds the first, giving 1; asking for all adds the second, giving 2. The disabled
        // one is left out both times.
        void Enemy(bool onScreen, bool disabled)
        {
            var e = m.CreateEntity();
            m.AddComponent<EnemyTag>(e);
            if (onScreen)
                m.AddComponent<InScreenRectTag>(e);
            if (disabled)
                m.AddComponent<Disabled>(e);
        }
        Enemy(true, false);
        Enemy(false, false);
        Enemy(true, true);

        Assert.Equal(expected, Bridge.GetAliveEnemies(battle.Context, includeOffScreen));
    }

    [Fact]
    public void A_drop_item_is_placed_and_a_missing_template_is_logged()
    {
        using var log = new LogCapture();
        using var battle = new HeroBattle();
        var template = battle.Manager.CreateEntity();
        battle.Manager.AddComponent<Prefab>(template);
        // CreateDropItem looks the id up in PrefabStore, so 501 is found while 502 leads to the
        // error and Entity.Null.
        battle.Context.PrefabStore[501] = template;

        var item = Bridge.CreateDropItem(battle.Context, 501, new Vector2(2f, 3f));
        var none = Bridge.CreateDropItem(battle.Context, 502, Vector2.Zero);

        Assert.Equal(new Vector2(2f, 3f), battle.Manager.GetComponent<LocalTranslation>(item).Value);
        Assert.Equal(Entity.Null, none);
        // The message goes on after the line break, so only its start is compared.
        Assert.Contains(log.Lines, l => l.Level == ILogConsumer.Level.Error && l.Message.StartsWith("PrefabStore没有找到：502\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_linked_entity_loses_the_center_box_and_dies_with_it()
    {
        using var battle = new HeroBattle();
        var m = battle.Manager;
        var box = m.CreateEntity();
        m.AddComponent(box, new LocalTranslation());
        battle.Context.CenterBoxEntity = box;

        Bridge.AddEntityWithLinkInstigatorAndLinkSource(battle.Context);
        // Single also checks that the command made exactly one entity with both link components.
        var linked = m.Query().Read<LinkSource>().Read<LinkInstigator>().Build().ToEntityArray().Single();
        battle.Test.Ticks(2);

        Assert.False(m.Exists(box));
        // The linked entity may already be gone or still be dying after two ticks; what must not
        // happen is that it lives on without DyingTag.
        Assert.False(m.Exists(linked) && !m.HasComponent<DyingTag>(linked));
    }

    [Fact]
    public void Action_groups_start_as_a_script_or_a_hero_skill_and_refuse_busy_or_dying_units()
    {
        using var battle = new HeroBattle();
        // Row 8 has condition 1, which is how the trigger record built from it can be told apart
        // from that of group 0.
        battle.Loader.With<IBossActionGroupDef>(new BossActionGroupRow { Id = 8, Condition = [1] });
        var m = battle.Manager;
        var scripted = m.CreateEntity();
        var skilled = m.CreateEntity();
        var dying = m.CreateEntity();
        m.AddComponent<DyingTag>(dying);

        // With false as the last argument the groups start as a script held in a CommandExecutor;
        // left out or true, they start as a hero skill held in HeroSkillData.
        bool started = Bridge.ExecuteActionGroups(battle.Context, scripted, [0, 8, 9], 2f, false);
        // The unit is busy with its script, so a hero skill is refused too.
        bool again = Bridge.ExecuteActionGroups(battle.Context, scripted, [8], 2f, true);
        bool skill = Bridge.ExecuteActionGroups(battle.Context, skilled, [8], 4f);
        bool dyingSkill = Bridge.ExecuteActionGroups(battle.Context, dying, [8], 4f, true);

        Assert.Equal((true, false, true, false), (started, again, skill, dyingSkill));
        var executor = m.GetComponent<CommandExecutor>(scripted);
        Assert.Equal((8, 1), (executor.GroupId, executor.DeadStop));
        Assert.Equal([0, 8, 9], executor.AvailableGroups.ToArray());
        // Trigger records follow the order of AvailableGroups: slot 0 belongs to group 0 and gets
        // [0], slot 1 belongs to group 8 and gets the [1] of its row.
        Assert.Equal(TriggerRecord.CreateFromConfig([0]), executor.TriggerRecord[0]);
        Assert.Equal(TriggerRecord.CreateFromConfig([1]), executor.TriggerRecord[1]);
        var hero = m.GetComponent<HeroSkillData>(skilled);
        Assert.Equal([8], hero.ActionGroups.ToArray());
        // The call stores the duration but leaves Init false, so the skill is recorded and not yet
        // set up.
        Assert.Equal((4f, false), (hero.Dur, hero.Init));
    }

    [Fact]
    public void A_hero_skill_spends_the_player_energy()
    {
        var (battle, hero) = Battle();
        using var _ = battle;

        // The hero starts with 10 energy, less than its maximum of 80; the skill starts all the
        // same and leaves zero.
        Assert.True(battle.Context.ExecuteHeroSkill(1, [8], 3f));

        Assert.Equal(0f, battle.Manager.GetComponent<EnergyData>(hero).energy);
    }

    [Fact]
    public void Components_are_added_and_removed_and_a_missing_entity_is_a_warning()
    {
        using var log = new LogCapture();
        using var battle = new HeroBattle();
        var e = battle.Manager.CreateEntity();

        bool added = Bridge.AddComponent<DyingTag>(battle.Context, e);
        bool valued = Bridge.AddComponent(battle.Context, e, new GoldStore { Value = 4 });
        bool removed = Bridge.RemoveComponent<DyingTag>(battle.Context, e);
        bool missing = Bridge.AddComponent<DyingTag>(battle.Context, Entity.Null);
        bool missingRemove = Bridge.RemoveComponent<DyingTag>(battle.Context, Entity.Null);

        Assert.Equal((true, true, true, false, false), (added, valued, removed, missing, missingRemove));
        Assert.Equal(4, battle.Manager.GetComponent<GoldStore>(e).Value);
        Assert.False(battle.Manager.HasComponent<DyingTag>(e));
        // Both failures must be logged in call order and with their different wording. Comparing
        // the whole list of warnings also proves that the successful calls warned about nothing.
        Assert.Equal(
            ["entity not exists when adding: Combat.Common.Components.DyingTag", "entity not exists when remove: Combat.Common.Components.DyingTag"],
            log.Lines.Where(l => l.Level == ILogConsumer.Level.Warning).Select(l => l.Message));
    }
}
