/*
 * Checks how CombatUtils.AddShooterEffect turns the config rows found under an effect id into
 * components on a shooter. Tests reach it by two routes: ShooterWith lets the template builder
 * apply a list of effects while an ability loads, and Add applies one effect to a bare entity
 * through a command buffer. Several tests apply two or three effects in turn, because the outcome
 * depends on what the shooter already carries and on the Order of the rows. Rows that cannot be
 * read in full are checked through the captured log.
 */
using System.Numerics;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ShooterEffectCatalogueTests
{
    private const int Effect = 60;

    // An ability whose shooter template gets the effects, in order, from the template builder.
    private static TemplateTestWorld ShooterWith(FakeResourceLoader loader, params int[] effects)
    {
        // The base values matter to the tests that change attributes: a volley time of 1 and a
        // clip of 3 are what the changes start from.
        var world = new TemplateTestWorld(loader
            .With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 5, ShooterId = 10, BulletId = 100 })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, Effects = effects, ReloadCd = 2f, ShootCd = 1f, ClipCapacity = 3 })
            .With<IBulletDef>(new BulletRow { Id = 100 }));
        world.Load(1);
        return world;
    }

    /// <summary>
    /// Plays the buffer back before returning, so that the next effect finds the components of the
    /// one before; the merge and replace tests depend on that. The result is the bool of
    /// AddShooterEffect, and attribute changes stay off unless changeAttr is set.
    /// </summary>
    private static bool Add(CombatTestWorld world, Entity shooter, int effectId, bool changeAttr = false)
    {
        using var ecb = new CommandBuffer();
        bool recorded = CombatUtils.AddShooterEffect(world.Manager, ecb, shooter, effectId, new Dictionary<int, object>(), changeAttr);
        ecb.Playback(world.Manager);
        return recorded;
    }

    [Fact]
    public void A_split_row_wins_over_a_later_table_and_alone_answers_true()
    {
        // The split row and the first acceleration row share id 60, so one lookup could match both
        // tables. Row 61 exists only as an acceleration, which gives the contrasting false.
        var loader = new FakeResourceLoader()
            .With<ISplitShootDef>(new SplitShootRow { Id = Effect, BulletCount = 2, Angle = 30, BulletId = [100] })
            .With<IShootAccelDef>(new ShootAccelRow { Id = Effect, X = [1f], Y = [1f] })
            .With<IShootAccelDef>(new ShootAccelRow { Id = 61, X = [2f], Y = [3f], ResidenceTime = 0.5f });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();

        Assert.True(Add(world, shooter, Effect));
        Assert.False(Add(world, shooter, 61));

        Assert.Equal(2, world.Manager.GetComponent<SplitMultiBullets>(shooter).bulletPerShoot);
        var accel = world.Manager.GetComponent<ShootAddAcceleration>(shooter);
        // A single X or Y value fills both ends of its range, so [2] becomes (2, 2). The row
        // leaves Random unset, and the generator state stays 0.
        Assert.Equal((new Vector2(2f, 2f), new Vector2(3f, 3f), 0u, 0.5f), (accel.RandomX, accel.RandomY, accel.Random.state, accel.ResidenceTime));
    }

    /// <summary>
    /// Repetition type 2 joins: 3 + 2 = 5 bullets and 30 + 20 = 50 degrees, with the intervals
    /// strung together. The limit of seven shows in the prefab list, where 4 + 4 ids lose the last
    /// one, 8. The group id comes from the later row, while Id stays that of the first.
    /// </summary>
    [Fact]
    public void Split_rows_that_join_add_their_bullets_and_angles_up_to_seven_bullets()
    {
        var loader = new FakeResourceLoader()
            .With<ISplitShootDef>(new SplitShootRow { Id = 61, RepetitionType = 2, BulletCount = 3, Angle = 30, BulletId = [1, 2, 3, 4], Intervals = [0.1f, 0.2f], AbilityGroupId = 7 })
            .With<ISplitShootDef>(new SplitShootRow { Id = 62, RepetitionType = 2, BulletCount = 2, Angle = 20, BulletId = [5, 6, 7, 8], Intervals = [0.3f], AbilityGroupId = 8 });
        using var world = ShooterWith(loader, 61, 62);

        var split = world.Get<SplitMultiBullets>(1);
        Assert.Equal((5, (short)50, 8, 61), (split.bulletPerShoot, split.angle, split.BelongAbilityGroupId, split.Id));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], split.bulletPrefab.ToArray());
        Assert.Equal([0.1f, 0.2f, 0.3f], split.intervals.ToArray());
    }

    /// <summary>
    /// The present split has order 5. Type 1 with an equal order 5 keeps the four bullets but still
    /// hands over the group id 2; order 9 also takes the count and the Id. Type 0 ignores even
    /// order 9. The angle offset of 15 survives in each case, although row 62 does not set one.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 4, 2)]
    [InlineData(1, 9, 1, 2)]
    [InlineData(0, 9, 4, 5)]
    public void A_split_row_meeting_a_split_replaces_it_only_by_a_higher_order_and_type_0_changes_nothing(int repetition, int order, int expectedCount, int expectedGroup)
    {
        var loader = new FakeResourceLoader()
            .With<ISplitShootDef>(new SplitShootRow { Id = 61, BulletCount = 4, Angle = 40, Order = 5, AngleOffset = 15f, AbilityGroupId = 5 })
            .With<ISplitShootDef>(new SplitShootRow { Id = 62, RepetitionType = repetition, BulletCount = 1, Angle = 10, Order = order, AbilityGroupId = 2 });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();
        Add(world, shooter, 61);

        // A split row answers false when it meets a split that is already there, unlike the first
        // one on a bare shooter.
        Assert.False(Add(world, shooter, 62));

        var split = world.Manager.GetComponent<SplitMultiBullets>(shooter);
        Assert.Equal((expectedCount, expectedGroup, 15f), (split.bulletPerShoot, split.BelongAbilityGroupId, split.angleOffset));
        Assert.Equal(expectedCount == 1 ? 62 : 61, split.Id);
    }

    /// <summary>
    /// Both rows share one id. The spawn row names something to spawn but has no condition, so the
    /// search goes on to the knife table instead of ending there.
    /// </summary>
    [Fact]
    public void A_spawn_row_without_a_condition_is_passed_over_for_the_knife_ring()
    {
        var loader = new FakeResourceLoader()
            .With<IShooterSpawnDef>(new ShooterSpawnRow { Id = Effect, Spawn = [300] })
            .With<IShooterRotateKnifeDef>(new ShooterRotateKnifeRow
            {
                Id = Effect, KnifeMax = 8, Radius = 2f, AngluarSpeed = 90f, AngluarSpeedExtra = [3f], CollisionCost = [4, 2], KnifeAdd = [5f, 2.7f], InitialCount = 3,
            });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();

        Add(world, shooter, Effect);

        var em = world.Manager;
        Assert.False(em.HasBuffer<ShooterSpawnData>(shooter));
        Assert.Equal(0, em.GetBuffer<KnifeChild>(shooter).Length);
        var ring = em.GetComponent<RotateKnife>(shooter);
        // CollisionCost fills the stop cost first and the move cost second. AngluarSpeedExtra has
        // one entry, which becomes KnifeExtra, and the missing second leaves AngularSpeedExtra at
        // 0.
        Assert.Equal((8, 2f, 90f, 3f, 0f, 4, 2, Entity.Null), (ring.KnifeMaxCount, ring.RadiusBasic, ring.AngularSpeed, ring.KnifeExtra, ring.AngularSpeedExtra, ring.StopCollisionCost, ring.MoveCollisionCost, ring.BulletPrefab));
        // KnifeAdd holds the interval and then the count, and the count loses its fraction: 2.7
        // adds 2 knives.
        Assert.Equal(new RotateKnifeAutoAdd { Interval = 5f, AddCount = 2 }, em.GetComponent<RotateKnifeAutoAdd>(shooter));
        Assert.Equal(3, em.GetComponent<RotateKnifeInitial>(shooter).InitialCount);
    }

    /// <summary>
    /// The present choice has order 3, so an equal 3 loses and only 4 wins. The group id moves
    /// together with the bullet list.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_bullet_choice_replaces_the_present_one_only_with_a_higher_order(int order, bool replaced)
    {
        var loader = new FakeResourceLoader()
            .With<IChangeBulletDef>(new ChangeBulletRow { Id = 61, Bullets = [100, 101], AbilityGroupId = 5, Order = 3 })
            .With<IChangeBulletDef>(new ChangeBulletRow { Id = 62, Bullets = [102], AbilityGroupId = 6, Order = order });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();
        Add(world, shooter, 61);

        Add(world, shooter, 62);

        var select = world.Manager.GetComponent<SelectBulletWhenShoot>(shooter);
        Assert.Equal(replaced ? [102] : new[] { 100, 101 }, select.Bullets.ToArray());
        Assert.Equal(replaced ? 6 : 5, select.BelongAbilityGroupId);
    }

    /// <summary>
    /// With weights 3, 0, 3 the draw may give index 0 or 2, so the test accepts both and rules out
    /// 1. The weights are stored as given, not as running sums such as 3, 3, 6.
    /// </summary>
    [Fact]
    public void A_bullet_choice_by_weight_draws_its_first_index_past_weight_0_and_keeps_the_weights()
    {
        var loader = new FakeResourceLoader()
            .With<IChangeBulletDef>(new ChangeBulletRow { Id = Effect, Bullets = [100, 101, 102], Mode = 1, Weights = [3, 0, 3] });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();

        Add(world, shooter, Effect);

        var select = world.Manager.GetComponent<SelectBulletWhenShoot>(shooter);
        Assert.Contains(select.Index, new[] { 0, 2 });
        Assert.Equal([3, 0, 3], select.BulletWeight.ToArray());
    }

    /// <summary>
    /// Row 62 wins with 301 over 300 and brings its own times, distance and attack number, but its
    /// NaN delay leaves the old 1 in place. Row 63 has order 100 and changes nothing, so its 9s
    /// appear nowhere. Order and AttackNum of 300 also show that neither is cut down to a byte.
    /// </summary>
    [Fact]
    public void Follower_settings_are_added_whole_and_merged_only_from_a_higher_order()
    {
        var loader = new FakeResourceLoader()
            .With<IShooterResetBulletPosDef>(new ShooterResetBulletPosRow { Id = 61, DelayTime = 1f, Cd = 2f, CheckBulletPosCd = 1f, DisLength = 5f, Order = 300, AttackNum = 300 })
            .With<IShooterResetBulletPosDef>(new ShooterResetBulletPosRow { Id = 62, DelayTime = float.NaN, Cd = 4f, CheckBulletPosCd = 0.5f, DisLength = 7f, Order = 301, AttackNum = 2 })
            .With<IShooterResetBulletPosDef>(new ShooterResetBulletPosRow { Id = 63, Cd = 9f, Order = 100, AttackNum = 9 });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();

        Add(world, shooter, 61);
        // Read before row 62 is applied, because the first assertion is about the unmerged state:
        // the countdown starts at 0 and the row's Cd becomes MaxCd.
        var added = world.Manager.GetComponent<ResetBulletPos>(shooter);
        Add(world, shooter, 62);
        Add(world, shooter, 63);

        Assert.Equal((300u, 300, 0f, 2f), (added.Order, added.AttackNum, added.Cd, added.MaxCd));
        var merged = world.Manager.GetComponent<ResetBulletPos>(shooter);
        Assert.Equal((1f, 0f, 4f, 0f, 0.5f, 7f, 301u, 2), (merged.DelayTime, merged.Cd, merged.MaxCd, merged.CheckEmptyCd, merged.CheckEmptyMaxCd, merged.DisLength, merged.Order, merged.AttackNum));
    }

    /// <summary>
    /// Speed decides who moves the shooter. Without one, both sync components stay and the model
    /// only adds a ViewPositionHolder; with 0.5, they give way to FollowSource and
    /// RandomMoveInCircle.
    /// </summary>
    [Fact]
    public void A_separate_shooter_with_a_model_and_no_speed_keeps_following_its_owner()
    {
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = 80, SpritePath = "fx/orb" })
            .With<ISeparateShooterDef>(new SeparateShooterRow { Id = Effect, ModelId = 80 })
            .With<ISeparateShooterDef>(new SeparateShooterRow { Id = 61, MoveSpeed = 0.5f, OffsetX = 1f, OffsetY = 2f, RandomX = 3f, RandomY = 4f, Scale = 0.8f });
        using var world = new CombatTestWorld(loader);
        var em = world.Manager;
        var modelled = em.CreateEntity();
        var moving = em.CreateEntity();
        foreach (var shooter in new[] { modelled, moving })
        {
            // Both shooters start with the sync components, since the test is about which of them
            // loses them.
            em.AddComponent<SyncSourceTranslation>(shooter);
            em.AddComponent<SyncSourceRotation>(shooter);
        }

        Add(world, modelled, Effect);
        Add(world, moving, 61);

        Assert.True(em.HasComponent<SyncSourceTranslation>(modelled) && em.HasComponent<SyncSourceRotation>(modelled));
        Assert.False(em.HasComponent<FollowSource>(modelled));
        Assert.True(em.HasComponent<ViewPositionHolder>(modelled));
        Assert.False(em.HasComponent<SyncSourceTranslation>(moving) || em.HasComponent<SyncSourceRotation>(moving));
        Assert.Equal(new FollowSource { Offset = new Vector2(1f, 2f) }, em.GetComponent<FollowSource>(moving));
        var wander = em.GetComponent<RandomMoveInCircle>(moving);
        // The state 270369 equals one xorshift step with shifts 13, 17 and 5 taken from 1: 1,
        // 8193, 8193, 270369.
        Assert.Equal((new Vector2(3f, 4f), 270369u, 1f, 0.5f), (wander.Radius, wander.Random.state, wander.CdMax, wander.MoveSpeed));
        Assert.Equal((5f, 0.8f), (em.GetComponent<Movable>(moving).maxSpeed, em.GetComponent<LocalScale>(moving).Value));
    }

    /// <summary>
    /// Row 61 sets Random, and then a single Y is too short, though it is enough without that flag.
    /// A short array drops only the part that reads it: row 63 loses its automatic knives but still
    /// gets its ring.
    /// </summary>
    [Fact]
    public void Rows_too_short_for_their_reads_skip_that_part_and_are_reported()
    {
        var loader = new FakeResourceLoader()
            .With<IShootAccelDef>(new ShootAccelRow { Id = 61, Random = 1, X = [1f, 2f], Y = [1f] })
            .With<ISelectRandomPosDef>(new SelectRandomPosRow { Id = 62, Args = [1f, 2f], ShootAngleRange = [5f] })
            .With<IShooterRotateKnifeDef>(new ShooterRotateKnifeRow { Id = 63, KnifeMax = 2, KnifeAdd = [5f] });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();
        using var log = new LogCapture();

        Add(world, shooter, 61);
        Add(world, shooter, 62);
        Add(world, shooter, 63);

        var em = world.Manager;
        Assert.False(em.HasComponent<ShootAddAcceleration>(shooter) || em.HasComponent<SelectTargetRandomPos>(shooter) || em.HasComponent<RotateKnifeAutoAdd>(shooter));
        Assert.True(em.HasComponent<RotateKnife>(shooter));
        // Cuts each message at " needs" to compare table, row and field in the order the effects
        // were added. A message without that word would make IndexOf give -1 and the slice throw.
        Assert.Equal(["IShootAccelDef row 61: Y", "ISelectRandomPosDef row 62: ShootAngleRange", "IShooterRotateKnifeDef row 63: KnifeAdd"],
            log.Lines.Select(l => l.Message[..l.Message.IndexOf(" needs", StringComparison.Ordinal)]));
    }

    /// <summary>
    /// Pieces are split at $ and each holds a type and a value. "1,2" raises clip and ammo from 3
    /// to 5, "2,x" stops the run with one log line, and so "4,0.5" never halves the volley time of
    /// 1.
    /// </summary>
    [Fact]
    public void Attribute_changes_apply_at_run_time_only_and_stop_at_a_piece_that_does_not_parse()
    {
        var loader = new FakeResourceLoader()
            .With<IShooterAttrChangeDef>(new ShooterAttrChangeRow { Id = Effect, Override = "1,2$2,x$4,0.5" });
        using var world = new CombatTestWorld(loader);
        var shooter = world.Manager.CreateEntity();
        world.Manager.AddComponent(shooter, new BulletShooterData { clipCapacity = 3, remainingAmmo = 3, reloadCdMax = 2f, shootCdMax = 1f });
        using var log = new LogCapture();

        Add(world, shooter, Effect);
        // Taken between the two calls to show that without changeAttr the row leaves the shooter
        // as it was.
        var untouched = world.Manager.GetComponent<BulletShooterData>(shooter);
        Add(world, shooter, Effect, changeAttr: true);

        Assert.Equal(3, untouched.clipCapacity);
        var data = world.Manager.GetComponent<BulletShooterData>(shooter);
        Assert.Equal((5, 5, 2f, 1f), (data.clipCapacity, data.remainingAmmo, data.reloadCdMax, data.shootCdMax));
        Assert.Contains("\"2,x\"", Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// "4,0.5$1,1" halves the volley time of 1 to 0.5 and brings clip and ammo to 3 + 1 = 4 on the
    /// template itself, so here the builder needs no separate run-time call.
    /// </summary>
    [Fact]
    public void The_template_builder_applies_shooter_effects_and_then_the_attribute_changes()
    {
        var loader = new FakeResourceLoader()
            .With<IShooterDecrHpDef>(new ShooterDecrHpRow { Id = 61, Factor = 0.3f })
            .With<IShooterCreateDestroyAbilityDef>(new ShooterCreateDestroyAbilityRow { Id = 62, Type = 1, Value = 9 })
            .With<IShooterAttrChangeDef>(new ShooterAttrChangeRow { Id = 63, Override = "4,0.5$1,1" });
        using var world = ShooterWith(loader, 61, 62, 63);

        Assert.Equal(0.3f, world.Get<ShooterDecrHp>(1).Factor);
        Assert.Equal(new CreateDestroyAbility { Type = 1, Value = 9 }, Assert.Single(world.Manager.GetBuffer<CreateDestroyAbility>(world.Template(1)).ToArray()));
        var data = world.Get<BulletShooterData>(1);
        Assert.Equal((0.5f, 4, 4), (data.shootCdMax, data.clipCapacity, data.remainingAmmo));
    }
}
