/*
 * Tests how config rows become prefab entities, the templates kept by id in the context's
 * PrefabStore. A test fills a FakeResourceLoader with ability, shooter, bullet, buff and effect
 * rows, opens a TemplateTestWorld on it, calls Load and inspects the stored template. Loading an
 * ability also builds the bullet, carried ability and buffs it refers to, so several ids can
 * appear after one call. Context settings that affect a template have to be in place before Load.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class AbilityTemplateTests
{
    /// <summary>
    /// Gives the smallest set of rows that loads: ability 1 of group 5, the given shooter and
    /// bullet 100. A caller that passes its own ability must point it at the shooter itself.
    /// </summary>
    private static FakeResourceLoader Battle(BulletShooterRow shooter, AbilityRow? ability = null) => new FakeResourceLoader()
        .With<IAbilityDef>(ability ?? new AbilityRow { Id = 1, GroupId = 5, ShooterId = shooter.Id, BulletId = 100 })
        .With<IBulletShooterDef>(shooter)
        .With<IBulletDef>(new BulletRow { Id = 100 });

    /// <summary>
    /// Names the target selection components on a template, in the order of the list below, or
    /// gives an empty string if there are none. A template with two of them would yield both names
    /// and fail the comparison with one.
    /// </summary>
    private static string Selection(TemplateTestWorld world, int id)
    {
        var types = world.Manager.GetComponentTypes(world.Template(id));
        string[] kinds =
        [
            nameof(TargetSelectForward), nameof(TargetSelectRandomAngle), nameof(TargetSelectFB), nameof(LimitAngleByMinDisInScreen),
            nameof(TargetSelectInScreen), nameof(MaxDisTargetSelectInScreen), nameof(WorldAngle), nameof(CircleSelectPos),
            nameof(TargetSelectNearestXAxis), nameof(TargetSelectPlayer),
        ];
        return string.Join(",", kinds.Where(k => types.Any(t => t.Info.Name == k)));
    }

    [Theory]
    [InlineData(1, 0, "TargetSelectForward", true)]
    [InlineData(2, 0, "TargetSelectRandomAngle", false)]
    [InlineData(3, 0, "TargetSelectFB", true)]
    [InlineData(4, 2, "LimitAngleByMinDisInScreen", true)]
    [InlineData(4, 0, "", true)] // no limit below 1, the crosshair still comes
    [InlineData(5, 0, "TargetSelectInScreen", false)]
    [InlineData(6, 0, "MaxDisTargetSelectInScreen", false)]
    [InlineData(7, 0, "WorldAngle", false)]
    [InlineData(8, 0, "CircleSelectPos", false)]
    [InlineData(9, 0, "TargetSelectNearestXAxis", false)]
    [InlineData(101, 0, "TargetSelectPlayer", false)]
    [InlineData(42, 0, "", false)]
    public void The_shoot_mode_picks_the_target_selection_and_the_crosshair(byte mode, int arg1, string selection, bool crosshair)
    {
        // The indicator is set for all modes, so whether a crosshair appears depends on the mode
        // alone.
        using var world = new TemplateTestWorld(Battle(new BulletShooterRow { Id = 10, ShootMode = mode, ShootModeArg1 = arg1, IndicatorPrefab = "aim.prefab" }));

        world.Load(1);

        Assert.Equal(selection, Selection(world, 1));
        Assert.Equal(crosshair, world.Context.CrossHairPrefabStore.ContainsKey(1));
    }

    [Fact]
    public void Target_selection_takes_its_values_from_the_mode_arguments()
    {
        using var world = new TemplateTestWorld(new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, ShooterId = 10 })
            .With<IAbilityDef>(new AbilityRow { Id = 2, ShooterId = 20 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, ShootMode = 2, ShootModeArg1 = 1, ShootModeArg2 = 60, ShootModeArg3 = 1 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 20, ShootMode = 8, ShootModeArg1 = 4, ShootModeArg2 = 3, ShootModeArg3 = 2 }));
        world.Load(1);
        world.Load(2);

        var random = world.Get<TargetSelectRandomAngle>(1);
        Assert.True(random.randomOnFirstShoot && random.relative);
        // The second argument is the full width of the spread, halved to either side: 60 gives -30
        // to 30.
        Assert.Equal((-30f, 30f), (random.AngleMin, random.AngleMax));
        // A record left at its default would have state 0, so this shows that the generator was
        // seeded.
        Assert.NotEqual(0u, random.random.state);
        var circle = world.Get<CircleSelectPos>(2);
        // Radius 4 and select mode 3 are the first two arguments. With 2 as the third, both the
        // stop without a target and the lock are on, and no enemy is locked yet.
        Assert.Equal((4f, 3, true, true, Entity.Null), (circle.Radius, circle.SelectTargetMode, circle.NoTargetStopShoot, circle.IsLockEnemy, circle.LockEnemyEntity));
    }

    [Fact]
    public void A_shooter_without_an_indicator_gets_no_crosshair_and_one_with_it_a_following_view()
    {
        using var world = new TemplateTestWorld(Battle(new BulletShooterRow { Id = 10, ShootMode = 1, IndicatorPrefab = "ui/aim.prefab" }));
        world.Load(1);

        // Crosshairs have a store of their own, keyed by ability id.
        var crosshair = world.Context.CrossHairPrefabStore[1];
        var em = world.Manager;
        Assert.True(em.HasComponent<Prefab>(crosshair) && em.HasComponent<SyncSourceTranslation>(crosshair) && em.HasComponent<LinkSource>(crosshair));
        Assert.Equal(1, em.GetComponent<BelongsToAbility>(crosshair).Id);
        // Folder and extension do not count: "ui/aim.prefab" yields the hash of "aim".
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("aim"), em.GetComponent<CompanionGameObject>(crosshair).path);
        Assert.False(world.PrefabLoader.TryCreateCrossHairEntity(em, new BulletShooterRow { Id = 11 }, 2));
    }

    [Theory]
    [InlineData(9000f, 0, false)]
    [InlineData(9000.5f, 0, true)]
    [InlineData(9001f, 1, false)]
    public void Only_a_reload_above_9000_makes_the_shooter_disposable(float reloadCd, int notDisposable, bool disposable)
    {
        // The limit is exclusive, so 9000 itself does not qualify, and NotDisposable = 1 overrules
        // a reload above it.
        using var world = new TemplateTestWorld(Battle(new BulletShooterRow { Id = 10, ReloadCd = reloadCd, NotDisposable = notDisposable }));
        world.Load(1);

        Assert.Equal(disposable, world.Has<DisposableShooter>(1));
        Assert.Equal(reloadCd, world.Get<BulletShooterData>(1).reloadCdMax);
    }

    [Theory]
    [InlineData(new float[0], 0f, 0f)]
    [InlineData(new[] { 0.5f }, 0f, 0f)]
    [InlineData(new[] { 0.5f, 1.5f }, 0.5f, 1.5f)]
    [InlineData(new[] { 0.5f, 1.5f, 2f }, 0f, 0f)]
    public void Only_two_first_shot_values_give_a_random_first_delay(float[] values, float min, float max)
    {
        using var world = new TemplateTestWorld(Battle(new BulletShooterRow { Id = 10, FirstShootCdRandom = values }));
        world.Load(1);

        // Three values give no delay at all; they are not cut down to the first two.
        var data = world.Get<BulletShooterData>(1);
        Assert.Equal((min, max), (data.initialShootCdRandomMin, data.initialShootCdRandomMax));
    }

    [Fact]
    public void The_shooter_record_and_ability_components_come_from_both_rows()
    {
        // The fields carry mostly different values, so that a value copied to the wrong place
        // shows up in the comparisons below.
        var shooter = new BulletShooterRow
        {
            Id = 10, ReloadCd = 2f, ReloadCdMin = 0.5f, ShootCd = 0.2f, ClipCapacity = 6, SpawnPos = 3, SpawnArgs = 1.5f, SpawnArgs2 = 2.5f,
            HasTarget = 1, ShootAudio = 31, ShootingAudio = 32, AttachPosType = 1, Tags = [4], CameraShake = [0.1f, 1f, 2f, 3.9f, 4.9f, 0.5f, 1f],
            SourceTranslation = 0, SourceRotation = 1, MountPoint = "hand", SplitMode = 2, SplitAngle = [30f], FirstTargetPos = 1,
        };
        using var world = new TemplateTestWorld(Battle(shooter, new AbilityRow { Id = 1, GroupId = 5, Type = 2, ShooterId = 10, BulletId = 100, Tags = [9], TowerDefenseModel = 1 }));
        world.Load(1);

        var data = world.Get<BulletShooterData>(1);
        // The shooter starts ready to fire: the running reload is 0 and the ammunition equals the
        // clip of 6. The bullet id 100 comes from the ability row, not from the shooter's.
        Assert.Equal((2f, 0.5f, 0f, 0.2f, 6, 6, 100, 3, 1.5f, 2.5f), (data.reloadCdMax, data.reloadCdMin, data.reloadCd, data.shootCdMax, data.remainingAmmo, data.clipCapacity, data.bullet, data.spawnMode, data.spawnModeArg, data.spawnModeArg2));
        // Type 2 makes it a weapon, but it is not the main one, because no main group has been set
        // to 5 in this context.
        Assert.True(data.NeedTarget && data.isWeaponAbility && !data.mainWeaponAbility && !data.useSourceCenter);
        Assert.Equal((31, 32, 10, (byte)1), (data.shootAudio, data.shootingAudio, data.bulletShooterDefId, data.attachSourcePos));
        // The seven numbers are, in order, delay, the two amplitudes, times, frequency,
        // attenuation and vibrate. The two counts lose their fraction without rounding: 3.9
        // becomes 3 and 4.9 becomes 4.
        Assert.Equal(new ShakeData { isActive = true, delay = 0.1f, amp = new(1f, 2f), times = 3, freq = 4, attenuation = 0.5f, vibrate = 1f }, data.shakeWhenShoot);
        // Tag 4 is from the shooter row and tag 9 from the ability row; the template carries both.
        Assert.True(world.Get<TagData>(1).Contains(4) && world.Get<TagData>(1).Contains(9));
        Assert.Equal(new IdData { ID = 1 }, world.Get<IdData>(1));
        Assert.Equal(5, world.Get<BelongsToAbilityGroup>(1).Group);
        Assert.Equal("1", world.Manager.GetName(world.Template(1)));
        // The two source settings read the other way round from what one might expect: 0 gives the
        // following component, and 1 leaves it out.
        Assert.True(world.Has<SyncSourceTranslation>(1));
        Assert.False(world.Has<SyncSourceRotation>(1));
        Assert.True(world.Has<TowerAbilityTag>(1) && world.Has<AbilityTag>(1) && world.Has<LinkSource>(1) && world.Has<UseFirstTargetPosTag>(1));
        Assert.Equal(1f, world.Get<WorldTransform>(1).Scale);
        Assert.Equal("hand", world.Manager.GetComponentObject<MountPointData>(world.Template(1)).Path);
        Assert.Equal(new ShootSplit { splitAngle = 30 }, world.Get<ShootSplit>(1));
    }

    [Theory]
    [InlineData(false, 5, true)]
    [InlineData(false, 6, false)]
    [InlineData(true, 6, true)] // an enemy's weapon is always its main weapon
    public void The_main_weapon_is_the_configured_group_for_the_hero_and_every_weapon_for_enemies(bool enemy, int mainGroup, bool main)
    {
        using var world = new TemplateTestWorld(Battle(new BulletShooterRow { Id = 10 }, new AbilityRow { Id = 1, GroupId = 5, Type = 2, ShooterId = 10 }));
        // Set before the load because the answer is written into the template's record while it is
        // built.
        world.Context.MainWeaponAbilityGroup = mainGroup;
        world.Load(1, enemy: enemy);

        Assert.Equal(main, world.Get<BulletShooterData>(1).mainWeaponAbility);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Effects_the_outside_adds_reach_only_hero_shooters(bool enemy, bool fromCentre)
    {
        // The shooter row itself lists no effect; effect 60 arrives only through the loader's
        // extra shooter effects. An enemy load must leave these out, although the rows are the
        // same.
        var loader = Battle(new BulletShooterRow { Id = 10 })
            .With<ISeparateShooterDef>(new SeparateShooterRow { Id = 60, CenterMode = 1 })
            .WithShooterEffects(5, 10, 60);
        using var world = new TemplateTestWorld(loader);
        world.Load(1, enemy: enemy);

        Assert.Equal(fromCentre, world.Get<BulletShooterData>(1).useSourceCenter);
    }

    [Fact]
    public void A_separate_shooter_effect_makes_the_shooter_aim_from_its_owners_centre()
    {
        // Here the effect stands in the shooter's own row, so it applies without any addition from
        // outside.
        var loader = Battle(new BulletShooterRow { Id = 10, Effects = [60] }).With<ISeparateShooterDef>(new SeparateShooterRow { Id = 60, CenterMode = 1 });
        using var world = new TemplateTestWorld(loader);
        world.Load(1);

        Assert.True(world.Get<BulletShooterData>(1).useSourceCenter);
    }

    [Fact]
    public void An_ability_already_stored_builds_nothing_not_even_its_bullet_or_buff()
    {
        // Rows for 101 and 200 exist, so their absence from the store afterwards comes from the
        // early end of the load and not from missing data.
        var loader = Battle(new BulletShooterRow { Id = 10 }).With<IBulletDef>(new BulletRow { Id = 101 }).With<IBuffDef>(new BuffRow { Id = 200 });
        using var world = new TemplateTestWorld(loader);
        world.Load(1);
        var first = world.Template(1);

        // Ability 1 is already stored, which ends the call before its bullet and buff arguments
        // are looked at. Callers cannot use a repeated load to add them.
        world.Load(1, bullet: 101, buff: 200);

        Assert.Equal(first, world.Template(1));
        Assert.False(world.Context.PrefabStore.ContainsKey(101));
        Assert.False(world.Context.PrefabStore.ContainsKey(200));
    }

    [Fact]
    public void A_shared_ability_is_built_again_and_keeps_each_buff_pair_once()
    {
        // Abilities 1 and 2 fire different bullets that both carry ability 3, so the second load
        // reaches it again by another path.
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, BulletId = 100 })
            .With<IAbilityDef>(new AbilityRow { Id = 2, BulletId = 101 })
            .With<IAbilityDef>(new AbilityRow { Id = 3, BuffId = [200, 200] })
            .With<IBulletDef>(new BulletRow { Id = 100, AbilityCarry = 3 })
            .With<IBulletDef>(new BulletRow { Id = 101, AbilityCarry = 3 })
            .With<IBuffDef>(new BuffRow { Id = 200 });
        using var world = new TemplateTestWorld(loader);
        world.Load(1);
        var first = world.Template(3);

        world.Load(2);

        // The store now points to a new template, but the earlier entity stays alive, so handles
        // taken before the second load remain valid.
        Assert.NotEqual(first, world.Template(3));
        Assert.True(world.Manager.Exists(first));
        // Neither the repeated 200 in the row nor the second build adds another pair.
        Assert.Equal([200], world.Context.AbilityBuffs[3]);
    }

    [Fact]
    public void A_load_of_no_ability_builds_only_the_bullet_and_what_it_needs()
    {
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, BuffId = [200] })
            .With<IBuffDef>(new BuffRow { Id = 200 });
        using var world = new TemplateTestWorld(loader);

        // Ability id 0 means none, so only bullet 100 and its buff 200 are built.
        world.Load(0, bullet: 100);

        Assert.Equal([100, 200], world.Context.PrefabStore.Keys.Order());
        // Without an ability the bullet's group is -1 while the buff's is 0; code that tests for
        // "no group" has to allow for both.
        Assert.Equal(-1, world.Get<BelongsToAbilityGroup>(100).Group);
        Assert.Equal(0, world.Get<BelongsToAbility>(100).Id);
        Assert.Equal(0, world.Get<BelongsToAbilityGroup>(200).Group);
        Assert.Equal(0, world.Get<BelongsToAbility>(200).Id);
    }

    [Theory]
    [InlineData(1, "SplitAngle")]
    public void A_malformed_shooter_row_stops_the_load_and_leaves_nothing_behind(int splitMode, string named)
    {
        // Split mode 1 needs an angle, and the row has none.
        using var world = new TemplateTestWorld(Battle(new BulletShooterRow { Id = 10, SplitMode = splitMode }));

        var error = Assert.Throws<InvalidOperationException>(() => world.Load(1));

        Assert.Contains(named, error.Message);
        // The store is empty altogether, so bullet 100 is not left behind from the failed load
        // either.
        Assert.Empty(world.Context.PrefabStore);
    }

    [Fact]
    public void A_shooter_attribute_change_that_does_not_parse_stops_the_load()
    {
        // The "x" stands where a number is expected. The parse error reaches the caller as it is,
        // since Assert.Throws accepts only the exact exception type.
        var loader = Battle(new BulletShooterRow { Id = 10, Effects = [61] }).With<IShooterAttrChangeDef>(new ShooterAttrChangeRow { Id = 61, Override = "x,1" });
        using var world = new TemplateTestWorld(loader);

        Assert.Throws<FormatException>(() => world.Load(1));
    }

    [Theory]
    [InlineData(0, "", "FlipXRotationTag:False")]
    [InlineData(1, "LocalRotation", "")]
    [InlineData(2, "FlipXRotationTag:False,LocalRotation", "FlipXRotationTag:False")]
    [InlineData(3, "FlipXRotationTag:True,LocalRotation", "FlipXRotationTag:True")]
    [InlineData(4, "", "FlipXRotationTag:True")] // unknown modes change nothing
    public void Rotation_modes_add_and_set_the_rotation_components(byte mode, string added, string set)
    {
        using var world = new TemplateTestWorld(new FakeResourceLoader());
        var em = world.Manager;
        // One entity has no rotation component and the other starts with a flip set to true, so
        // the Add and the Set variant can be compared for the same mode.
        var fresh = em.CreateEntity();
        var live = em.CreateEntity();
        em.AddComponent(live, new FlipXRotationTag { UpdateRotation = true });
        using (var ecb = new CommandBuffer())
        {
            world.PrefabLoader.AddRotationMode(ecb, fresh, mode);
            // Setting works on what is there: mode 1 removes the flip, and modes 0 and 2 turn it
            // to false. Unlike the Add variant, it does not bring in a LocalRotation.
            world.PrefabLoader.SetRotationMode(ecb, live, mode);
            // Both calls only record commands, so the entities must be read after this point.
            ecb.Playback(em);
        }

        // Lists the component names in ordinal order, with the flag's value after the flip
        // component, so that one string covers presence and content.
        string Describe(Entity e) => string.Join(",", em.GetComponentTypes(e).Select(t => t.Info.Name == nameof(FlipXRotationTag)
            ? $"FlipXRotationTag:{em.GetComponent<FlipXRotationTag>(e).UpdateRotation}" : t.Info.Name).Order(StringComparer.Ordinal));
        Assert.Equal(added, Describe(fresh));
        Assert.Equal(set, Describe(live));
    }
}
