/*
 * Converts hero settings into entities and checks the components, the linked entities and the
 * pending requests that result. HeroBattle supplies the loader, the manager and a ready creator; a
 * test adjusts the creator or the rows, calls Convert, and reads the components back. The HUD, the
 * granted abilities and the buff requests are separate entities that point at the hero, so they
 * are found by queries and not on the hero itself. Rows and creator fields must be set before
 * converting. Allies take another path, ConvertClanPUBG, which also needs an already converted
 * player.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class HeroConversionTests
{
    /// <summary>
    /// Finds the HUD by its SourceEntity link. With no match the result is the default entity,
    /// which the plain hero test compares with Entity.Null; two HUDs for one hero make
    /// SingleOrDefault throw, so a duplicate fails the test.
    /// </summary>
    private static Entity Hud(EntityManager manager, Entity hero) =>
        manager.Query().Read<HudComponent>().Read<SourceEntity>().Build().ToEntityArray()
            .SingleOrDefault(e => manager.GetComponent<SourceEntity>(e).Value == hero);

    [Fact]
    public void The_player_hero_gets_the_whole_component_set_with_its_values()
    {
        using var battle = new HeroBattle();
        // Row 21 supplies the horse duration: its Arg3 of 12 comes back as HorseData.MaxDur below.
        battle.Loader.With<IDropItemDef>(new DropItemRow { Id = 21, Arg3 = 12f });
        var creator = HeroBattle.Creator();
        creator.initialPos = new Vector2(3f, -2f);
        creator.agentRadius = 0.9f;
        creator.colliderRadius = 0.6f;
        creator.statPlayer = new StatPlayer { Lv = 1, EnergyMax = 100f, EnergyCrnt = 40f };

        var hero = battle.Convert(creator);
        var m = battle.Manager;

        Type[] expected =
        [
            typeof(PickAgent), typeof(LifeSaverCounter), typeof(Invincible), typeof(Combat.Common.TagData), typeof(PlayerTag),
            typeof(PlayerInput), typeof(WeaponHolder), typeof(ManualMarkDeadTag), typeof(ActionCounter), typeof(InScreenRectTag),
            typeof(PlayAnimation), typeof(PlayWeaponAnimation), typeof(BloodEffectClock), typeof(ShakeEffectClock),
            typeof(CanBeHitByEnemy), typeof(HpRecovery), typeof(EnergyRecovery), typeof(UnitCombatStat), typeof(PushOthers),
            typeof(RvoAgent), typeof(HealthData), typeof(EnergyData), typeof(DesignatedWeapon), typeof(HorseData),
            typeof(DamageData), typeof(StatBasic), typeof(StatPlayer), typeof(StatAdv), typeof(StatRandom), typeof(Movement),
            typeof(Movable), typeof(SphereColliderData), typeof(StatefulTriggerEvent), typeof(GoldStore), typeof(BuffChild),
            typeof(ViewRemain), typeof(Combat.Core.Components.AddBuffToEnemy), typeof(ViewPositionHolder), typeof(CompanionGameObject),
            typeof(LocalScale), typeof(WorldTransform), typeof(LocalTranslation), typeof(LocalRotation), typeof(FlipXRotationTag),
        ];
        // Types are matched by their short names, so the namespace-qualified entries in the list
        // count by their last part. All missing names are gathered first, so one failing run
        // reports the whole gap.
        var present = m.GetComponentTypes(hero).Select(t => t.Info.Name).ToHashSet();
        var missing = expected.Select(t => t.Name).Where(n => !present.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "Missing: " + string.Join(", ", missing));
        Assert.False(m.HasComponent<RideData>(hero));

        // A player gets its start position in WorldTransform and LocalTranslation at once, so it
        // is already in place before transforms are next composed.
        Assert.Equal(new WorldTransform { Position = new Vector2(3f, -2f), Scale = 1f }, m.GetComponent<WorldTransform>(hero));
        Assert.Equal(new Vector2(3f, -2f), m.GetComponent<LocalTranslation>(hero).Value);
        Assert.Equal(new CanBeHitByEnemy { Cd = 0f, CdMax = 0.1f }, m.GetComponent<CanBeHitByEnemy>(hero));
        Assert.Equal(new HpRecovery { CdMax = 5f, Cd = 5f }, m.GetComponent<HpRecovery>(hero));
        Assert.Equal(new EnergyRecovery { CdMax = 1f, Cd = 1f }, m.GetComponent<EnergyRecovery>(hero));
        Assert.Equal(new ShakeEffectClock { cdMax = 0.1f }, m.GetComponent<ShakeEffectClock>(hero));
        Assert.Equal(0.03f, m.GetComponent<BloodEffectClock>(hero).cdMax);
        // The random state is not a fixed number, so the clock is checked field by field and the
        // state just for being non-zero. StatRandom below does start from a fixed state and can be
        // compared exactly.
        Assert.NotEqual(0u, m.GetComponent<BloodEffectClock>(hero).Random.state);
        Assert.Equal(new RvoAgent { radius = 0.9f, priority = 0.5f }, m.GetComponent<RvoAgent>(hero));
        Assert.Equal(new PushOthers { Priority = 0.5f, PrivateSpace = 0.5f }, m.GetComponent<PushOthers>(hero));
        Assert.Equal(0.6f, m.GetComponent<SphereColliderData>(hero).Radius);
        Assert.Equal(-1, m.GetComponent<DesignatedWeapon>(hero).WeaponId);
        Assert.Equal(new HorseData { HorseState = -1, MaxDur = 12f }, m.GetComponent<HorseData>(hero));
        Assert.Equal(new ViewRemain { accurateTime = false, remainingTime = 1f }, m.GetComponent<ViewRemain>(hero));
        Assert.Equal(270369u, m.GetComponent<StatRandom>(hero).Value.state);
        Assert.Equal((short)3, m.GetComponent<StatBasic>(hero).CharacterType);
        // The creator's own StatBasic must hold the same type after the call, not just the
        // component on the entity.
        Assert.Equal((short)3, creator.statBasic.CharacterType);
        // No starting energy is given here, so the 40 comes from EnergyCrnt and the maximum from
        // EnergyMax.
        Assert.Equal(new EnergyData { maxEnergy = 100f, energy = 40f }, m.GetComponent<EnergyData>(hero));

        var hud = Hud(m, hero);
        Assert.Equal("hud", m.GetName(hud));
        Assert.Equal(new HudComponent { IsSetEntity = false, IsPlayerTag = true }, m.GetComponent<HudComponent>(hud));
        Assert.Equal(ConfigUtils.GetResourcePathHashCode(PlayerCreator.HudPrefabPath), m.GetComponent<CompanionGameObject>(hud).path);
        Assert.True(m.HasComponent<SyncSourceTranslation>(hud) && m.HasComponent<LinkSource>(hud));
    }

    // Names as the entity's type list reports them.
    private static string Name(Type type) => type == typeof(Combat.Core.Components.AddBuffToEnemy) ? "AddBuffToEnemy" : type.Name;

    private struct AddBuffToEnemyBuffer { }

    /// <summary>
    /// A start value of 0 means full health, so 0 gives 200. Anything above the maximum is cut to
    /// it, so 500 also gives 200, and 150 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 200f, 200f)] // 0 is full health
    [InlineData(500, 200f, 200f)]
    [InlineData(150, 200f, 150f)]
    public void Starting_health_is_full_or_the_given_value_up_to_the_maximum(int hp, float hpMax, float expected)
    {
        using var battle = new HeroBattle();
        var creator = HeroBattle.Creator();
        creator.hp = hp;
        creator.statBasic.HpMax = hpMax;

        var hero = battle.Convert(creator);

        // maxHp is still 0 right after the conversion; the first tick fills it in. Code that runs
        // before that tick cannot use it to work out a health ratio.
        Assert.Equal(new HealthData { maxHp = 0f, hp = expected }, battle.Manager.GetComponent<HealthData>(hero));
    }

    [Fact]
    public void The_first_tick_sets_the_maximum_without_rescaling_the_starting_health()
    {
        using var battle = new HeroBattle();
        var creator = HeroBattle.Creator();
        // The start value lies below the maximum on purpose. The tick raises maxHp from 0 to 200,
        // and if it treated that as an ordinary change of maximum and rescaled, the 150 would not
        // survive.
        creator.hp = 150;

        var hero = battle.Convert(creator);
        battle.Test.Tick();

        Assert.Equal(new HealthData { maxHp = 200f, hp = 150f }, battle.Manager.GetComponent<HealthData>(hero));
    }

    /// <summary>
    /// 0 means "not given", so a hero with EnergyCrnt 40 cannot be made to start empty by passing
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, 40f)] // 0 takes EnergyCrnt
    [InlineData(3f, 40f, 3f)]
    public void Starting_energy_is_the_given_value_or_the_current_energy(float energy, float current, float expected)
    {
        using var battle = new HeroBattle();
        var creator = HeroBattle.Creator();
        creator.energy = energy;
        creator.statPlayer = new StatPlayer { Lv = 1, EnergyCrnt = current, EnergyMax = 50f };

        var hero = battle.Convert(creator);

        Assert.Equal(new EnergyData { maxEnergy = 50f, energy = expected }, battle.Manager.GetComponent<EnergyData>(hero));
    }

    [Fact]
    public void A_plain_hero_has_no_player_parts_and_stays_at_the_origin_until_composed()
    {
        using var battle = new HeroBattle();
        // Weapon groups are supplied although none should be used: LoadWeaponAndChangeSkin must be
        // missing because the hero is not a player, not because the loader had nothing to offer.
        battle.Loader.WeaponGroups = ([7], [1]);
        var creator = HeroBattle.Creator();
        creator.initialPos = new Vector2(5f, 5f);
        // A mount with ModelPath 0 is set as well, and no RideData may come of it.
        creator.rideData = new RideData { ModelId = 4, ModelPath = 0 };

        var hero = battle.Convert(creator, isPlayer: false);
        var m = battle.Manager;

        Assert.False(m.HasComponent<PlayerTag>(hero) || m.HasComponent<PlayerInput>(hero) || m.HasComponent<CanBeHitByEnemy>(hero)
            || m.HasComponent<HpRecovery>(hero) || m.HasComponent<LoadWeaponAndChangeSkin>(hero) || m.HasComponent<RideData>(hero));
        // The clock exists on a plain hero too, but with its default values, where a player's has
        // a cdMax of 0.1.
        Assert.Equal(default, m.GetComponent<ShakeEffectClock>(hero));
        // The start position goes into LocalTranslation alone. WorldTransform stays at zero until
        // the transforms are composed, so reading it straight after the conversion gives the
        // origin and not (5, 5).
        Assert.Equal(Vector2.Zero, m.GetComponent<WorldTransform>(hero).Position);
        Assert.Equal(new Vector2(5f, 5f), m.GetComponent<LocalTranslation>(hero).Value);
        Assert.Equal(Entity.Null, Hud(m, hero));
    }

    [Fact]
    public void A_mount_with_a_path_is_copied_and_the_horse_lasts_7_seconds_without_its_drop_row()
    {
        using var battle = new HeroBattle();
        var creator = HeroBattle.Creator();
        // The non-zero ModelPath is what sets this mount apart from the one in the plain hero
        // test. The whole struct is compared, so PosX has to be carried over too.
        creator.rideData = new RideData { ModelId = 4, ModelPath = 99, PosX = 1f };

        var hero = battle.Convert(creator);

        Assert.Equal(creator.rideData, battle.Manager.GetComponent<RideData>(hero));
        // Row 21 was not added in this test, so the duration falls back to 7.
        Assert.Equal(7f, battle.Manager.GetComponent<HorseData>(hero).MaxDur);
    }

    /// <summary>
    /// The two lists are paired by index and the group list sets the length: [7, 8] with [1] gives
    /// skins [1, 0]. Eight groups are cut to the first seven, and the skins with them.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 8 }, new[] { 1, 2 }, new[] { 7, 8 }, new[] { 1, 2 })]
    [InlineData(new[] { 7, 8 }, new[] { 1 }, new[] { 7, 8 }, new[] { 1, 0 })] // a group without its skin wears 0
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 1, 2, 3, 4, 5, 6, 7 }, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    public void The_weapon_look_pairs_groups_with_skins_up_to_seven(int[] groups, int[] skins, int[] expectedGroups, int[] expectedSkins)
    {
        using var battle = new HeroBattle();
        // The look comes from the loader's weapon groups and not from the creator, so they have to
        // be set before Convert.
        battle.Loader.WeaponGroups = (groups, skins);

        var hero = battle.Convert(HeroBattle.Creator());

        var look = battle.Manager.GetComponent<LoadWeaponAndChangeSkin>(hero);
        Assert.Equal(expectedGroups, look.GroupId.ToArray());
        Assert.Equal(expectedSkins, look.Skin.ToArray());
    }

    [Fact]
    public void Abilities_are_granted_in_order_and_buffs_are_requested_with_the_hero_as_instigator()
    {
        // Ability 12 gets its row through the constructor callback, so it is known before the
        // creator asks for it.
        using var battle = new HeroBattle(rows => rows.With<IAbilityDef>(new AbilityRow { Id = 12, Type = 3, ShooterId = HeroBattle.WeaponShooter }));
        var creator = HeroBattle.Creator(HeroBattle.Weapon, 12);
        creator.buffs = [HeroBattle.Buff, 22];

        var hero = battle.Convert(creator);
        var m = battle.Manager;

        // The ids are compared without sorting, so the test relies on the query returning ability
        // entities in the order they were created.
        var granted = m.Query().Read<AbilityTag>().Read<SourceEntity>().Build().ToEntityArray()
            .Select(e => m.GetComponent<Combat.Common.Components.IdData>(e).ID).ToArray();
        Assert.Equal([HeroBattle.Weapon, 12], granted);
        // No tick runs between the conversion and this query, so the requests are still waiting as
        // entities of their own. Target and instigator are both the hero.
        var requests = m.Query().Read<AddBuff>().Read<Target>().Read<Instigator>().Build().ToEntityArray()
            .Select(e => (m.GetComponent<AddBuff>(e).BuffId, m.GetComponent<Target>(e).Value, m.GetComponent<Instigator>(e).Value)).ToArray();
        Assert.Equal([(HeroBattle.Buff, hero, hero), (22, hero, hero)], requests);
    }

    [Fact]
    public void A_missing_model_leaves_the_entity_untouched_and_reaches_the_caller()
    {
        using var battle = new HeroBattle();
        var creator = HeroBattle.Creator(HeroBattle.Weapon);
        creator.modelId = 404;
        // The entity is created here and Convert is called on the creator directly, so that the
        // entity can still be inspected after the exception.
        var hero = battle.Manager.CreateEntity();

        var error = Assert.Throws<InvalidOperationException>(() => creator.Convert(hero, battle.Manager, true));

        Assert.Equal("没有在ModelDef中找到：404", error.Message);
        // The model has to be looked up before anything is written. Otherwise a failed conversion
        // would leave a half-built hero, or abilities whose owner never came to be.
        Assert.Empty(battle.Manager.GetComponentTypes(hero));
        Assert.True(battle.Manager.Query().Read<AbilityTag>().Build().IsEmpty);
    }

    [Fact]
    public void An_ally_shows_its_weapons_follows_the_player_and_holds_its_first_ability_as_main_weapon()
    {
        // Ability 31 is first in the list and has Type 5; 32 and 33 have Type 2 and carry the
        // weapon groups. The assertions below depend on this split.
        using var battle = new HeroBattle(rows => rows
            .With<IAbilityDef>(new AbilityRow { Id = 31, Type = 5, ShooterId = HeroBattle.WeaponShooter })
            .With<IAbilityDef>(new AbilityRow { Id = 32, Type = 2, GroupId = 70, ShooterId = HeroBattle.WeaponShooter })
            .With<IAbilityDef>(new AbilityRow { Id = 33, Type = 2, GroupId = 80, ShooterId = HeroBattle.WeaponShooter }));
        // The player is converted first because the ally stores it as follow target and as
        // instigator of its buffs.
        var player = battle.Convert(HeroBattle.Creator());
        var creator = HeroBattle.Creator(31, 32, 33);
        creator.buffs = [HeroBattle.Buff];
        var ally = battle.Manager.CreateEntity();

        creator.ConvertClanPUBG(player, ally, battle.Manager);
        var m = battle.Manager;

        var ai = m.GetComponent<ClanPUBGAiTag>(ally);
        // Ability 31 is kept apart in HeroAbilityId and does not appear in this list.
        Assert.Equal([32, 33], ai.abilities.ToArray());
        Assert.Equal(31, ai.HeroAbilityId);
        var look = m.GetComponent<LoadWeaponAndChangeSkin>(ally);
        // An ally's weapon groups come from the GroupId of its ability rows, unlike a player's,
        // and each is worn with skin 0.
        Assert.Equal([70, 80], look.GroupId.ToArray());
        Assert.Equal([0, 0], look.Skin.ToArray());
        // Abilities of the player and the ally live in the same world, so the owner is checked as
        // well as the id. Single also fails if 31 was granted twice.
        var first = m.Query().Read<AbilityTag>().Read<SourceEntity>().Build().ToEntityArray()
            .Single(e => m.GetComponent<SourceEntity>(e).Value == ally && m.GetComponent<Combat.Common.Components.IdData>(e).ID == 31);
        Assert.Equal(first, m.GetComponent<WeaponHolder>(ally).Current);
        Assert.Equal(player, m.GetComponent<FollowEntity>(ally).Target);
        Assert.Equal(new FollowEntity { Target = player, OuterDistance = 5f, InnerDistance = 0.5f, AttackRange = 5f }, m.GetComponent<FollowEntity>(ally));
        Assert.True(m.HasComponent<ManualMarkDeadTag>(ally));
        Assert.False(m.HasComponent<PlayerTag>(ally) || m.HasComponent<EnergyData>(ally) || m.HasComponent<GoldStore>(ally)
            || m.HasComponent<Combat.Common.TagData>(ally) || m.HasComponent<ViewRemain>(ally));
        Assert.Equal(new HudComponent { IsPlayerTag = false }, m.GetComponent<HudComponent>(Hud(m, ally)));
        var request = m.Query().Read<AddBuff>().Read<Instigator>().Build().ToEntityArray().Single();
        // The ally's buff names the player as instigator, whereas a hero's own buffs name the
        // hero. The query does not filter by target, so Single also shows that converting the
        // player left no request behind.
        Assert.Equal(player, m.GetComponent<Instigator>(request).Value);
    }
}
