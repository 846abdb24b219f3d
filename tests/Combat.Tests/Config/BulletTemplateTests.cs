/*
 * Loads bullet config rows through the template loader and checks which components and values end
 * up on the built template entity. Most tests use the Bullet helper, which registers one row in a
 * fake loader and loads it under ability 0; tests that need ability or shooter rows, or a failing
 * build, set up TemplateTestWorld themselves. Assertions then look the template up by bullet id.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that touch process-wide
/// state do not overlap with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BulletTemplateTests
{
    /// <summary>
    /// Loads the row with ability 0, so the bullet has no owning ability. Rows it refers to, such
    /// as audio or effects, must already be in the loader passed in. The caller disposes the
    /// returned world.
    /// </summary>
    private static TemplateTestWorld Bullet(BulletRow row, FakeResourceLoader? loader = null)
    {
        var world = new TemplateTestWorld((loader ?? new FakeResourceLoader()).With<IBulletDef>(row));
        world.Load(0, bullet: row.Id);
        return world;
    }

    /// <summary>
    /// Two values are too few for a colour and give opaque white. From three on, each channel is
    /// divided by 255, a missing alpha counts as 1, and a fifth value sets the mask flag when it is
    /// 1 but not when it is 0. So 255, 0, 0, 128, 1 becomes (1, 0, 0, 128/255) with the mask on.
    /// </summary>
    [Theory]
    [InlineData(new[] { 255f, 0f }, 1f, 1f, 1f, 1f, false)]
    [InlineData(new[] { 255f, 0f, 0f }, 1f, 0f, 0f, 1f, false)]
    [InlineData(new[] { 255f, 0f, 0f, 128f, 1f }, 1f, 0f, 0f, 128f / 255f, true)]
    [InlineData(new[] { 0f, 255f, 0f, 255f, 0f }, 0f, 1f, 0f, 1f, false)]
    public void The_hit_colour_reads_0_to_255_with_an_optional_alpha_and_mask_flag(float[] color, float r, float g, float b, float a, bool mask)
    {
        using var world = Bullet(new BulletRow { Id = 100, HitColor = color });

        var data = world.Get<BulletData>(100);
        Assert.Equal(new Vector4(r, g, b, a), data.hitColor);
        Assert.Equal(mask, data.MaskProgress);
    }

    /// <summary>
    /// The remaining time is the larger of both inputs: 0.5 and 1 give 1, 2 and 1 give 2. With a
    /// NaN fade it must stay 0.5, which a plain MathF.Max would break because it returns NaN.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2f, 1f, 2f, 1f)]
    [InlineData(0.5f, float.NaN, 0.5f, float.NaN)]
    public void The_view_stays_for_the_longer_of_its_remain_time_and_fade_out(float remain, float fadeOut, float expectedRemain, float expectedFade)
    {
        using var world = Bullet(new BulletRow { Id = 100, ViewRemain = remain, FadeOutTime = fadeOut });

        Assert.Equal(expectedRemain > 0f, world.Has<ViewRemain>(100));
        if (expectedRemain > 0f)
            Assert.Equal(new ViewRemain { accurateTime = true, remainingTime = expectedRemain }, world.Get<ViewRemain>(100));
        // NaN differs from 0, so the NaN case expects a FadeOut to be present; a test for above 0
        // would expect it absent. Assert.Equal treats two NaN values as equal.
        Assert.Equal(expectedFade != 0f, world.Has<FadeOut>(100));
        if (expectedFade != 0f)
            Assert.Equal(expectedFade, world.Get<FadeOut>(100).Duration);
    }

    /// <summary>
    /// The values are force, change per second, score, mode and mode arguments. After mode 1 come
    /// monster kinds, and kind n sets bit n-1, so 1 and 3 give 0b101. After mode 2 comes the ratio
    /// and then the kinds, so 0.4 and 2 give 0.4 and 0b010; with no arguments both stay 0. Mode 7
    /// sets neither flag. A score of 258 wraps to 258 - 256 = 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 10f }, 0, false, false, 0, 0f)]
    [InlineData(new[] { 5f, 10f, 2f }, 2, false, false, 0, 0f)]
    [InlineData(new[] { 5f, 10f, 2f, 1f, 1f, 3f }, 2, true, false, 0b101, 0f)] // ordinary monsters and bosses, not elites
    [InlineData(new[] { 5f, 10f, 2f, 2f, 0.4f, 2f }, 2, false, true, 0b010, 0.4f)]
    [InlineData(new[] { 5f, 10f, 258f, 2f }, 2, false, true, 0, 0f)] // the score keeps its low byte
    [InlineData(new[] { 5f, 10f, 2f, 7f, 1f }, 2, false, false, 0, 0f)]
    public void Knock_back_strength_reads_force_change_score_and_a_mode(float[] values, int score, bool ignore, bool reduce, int kinds, float reduction)
    {
        using var world = Bullet(new BulletRow { Id = 100, KnockBackStr = values });

        var knock = world.Get<KnockBackWhenHit>(100);
        Assert.Equal((5f, 10f), (knock.force, knock.deltaPerSecond));
        Assert.Equal((byte)score, knock.knockBackScore);
        Assert.Equal((ignore, reduce, (byte)kinds, reduction), (knock.IsIgnoreHitKnock, knock.IsReduceHitKnock, knock.IgnoreMonsterTag, knock.ReduceHitKnock));
    }

    /// <summary>
    /// Force and change per second are needed together, so one value is too short and the component
    /// is left out.
    /// </summary>
    [Fact]
    public void A_single_knock_back_value_adds_no_knock_back()
    {
        using var world = Bullet(new BulletRow { Id = 100, KnockBackStr = [5f] });

        Assert.False(world.Has<KnockBackWhenHit>(100));
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 0f })]
    public void No_hit_range_gives_no_trigger_shape_and_no_radius(float[] range)
    {
        using var world = Bullet(new BulletRow { Id = 100, HitRange = range });

        Assert.False(world.Has<SphereColliderData>(100) || world.Has<StatefulTriggerEvent>(100) || world.Has<BulletHitTarget>(100) || world.Has<BulletHasHitTarget>(100));
        Assert.Equal(0f, world.Get<BulletInitialData>(100).radius);
    }

    /// <summary>
    /// Sizes are full width and height, so 2 by 4 halves to an extent of (1, 2). The offset's y is
    /// HitOffsetY plus height times SelfOffsetY: 1 + 4 * 0.5 = 3.
    /// </summary>
    [Fact]
    public void A_box_shape_brings_the_trigger_buffers_and_its_extent()
    {
        using var world = Bullet(new BulletRow { Id = 100, HitRange = [2f, 4f], HitOffsetY = 1f, SelfOffsetY = 0.5f });

        Assert.Equal(new BoxColliderData { Extent = new(1f, 2f), Offset = new(0f, 3f) }, world.Get<BoxColliderData>(100));
        Assert.True(world.Has<StatefulTriggerEvent>(100) && world.Has<BulletHitTarget>(100) && world.Has<BulletHasHitTarget>(100));
        Assert.Equal(new Vector2(1f, 2f), world.Get<BulletInitialData>(100).extent);
    }

    /// <summary>
    /// Zero and negative scales fall back to 1. The hit radius is half of HitRange, 3 / 2 = 1.5,
    /// and is stored unscaled: at scale 1.5 it would otherwise be 2.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void The_visual_scale_is_1_unless_above_0(float configured, float scale)
    {
        using var world = Bullet(new BulletRow { Id = 100, VisualScale = configured, HitRange = [3f] });

        Assert.Equal(scale, world.Get<LocalScale>(100).Value);
        Assert.Equal(scale, world.Get<WorldTransform>(100).Scale);
        Assert.Equal(scale, world.Get<BulletInitialData>(100).visualScale);
        Assert.Equal(1.5f, world.Get<BulletInitialData>(100).radius);
    }

    [Fact]
    public void A_resolvable_spawn_sound_replaces_the_companion_loop()
    {
        var loader = new FakeResourceLoader().With<IAudioDef>(new AudioRow { Id = 40, Type = 2 });
        using var world = Bullet(new BulletRow { Id = 100, CompanionAudio = 30, SpawnAudio = 40 }, loader);

        Assert.Equal(new AudioEffect { audioId = 40, type = 2, audioQueue = AudioQueue.HighFreqAtk }, world.Get<AudioEffect>(100));
    }

    /// <summary>
    /// Nothing is registered for 40, so the build falls back to the companion sound. Audio 30 has
    /// no row either, yet the effect is still expected, with type 3.
    /// </summary>
    [Fact]
    public void A_companion_sound_loops_when_the_spawn_sound_has_no_row()
    {
        using var world = Bullet(new BulletRow { Id = 100, CompanionAudio = 30, SpawnAudio = 40 });

        Assert.Equal(new AudioEffect { audioId = 30, type = 3, audioQueue = AudioQueue.AllowOverlap }, world.Get<AudioEffect>(100));
    }

    [Fact]
    public void The_bullet_record_and_behaviour_components_follow_the_row()
    {
        var row = new BulletRow
        {
            Id = 100, MaxLifetime = 3f, MaxHitCount = 2, CollideCd = 0.5f, Damage = 10f, ScenarioDamage = 1f, PhysicDamage = 2f, MagicDamage = 3f,
            SummonDamage = 4f, SctType = 7, HitAudio = 8, HitBulletVfxModel = 81, HitTargetVfxModel = 82, HitBulletVfxRotate = 90, HitTargetVfxRotate = 45,
            SelfOffsetY = 0.25f, IgnoreShield = [1, 1], IgnoreHide = 1, IgnoreDmgDec = 1, Tags = [3], Speed = 12f, Sprite = "fx/ball.png",
            Prefab = "fx/trail.prefab", TransformSyncMode = 2, ExplodeHitBoss = 3, SelfRotate = 2f, DestroyFlag = 3, LayerMask = 4, ChaseTarget = 1,
            BuffChangeBulletTag = 1, BuffId = [200, 201], BulletWhenDestroy = 101, HitAddBullet = 102, HitAddBulletCount = 3, FadeInTime = 0.2f,
            IgnoreFadeScale = [1], AbilityCarry = 5, AutoChangeAlpha = [0.2f, 1f, 0.5f, 1.005f], OffScreenAutoDying = 1, CanRotate = 1,
        };
        using var world = Bullet(row);

        var data = world.Get<BulletData>(100);
        Assert.Equal((100, 3f, 2, 0.5f, 10f, 1f, 2f, 3f, 4f, (short)7, 8), (data.Id, data.maxLifetime, data.maxHitCount, data.maxCd, data.damage, data.scenarioDamage, data.PhysicDamage, data.MagicDamage, data.SummonDamage, data.damageTextType, data.hitAudio));
        Assert.Equal((81, 82, (short)90, (short)45, 0.25f), (data.hitVfxModel, data.hitTargetModel, data.hitVfxAngleRng, data.hitTargetVfxAngleRng, data.selfOffsetY));
        // The whole flag value is compared, so an extra flag fails as surely as a missing one.
        // DamageWhenStay and NoSummon have no row field of the same name; the build derives them.
        Assert.Equal(DamageFlag.DamageWhenStay | DamageFlag.IgnoreShield | DamageFlag.NoSummon | DamageFlag.IgnoreHide | DamageFlag.IgnoreDmgDec, data.DamageFlags);
        Assert.True(data.TagData.Contains(3) && world.Get<TagData>(100).Contains(3) && world.Has<HasTag>(100));
        Assert.Equal(12f, world.Get<Movable>(100).maxSpeed);
        Assert.True(world.Has<Movement>(100) && world.Has<LocalRotation>(100) && world.Has<OffScreenAutoDying>(100));
        // The hash is taken of the bare file name: fx/ball.png is looked up as ball, without
        // folder or extension. The prefab path below is cut the same way.
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("ball"), world.Get<SpriteSheetStatic>(100).path);
        Assert.Equal(SpriteSheetColor.Default, world.Get<SpriteSheetColor>(100));
        Assert.True(world.Has<SpriteLocalToWorld>(100) && !world.Has<SpriteMeshVertices>(100));
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("trail"), world.Get<CompanionGameObject>(100).path);
        Assert.True(world.Has<SyncSourceTranslation>(100) && world.Has<SyncSourceRotation>(100) && world.Has<LinkSource>(100));
        Assert.Equal(3, world.Get<ExplodeWhenHitBoss>(100).MaxTimes);
        Assert.Equal(2f, world.Get<SelfRotate>(100).CirclesPerSecond);
        Assert.Equal(4, world.Get<BulletDestroyer>(100).LayerMask);
        Assert.True(world.Has<ChaseTarget>(100) && world.Has<BuffChangeBulletTag>(100));
        Assert.False(world.Has<AlwaysFaceForward>(100)); // it spins
        Assert.Equal([200, 201], world.Manager.GetBuffer<AddBuffWhenHit>(world.Template(100)).AsSpan().ToArray().Select(e => e.BuffId));
        // The row gives no count for BulletWhenDestroy, so the buffer entry must carry 1.
        Assert.Equal(new SpawnBulletWhenFinish { bulletPrefabId = 101, count = 1 }, world.Manager.GetBuffer<SpawnBulletWhenFinish>(world.Template(100))[0]);
        Assert.Equal(new HitSpawnBullet { bulletPrefabId = 102, count = 3 }, world.Get<HitSpawnBullet>(100));
        Assert.Equal(0.2f, world.Get<FadeIn>(100).Duration);
        Assert.Equal(new IgnoreFadeScale { IgnoreFadeIn = true }, world.Get<IgnoreFadeScale>(100));
        Assert.Equal(5, world.Manager.GetBuffer<HasSpawnAbility>(world.Template(100))[0].Value);
        // The fourth value is 1.005 and still has to read as the add flag, so an exact comparison
        // with 1 would fail here.
        Assert.Equal(new AutoChangeAlphaData { min = 0.2f, max = 1f, dur = 0.5f, isAdd = true }, world.Get<AutoChangeAlphaData>(100));
        Assert.True(world.Has<Prefab>(100) && world.Has<InScreenRectTaggable>(100) && world.Has<IgnoreAttribute>(100) && world.Has<SourcePosition>(100));
        // The tag is added but switched off, so presence and enabled state need separate checks.
        Assert.True(world.Has<InScreenRectTag>(100) && !world.Manager.IsComponentEnabled<InScreenRectTag>(world.Template(100)));
    }

    /// <summary>
    /// Templates are stored by bullet id, so loading ability 2 must find the entity built for
    /// ability 1 and rewrite its owner components in place.
    /// </summary>
    [Fact]
    public void A_bullet_built_for_one_ability_is_reused_for_another_with_its_new_owner()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 11, BulletId = 100 })
            .With<IAbilityDef>(new AbilityRow { Id = 2, GroupId = 22, BulletId = 100 })
            .With<IBulletDef>(new BulletRow { Id = 100, Speed = 5f });
        using var world = new TemplateTestWorld(loader);
        world.Load(1);
        var template = world.Template(100);
        string before = world.Dump(100);

        world.Load(2);
        Assert.Equal(template, world.Template(100));
        Assert.Equal((2, 22), (world.Get<BelongsToAbility>(100).Id, world.Get<BelongsToAbilityGroup>(100).Group));

        // With ability 0 the owner id 2 is kept while the group falls back to -1.
        world.PrefabLoader.Load(0, 100, 0, false);
        Assert.Equal((2, -1), (world.Get<BelongsToAbility>(100).Id, world.Get<BelongsToAbilityGroup>(100).Group));
        // The dump taken after the first load, with just the two owner values replaced, must equal
        // the present one, so any other component changed by the reuse would fail here.
        Assert.Equal(before.Replace("BelongsToAbility: {Id=1}", "BelongsToAbility: {Id=2}").Replace("BelongsToAbilityGroup: {Group=11}", "BelongsToAbilityGroup: {Group=-1}"), world.Dump(100));
    }

    [Fact]
    public void A_bullet_without_a_row_is_reported_and_not_built()
    {
        using var world = new TemplateTestWorld(new FakeResourceLoader());
        using var log = new LogCapture();
        using var ecb = new CommandBuffer();

        Assert.False(world.PrefabLoader.TryCreateBulletPrefabEntity(world.Manager, ecb, Entity.Null, -1, 100, false));

        Assert.StartsWith("BulletDef不包含: 100\n", Assert.Single(log.Lines).Message);
        Assert.Empty(world.Context.PrefabStore);
    }

    /// <summary>
    /// The box halves to 1 and 3, which become the smallest and largest radius; the circle starts
    /// midway at (1 + 3) / 2 = 2 with no offset.
    /// </summary>
    [Fact]
    public void A_rotating_knife_effect_turns_the_box_into_a_circle_between_its_extents()
    {
        var loader = new FakeResourceLoader().With<IBulletRotateKnifeDef>(new BulletRotateKnifeRow { Id = 70 });
        using var world = Bullet(new BulletRow { Id = 100, HitRange = [2f, 6f], Effects = [70], Speed = 1f }, loader);

        Assert.False(world.Has<BoxColliderData>(100));
        Assert.Equal(new SphereColliderData { Radius = 2f, Offset = Vector2.Zero }, world.Get<SphereColliderData>(100));
        Assert.Equal(new ChangeSphereColliderRadiusByMoveState { MinBulletRadius = 1f, MaxBulletRadius = 3f }, world.Get<ChangeSphereColliderRadiusByMoveState>(100));
        Assert.True(world.Has<AlwaysFaceForward>(100));
    }

    /// <summary>
    /// The effect is registered under group -1, the group used when no ability is loaded, and is
    /// absent from the row. A knife swaps the box for a sphere, so the sphere shows whether it was
    /// applied.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Bullet_effects_the_outside_adds_reach_only_hero_bullets(bool enemy, bool knife)
    {
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, HitRange = [2f, 6f] })
            .With<IBulletRotateKnifeDef>(new BulletRotateKnifeRow { Id = 70 })
            .WithBulletEffects(-1, 100, 70);
        using var world = new TemplateTestWorld(loader);
        world.Load(0, bullet: 100, enemy: enemy);

        Assert.Equal(knife, world.Has<SphereColliderData>(100));
    }

    /// <summary>
    /// The effect sits on the shooter, not on the bullet row, so the load has to start at the
    /// ability for the bullet template to pick it up.
    /// </summary>
    [Fact]
    public void Bullets_of_a_shooter_that_picks_positions_fly_there_and_may_explode()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, ShooterId = 10, BulletId = 100 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, Effects = [60] })
            .With<ISelectRandomPosDef>(new SelectRandomPosRow { Id = 60, Type = 0, ExplodeWhenReach = 1 })
            .With<IBulletDef>(new BulletRow { Id = 100 });
        using var world = new TemplateTestWorld(loader);
        world.Load(1);

        Assert.True(world.Has<MoveToPos>(100) && world.Has<ExplodeWhenReachTarget>(100));
        Assert.Equal(1, world.Get<BelongsToAbility>(100).Id);
    }

    /// <summary>
    /// The word fast is not a number, so parsing throws during the build and the exception reaches
    /// the caller. A leftover store entry would be reused by a later load, so its absence is
    /// checked.
    /// </summary>
    [Fact]
    public void A_bullet_attribute_change_that_does_not_parse_stops_the_load_and_leaves_no_half_built_bullet()
    {
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, Effects = [71] })
            .With<IBulletAttrChangeDef>(new BulletAttrChangeRow { Id = 71, Override = "1,fast" });
        using var world = new TemplateTestWorld(loader);

        Assert.Throws<FormatException>(() => world.Load(0, bullet: 100));

        Assert.False(world.Context.PrefabStore.ContainsKey(100));
        Assert.Equal(0, world.BuiltTemplates);
    }
}
