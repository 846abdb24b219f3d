/*
 * Preloads monsters from fake rows and checks the templates stored for them. Rows supplies one
 * skeleton and one sprite model plus the given monsters; Preload creates the world, sets the game
 * mode, puts the ids on a CombatInitiator and runs PreloadPrefabs. Monster templates live in
 * MonsterPrefabStore, so the local Get and Has read from there and not through the world's own
 * helpers. Two tests set the world up themselves, one to change the global config and one to catch
 * an exception from the preload. Bad input is either reported and skipped or stops the whole
 * preload.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class MonsterTemplateTests
{
    private const int Skeleton = 80;
    private const int Sprite = 81;

    private static FakeResourceLoader Rows(params MonsterRow[] monsters)
    {
        // Both models are usable, so a monster that fails to build in these tests does so because
        // of its own row or ids. The sprite model has two names and is therefore animated, not a
        // still picture.
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = Skeleton, SkeletonPath = "units/ogre.prefab" })
            .With<IModelDef>(new ModelRow { Id = Sprite, SpritePath = "units/bat_{0}.png", AnimNames = ["run", "die"] });
        foreach (var monster in monsters)
            loader.With<IMonsterDef>(monster);
        return loader;
    }

    private static TemplateTestWorld Preload(FakeResourceLoader loader, int gameMode = 0, params int[] ids)
    {
        var world = new TemplateTestWorld(loader);
        // The mode must be set before the preload, because the markers of a boss depend on it and
        // are baked into the template.
        world.Context.GameData = new CombatGameData { Type = gameMode };
        var initiator = new CombatInitiator();
        initiator._characterIds.AddRange(ids);
        initiator.PreloadPrefabs();
        return world;
    }

    private static T Get<T>(TemplateTestWorld world, int id) where T : unmanaged => world.Manager.GetComponent<T>(world.Context.MonsterPrefabStore[id]);

    private static bool Has<T>(TemplateTestWorld world, int id) => world.Manager.HasComponent<T>(world.Context.MonsterPrefabStore[id]);

    [Fact]
    public void Stats_health_and_collision_come_from_the_row()
    {
        var row = new MonsterRow
        {
            Id = 7, ModelId = Skeleton, Hp = 150.7f, Atk = 12, Speed = 2f, KbRstRate = 0.3f, CollisionDiameter = 1f, CollisionPriority = 4f,
            GenerateDiameter = 2.5f, CharacterType = 2, ModelScale = 1.2f, HitColor = [255, 0, 0, 255], HitScale = 1.3f, IsHitAnimation = 1,
            Skill = [90, 91, 92], Tag = [6], CollisionLayer = 3, SecKill = 1, NotAttractable = 1,
        };
        // Skill 91 has no row and is passed over. The single HitPlayer component ends up with the
        // values of 92, damage 8 and cooldown 2, and not with a sum.
        var loader = Rows(row)
            .With<ISkillHitDamageDef>(new SkillHitDamageRow { Id = 90, Damage = 5f, Cd = 1f })
            .With<ISkillHitDamageDef>(new SkillHitDamageRow { Id = 92, Damage = 8f, Cd = 2f });
        using var world = new TemplateTestWorld(loader);
        // The agent radius is half the collision diameter plus this extent: 1 / 2 + 0.1 = 0.6.
        world.Context.GlobalConfig.rvoAgentRadiusExtent = 0.1f;
        var initiator = new CombatInitiator();
        initiator._characterIds.Add(7);
        initiator.PreloadPrefabs();

        var stats = Get<StatBasic>(world, 7);
        // HpMax loses its fraction, 150.7 to 150, while HealthData below keeps 150.7 for both of
        // its fields.
        Assert.Equal(((short)2, 12f, 150f, 2f, 0.3f), (stats.CharacterType, stats.Atk.Normal, stats.HpMax, stats.MvSpd, stats.KbRstRate));
        Assert.Equal(new HealthData { maxHp = 150.7f, hp = 150.7f }, Get<HealthData>(world, 7));
        Assert.Equal(2f, Get<Movable>(world, 7).maxSpeed);
        Assert.Equal(new RvoAgent { radius = 0.6f, priority = 4f }, Get<RvoAgent>(world, 7));
        Assert.Equal(new IdData { ID = 7, EnemySpawnRadius = 2.5f }, Get<IdData>(world, 7));
        Assert.Equal(new HitPlayer { damage = 8f, cdMax = 2f }, Get<HitPlayer>(world, 7));
        // Colour channels are scaled from 0..255 to 0..1, so [255, 0, 0, 255] becomes (1, 0, 0,
        // 1).
        Assert.Equal(new HitColorAndScale { Color = new System.Numerics.Vector4(1f, 0f, 0f, 1f), Scale = 1.3f }, Get<HitColorAndScale>(world, 7));
        Assert.True(Has<IsHaveHitAnimation>(world, 7) && Has<FlyTag>(world, 7) && Has<MaskSecKillTag>(world, 7) && Has<NotAttractable>(world, 7) && Has<FixedPositionTag>(world, 7));
        Assert.Equal(6, Get<TagInitialData>(world, 7).InitialValue);
        Assert.True(Get<TagData>(world, 7).Contains(6));
        Assert.True(Has<EnemyTag>(world, 7) && Has<SpatialQueryAgent>(world, 7) && Has<ActionCounter>(world, 7) && Has<DamageData>(world, 7) && Has<DropItemOnDead>(world, 7));
        // The on-screen tag is part of the template but switched off, so a fresh monster does not
        // count as on screen.
        Assert.True(Has<InScreenRectTag>(world, 7) && !world.Manager.IsComponentEnabled<InScreenRectTag>(world.Context.MonsterPrefabStore[7]));
        // No animation is named in the row, and a skeleton monster starts with "run", where a
        // plain skeleton view starts with "idle".
        Assert.Equal(new PlayAnimation { Name = "run" }, Get<PlayAnimation>(world, 7));
        Assert.Equal(1.2f, Get<LocalScale>(world, 7).Value);
    }

    [Fact]
    public void A_hit_colour_of_three_values_flashes_nothing_and_a_hit_scale_of_0_means_1()
    {
        // A colour needs four values. With three it is ignored as a whole and stays at its
        // default, and the missing HitScale becomes 1 so that a hit does not shrink the monster to
        // nothing.
        using var world = Preload(Rows(new MonsterRow { Id = 7, ModelId = Sprite, HitColor = [255, 0, 0] }), ids: 7);

        Assert.Equal(new HitColorAndScale { Scale = 1f }, Get<HitColorAndScale>(world, 7));
        Assert.False(Has<RvoAgent>(world, 7) || Has<SpatialQueryAgent>(world, 7)); // no collision diameter
        Assert.True(Has<SpriteSheetColor>(world, 7)); // drawn as a sprite sheet
    }

    [Fact]
    public void Action_groups_run_smallest_first_with_immediate_groups_marked()
    {
        var loader = Rows(new MonsterRow { Id = 7, ModelId = Skeleton, ActionGroup = [3, 10, 7] })
            .With<IBossActionGroupDef>(new BossActionGroupRow { Id = 7, Immediate = 1 });
        using var world = Preload(loader, ids: 7);

        var executor = Get<CommandExecutor>(world, 7);
        // The groups are stored in descending order and the current one, 3, is the last entry, so
        // the smallest comes first in play. Bit i of the bitmap belongs to entry i: group 7 sits
        // at index 1, which gives 0b010.
        Assert.Equal([10, 7, 3], executor.AvailableGroups.ToArray());
        Assert.Equal((3, 0b010), (executor.GroupId, executor.ImmediateBitmap));
    }

    [Fact]
    public void Resistances_are_read_as_triples_and_an_incomplete_bullet_triple_is_reported()
    {
        using var log = new LogCapture();
        // A triple is tag, kind, value. Kinds 1, 2 and 3 go to the damage, remaining time and stat
        // buffers, so 4, 1, 10 becomes a damage resistance of 10 for tag 4. The last triple has
        // the unknown kind 9, which is not reported. The bullet list ends with a lone 6.
        using var world = Preload(Rows(new MonsterRow { Id = 7, ModelId = Skeleton, BuffResist = [4, 1, 10, 5, 2, 20, 6, 3, 30, 7, 9, 40], BulletResist = [5, 1, 20, 6] }), ids: 7);

        var template = world.Context.MonsterPrefabStore[7];
        var em = world.Manager;
        Assert.Equal((true, 10), (em.GetBuffer<BuffResistDamage>(template)[0].Tags.Contains(4), em.GetBuffer<BuffResistDamage>(template)[0].Value));
        Assert.Equal(20, em.GetBuffer<BuffResistRemainTime>(template)[0].Value);
        Assert.Equal(30, em.GetBuffer<BuffResistChangeStat>(template)[0].Value);
        // The complete triple before the leftover is still used, so a wrong length costs the
        // incomplete part and one message.
        var bullet = Assert.Single(em.GetBuffer<BulletResistDamage>(template).AsSpan().ToArray());
        Assert.True(bullet.Tags.Contains(5) && bullet.Value == 20);
        Assert.StartsWith("monsterDef.BulletResist.Length error , monsterDef id = 7\n", Assert.Single(log.Lines).Message);
    }

    [Theory]
    [InlineData(1, 0, "EliteTag,StatAdv,StatRandom")]
    [InlineData(2, 0, "BossTag,ManualMarkDeadTag,PosStack,StatAdv,StatRandom")]
    [InlineData(2, GameMode.HeroChallenge, "BossTag,FillHpTag,ManualMarkDeadTag,PosStack,StatAdv,StatRandom")]
    [InlineData(2, GameMode.WorldBoss, "BossInitHp,BossTag,IgnoreChasePlayerTag,ManualMarkDeadTag,PosStack,StatAdv,StatRandom")]
    [InlineData(3, 0, "StopMovement,WoodenBoxTag")]
    [InlineData(4, 0, "EliteSummonTag,StatAdv,StatRandom")]
    [InlineData(5, 0, "BlockDamage,NotAttractable")]
    public void The_monster_kind_adds_its_markers(int type, int mode, string expected)
    {
        // CollisionDiameter and ActionGroup are filled in for every kind, so a missing RvoAgent or
        // CommandExecutor is due to the kind and not to an empty row.
        using var world = Preload(Rows(new MonsterRow { Id = 7, ModelId = Skeleton, Type = type, CollisionDiameter = 1f, ActionGroup = [1] }), mode, 7);
        // Only these markers are compared, so other components do not disturb the result. The list
        // is alphabetical and the expected strings must follow the same order.
        string[] kinds = ["BlockDamage", "BossInitHp", "BossTag", "EliteSummonTag", "EliteTag", "FillHpTag", "IgnoreChasePlayerTag", "ManualMarkDeadTag", "NotAttractable", "PosStack", "StatAdv", "StatRandom", "StopMovement", "WoodenBoxTag"];

        var names = world.Manager.GetComponentTypes(world.Context.MonsterPrefabStore[7]).Select(t => t.Info.Name).ToHashSet();

        Assert.Equal(expected, string.Join(",", kinds.Where(names.Contains)));
        Assert.Equal(type != 3, names.Contains(nameof(EnemyTag)) && names.Contains(nameof(Movement)) && names.Contains(nameof(CommandExecutor)));
        Assert.Equal(type != 5, names.Contains(nameof(RvoAgent)));
        // These kinds carry StatRandom, and it starts from the same fixed state for each of them.
        if (type is 1 or 2 or 4)
            Assert.Equal(270369u, Get<StatRandom>(world, 7).Value.state);
    }

    [Fact]
    public void Missing_ids_rows_and_models_are_reported_and_skipped()
    {
        // Four failures in one run: id 0, id 6 without a row, 7 with an unknown model and 8 with a
        // model that names no resources. The unknown model is logged here, whereas loading a view
        // for it directly throws.
        var loader = Rows(new MonsterRow { Id = 7, ModelId = 99 }, new MonsterRow { Id = 8, ModelId = 82 })
            .With<IModelDef>(new ModelRow { Id = 82 });
        using var log = new LogCapture();
        using var world = Preload(loader, ids: [0, 6, 7, 8]);

        Assert.Equal(["characterId==0", "monsterDef==null id=6", "没有在ModelDef中找到：99", "ModelDef[82]没有配置任何资源"], log.Lines.Select(l => l.Message.Split('\n')[0]));
        Assert.Empty(world.Context.MonsterPrefabStore);
    }

    [Fact]
    public void A_monster_preloaded_twice_gets_a_second_template()
    {
        using var world = Preload(Rows(new MonsterRow { Id = 7, ModelId = Skeleton }), ids: [7, 7]);

        // Repeated ids are not merged: both templates exist in the world although the store has
        // one key for them. Templates have to be asked for explicitly in the query.
        Assert.Equal(2, world.Manager.Query().Read<EnemyTag>().IncludeTemplates().Build().CalculateEntityCount());
    }

    [Fact]
    public void The_barrier_unit_sets_the_barrier_scale()
    {
        using var world = Preload(Rows(new MonsterRow { Id = 7, ModelId = Skeleton, ModelScale = 2.5f }), ids: 7);

        // The scale is kept on the context, outside the template, and takes the row's ModelScale.
        Assert.Equal(2.5f, world.Context.BarrierScale);
    }

    [Fact]
    public void A_monster_whose_ability_applies_a_spawning_buff_records_its_position()
    {
        // The link is followed through four tables: monster 7 has ability 1, which applies buff
        // 200, whose effect 500 has a spawn row. Breaking one step would remove the reason to
        // record positions.
        var loader = Rows(new MonsterRow { Id = 7, ModelId = Skeleton, Abilities = [1] })
            .With<IAbilityDef>(new AbilityRow { Id = 1, BuffId = [200] })
            .With<IBuffDef>(new BuffRow { Id = 200, EffectId = [500] })
            .With<IBuffSpawnDef>(new BuffSpawnRow { Id = 500 });
        using var world = Preload(loader, ids: 7);

        Assert.True(Has<TranslationRecord>(world, 7));
    }

    [Fact]
    public void An_incomplete_buff_resistance_stops_the_preload_and_leaves_the_stores_as_they_were()
    {
        // Monster 7 is valid and comes first, so an empty store shows that nothing is published
        // until the whole preload has succeeded. A buff list of two values throws, unlike an
        // incomplete bullet list, which is just reported.
        var loader = Rows(new MonsterRow { Id = 7, ModelId = Skeleton }, new MonsterRow { Id = 8, ModelId = Skeleton, BuffResist = [4, 1] });
        using var world = new TemplateTestWorld(loader);
        var initiator = new CombatInitiator();
        initiator._characterIds.AddRange([7, 8]);

        Assert.Throws<InvalidOperationException>(initiator.PreloadPrefabs);

        Assert.Empty(world.Context.MonsterPrefabStore);
        // Templates built before the failure must be gone from the world as well, not merely
        // absent from the store.
        Assert.Equal(0, world.BuiltTemplates);
    }
}
