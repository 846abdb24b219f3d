/*
 * Runs whole battle preloads against an in-memory set of config rows and checks what they leave
 * behind. Battle supplies linked rows and Initiator names the starting ids, so PreloadPrefabs has
 * to follow references from abilities, monsters, items and generator rows to what they use. The
 * tests then read the template stores of the world's context, spawn instances and step the driver
 * to watch view reference counts, or make a load fail to check the rollback. Sprite sheet
 * registration is tested directly on the initiator.
 */
using Combat.Config;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class BattlePreloadTests
{
    private static readonly int BatTemplate = ConfigUtils.GetResourcePathHashCode("units/bat_{0}.png");
    /// <summary>
    /// Static fields initialise in textual order, and this one needs the template registered by the
    /// field above: GetAnimationPathHash throws for a template hash it has not seen.
    /// </summary>
    private static readonly int BatRun = ConfigUtils.GetAnimationPathHash(BatTemplate, "run"u8);
    private static readonly int Spit = ConfigUtils.GetResourcePathHashCode("fx/spit.prefab");
    private static readonly int Gem = ConfigUtils.GetResourcePathHashCode("items/gem.png");

    /// <summary>
    /// Rows refer to each other by id. Ability 1 leads to shooter 10, bullet 100 and buff 200 with
    /// effects 500 and 501; monster 7 leads to model 80 and to ability 2 with shooter 20 and bullet
    /// 110. Item 52 carries ability 3 and buff 201 as the floats Arg1 and Arg2. Each call builds a
    /// new loader, so a test can add rows without touching the others.
    /// </summary>
    private static FakeResourceLoader Battle() => new FakeResourceLoader()
        .With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 10, Type = 2, ShooterId = 10, BulletId = 100, BuffId = [200] })
        .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, ShootMode = 1, IndicatorPrefab = "ui/aim.prefab", ClipCapacity = 5 })
        .With<IBulletDef>(new BulletRow { Id = 100, Sprite = "fx/ball.png", Speed = 8f, HitRange = [1f] })
        .With<IBuffDef>(new BuffRow { Id = 200, View = "fx/aura.prefab", Duration = 5f, EffectId = [500, 501] })
        .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 500, Attr = 2, Value = 0.1f })
        .With<IBuffDamageDef>(new BuffDamageRow { Id = 501, Damage = 3f })
        .With<IBuffDef>(new BuffRow { Id = 202 })
        .With<IAbilityDef>(new AbilityRow { Id = 2, GroupId = 20, Type = 2, ShooterId = 20, BulletId = 110 })
        .With<IBulletShooterDef>(new BulletShooterRow { Id = 20 })
        .With<IBulletDef>(new BulletRow { Id = 110, Prefab = "fx/spit.prefab" })
        .With<IModelDef>(new ModelRow { Id = 80, SkeletonPath = "units/ogre.prefab" })
        .With<IModelDef>(new ModelRow { Id = 81, SpritePath = "units/bat_{0}.png", AnimNames = ["run", "die"] })
        .With<IModelDef>(new ModelRow { Id = 90, SpritePath = "fx/flag.png" })
        .With<IMonsterDef>(new MonsterRow { Id = 7, ModelId = 80, Hp = 50f, Type = 2, Speed = 1f, Abilities = [2] })
        .With<IMonsterDef>(new MonsterRow { Id = 8, ModelId = 81, Hp = 10f, Speed = 2f, CollisionDiameter = 1f })
        .With<IDropItemDef>(new DropItemRow { Id = 50, Type = 1, Arg1 = 2f, ModelPath = "items/gem.png" })
        .With<IDropItemDef>(new DropItemRow { Id = 51, Type = 5, Arg1 = 1f, ModeType = 1, ModelPath = "items/coin.prefab" })
        .With<IDropItemDef>(new DropItemRow { Id = 52, Type = 13, Arg1 = 3f, Arg2 = 201f, Arg3 = 10f, ModelPath = "items/horse.png" })
        .With<IAbilityDef>(new AbilityRow { Id = 3, GroupId = 30 })
        .With<IBuffDef>(new BuffRow { Id = 201 })
        .With<IAiSpawnBulletWhenDeadDef>(new AiSpawnBulletWhenDeadRow { Id = 95, BulletId = 120 })
        .With<IBulletDef>(new BulletRow { Id = 120 })
        .With<IBuffDef>(new BuffRow { Id = 203 });

    private static CombatInitiator Initiator()
    {
        var initiator = new CombatInitiator { DropCoin = 2 };
        initiator._playerCreators.Add(new PlayerCreator { abilities = [1], buffs = [202] });
        initiator._enemyAbilities.Add(2);
        initiator._characterIds.AddRange([7, 8]);
        initiator._itemIds.AddRange([50, 51, 52]);
        initiator.StandaloneModels.Add(90);
        // Bullet 120 is reached only through AI row 95, and buff 203 only as the second
        // TriggerBuff value. AI id 96 has no row in Battle, and the preload must pass over it
        // without failing.
        initiator._monsterGeneratorDefs.Add(new MonsterConfigRow { Id = 1, MonsterAi = [95, 96], TriggerBuff = [1, 203] });
        return initiator;
    }

    [Fact]
    public void Preloading_a_battle_fills_every_store()
    {
        // The world has to exist before the preload, because the initiator is handed neither a
        // world nor a context.
        using var world = new TemplateTestWorld(Battle());
        var context = world.Context;

        Initiator().PreloadPrefabs();

        // One store holds abilities 1 to 3, items 50 to 52, bullets 100, 110 and 120 and buffs 200
        // to 203 under their bare ids, so test rows of these kinds need ids that do not overlap.
        Assert.Equal([1, 2, 3, 50, 51, 52, 100, 110, 120, 200, 201, 202, 203], context.PrefabStore.Keys.Order());
        Assert.Equal([7, 8], context.MonsterPrefabStore.Keys.Order());
        Assert.Equal([90], context.ModelPrefabStore.Keys);
        // The key is 1, not the shooter's id 10. Shooter 20 names no IndicatorPrefab and adds no
        // entry.
        Assert.Equal([1], context.CrossHairPrefabStore.Keys);
        Assert.Equal([200], context.AbilityBuffs[1]);
        var em = world.Manager;
        var all = context.PrefabStore.Values.Concat(context.MonsterPrefabStore.Values).Concat(context.ModelPrefabStore.Values).Concat(context.CrossHairPrefabStore.Values);
        Assert.All(all, template => Assert.True(em.HasComponent<Prefab>(template), em.Describe(template)));
        Assert.Equal(1, world.Get<BelongsToAbility>(100).Id);
        Assert.Equal(1, world.Get<BelongsToAbility>(200).Id);
        Assert.True(world.Get<BulletShooterData>(2).mainWeaponAbility); // enemy weapon
        // Item 51 has an Arg1 of 1, so a value of 2 shows that the initiator's DropCoin of 2
        // enters the result.
        Assert.Equal(2, world.Get<Combat.Items.Components.GoldItem>(51).Value);
        // Buff 200 has two effects, but only row 500 changes a stat; row 501 deals damage and must
        // not add an element here.
        Assert.Single(world.Manager.GetBuffer<Combat.Buffs.Components.BuffChangeAttr>(world.Template(200)).AsSpan().ToArray());
        Assert.Equal("model:90", em.GetName(context.ModelPrefabStore[90]));
        Assert.Empty(world.Manager.Query().Build().ToEntityArray()); // templates only
    }

    [Fact]
    public void Views_of_battle_units_load_with_counts_and_are_released_when_the_battle_is_reset()
    {
        var loader = Battle().WithSheetAfterBake(BatRun, new SpriteSheetAnimation { maxSprites = 4, samples = 1, play = true }, new SpriteSheetMaterial { material = new Material("bat") });
        using var world = new TemplateTestWorld(loader);
        Initiator().PreloadPrefabs();
        var em = world.Manager;
        var bats = new[] { em.Instantiate(world.Context.MonsterPrefabStore[8]), em.Instantiate(world.Context.MonsterPrefabStore[8]) };
        var spits = new[] { em.Instantiate(world.Template(110)), em.Instantiate(world.Template(110)) };
        em.Instantiate(world.Template(50));

        world.Test.Driver.Step(1f / 60);

        // The counts are read after a step and match the live instances: two bats, two spits and
        // one gem. The templates add nothing to them, and both bats share a single load of the
        // sheet.
        Assert.Equal((2, 2, 1), (world.Context.GetRefCount(BatRun), world.Context.GetRefCount(Spit), world.Context.GetRefCount(Gem)));
        Assert.Equal(1, loader.Loaded.Count(p => p == BatRun));
        Assert.All(bats, bat => Assert.Equal(BatRun, em.GetComponent<SpriteSheetAnimationLoaded>(bat).path));
        Assert.All(spits, spit => Assert.True(em.HasComponent<CompanionGameObjectResLoaded>(spit)));

        // Removing one of two spits takes the count from 2 to 1, and a path that still has a user
        // must not be unloaded.
        em.DestroyEntity(spits[0]);
        world.Test.Driver.Step(1f / 60);
        Assert.Equal(1, world.Context.GetRefCount(Spit));
        Assert.Empty(loader.Unloaded);

        // Reset needs one more step before the counts are read. Each of the three paths is then
        // unloaded once, while the templates themselves survive.
        world.Context.Reset();
        world.Test.Driver.Step(1f / 60);
        Assert.Equal((0, 0, 0), (world.Context.GetRefCount(BatRun), world.Context.GetRefCount(Spit), world.Context.GetRefCount(Gem)));
        Assert.Equal(new[] { BatRun, Gem, Spit }.Order(), loader.Unloaded.Order());
        Assert.True(em.Exists(world.Context.MonsterPrefabStore[8]) && em.Exists(world.Template(110)));
    }

    [Fact]
    public void A_preload_stopped_by_an_error_leaves_no_template_and_a_later_preload_builds_them_whole()
    {
        // The single value in BuffResist is what makes loading monster 9 throw
        // InvalidOperationException.
        var loader = Battle().With<IMonsterDef>(new MonsterRow { Id = 9, ModelId = 80, BuffResist = [1] });
        using var world = new TemplateTestWorld(loader);
        var failing = Initiator();
        failing._characterIds.Add(9);

        Assert.Throws<InvalidOperationException>(failing.PreloadPrefabs);
        // Monsters 7 and 8 stand before 9 in the list, so empty stores and a built count of 0 mean
        // that nothing of the valid rows is left either.
        Assert.Empty(world.Context.PrefabStore);
        Assert.Empty(world.Context.MonsterPrefabStore);
        Assert.Empty(world.Context.ModelPrefabStore);
        Assert.Empty(world.Context.CrossHairPrefabStore);
        Assert.Equal(0, world.BuiltTemplates);

        // The loader still holds the bad row, but this initiator does not list monster 9, so the
        // same world can now preload fully.
        Initiator().PreloadPrefabs();
        Assert.True(world.Has<BulletData>(100) && world.Has<BulletData>(110));
        Assert.Equal([7, 8], world.Context.MonsterPrefabStore.Keys.Order());
    }

    [Fact]
    public void A_failed_load_undoes_the_count_a_ready_animation_took()
    {
        var loader = Battle()
            .WithSheet(BatRun, new SpriteSheetAnimation { maxSprites = 4 }, new SpriteSheetMaterial { material = new Material("bat") })
            .With<IMonsterDef>(new MonsterRow { Id = 9, ModelId = 80, BuffResist = [1] });
        using var world = new TemplateTestWorld(loader);
        var initiator = new CombatInitiator();
        // Monster 8 comes before 9 so that the bat sheet has been counted when the bad row throws.
        // In the reverse order a count of 0 could also mean that none was ever taken.
        initiator._characterIds.AddRange([8, 9]);

        Assert.Throws<InvalidOperationException>(initiator.PreloadPrefabs);

        Assert.Equal(0, world.Context.GetRefCount(BatRun));
        Assert.Equal([BatRun], loader.Unloaded);
    }

    [Fact]
    public void Registered_sheets_take_the_assets_playback_values_and_a_sheet_without_sprites_is_refused()
    {
        using var world = new TemplateTestWorld(Battle());
        using var log = new LogCapture();
        var initiator = new CombatInitiator();
        var texture = new Texture("t", 4, 4);
        var sprite = new Sprite("s", texture, new Rectangle(0, 0, 2, 2), default);
        var anim = new SpriteSheetAnimationDataScriptable { name = "bat_run", sprites = [sprite, sprite, sprite], spriteCount = 3, samples = 2, repetition = SpriteSheetAnimation.RepetitionType.Loop };

        initiator.LoadSpriteSheetAnimation(anim, 7);
        initiator.LoadSpriteSheetAnimation(new SpriteSheetAnimationDataScriptable { name = "empty" }, 8);

        // The asset sets no play flag, time scale or frame interval, so the expected true, 1 and
        // 1/60 are defaults, while the rest follows the asset.
        Assert.Equal(new SpriteSheetAnimation { repetition = SpriteSheetAnimation.RepetitionType.Loop, samples = 2, play = true, maxSprites = 3, timeScale = 1f, frameInterval = 1f / 60f }, initiator._spriteSheetAnimations[7]);
        Assert.False(initiator._spriteSheetAnimations.ContainsKey(8));
        // The message says that there is no sprite and names the asset; only the part up to the
        // line break is compared.
        Assert.StartsWith("没有sprite:empty\n", Assert.Single(log.Lines).Message);
        initiator.UnloadSpriteSheetAnimation(7);
        // Key 9 was never registered, so this checks that unloading an unknown key is harmless to
        // the caller.
        initiator.UnloadSpriteSheetAnimation(9);
        Assert.Empty(initiator._spriteSheetAnimations);
    }

    [Fact]
    public void A_single_value_trigger_buff_is_logged_once_and_the_preload_goes_on()
    {
        using var world = new TemplateTestWorld(Battle());
        using var log = new LogCapture();
        var initiator = new CombatInitiator();
        initiator._characterIds.Add(7);
        // A trigger needs a second value for the buff id, as in the pair 1 and 203 used by
        // Initiator.
        initiator._monsterGeneratorDefs.Add(new MonsterConfigRow { Id = 3, Monster = 7, TriggerBuff = [1] });

        initiator.PreloadPrefabs();
        // The second run of the same initiator meets the same bad row, and Assert.Single then
        // proves that the warning was not written again.
        initiator.PreloadPrefabs();

        Assert.StartsWith("怪物配置触发buff参数不正确，id=3\n", Assert.Single(log.Lines).Message);
        Assert.Equal([7], world.Context.MonsterPrefabStore.Keys);
    }
}
