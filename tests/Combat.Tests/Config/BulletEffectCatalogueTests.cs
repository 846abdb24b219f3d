/*
 * Pins what CombatUtils.AddBulletEffect puts on a bullet for an effect id, which depends on the
 * config table that holds the id and on the row's columns. The nested Catalogue owns a combat
 * world with one bullet; its Add records the effect, plays it back at once, and Has, Get and
 * Buffer then read that bullet. One test goes through a full bullet template instead, and another
 * holds the command buffer itself to see what happens before the playback. Faulty rows are either
 * logged, with the usable part kept, or stop the operation with an exception.
 */
using Combat.Buffs.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class BulletEffectCatalogueTests
{
    /// <summary>
    /// Default id of Add and of the rows under test. Some expected messages spell out 60 as text,
    /// so changing this value breaks them.
    /// </summary>
    private const int Effect = 60;

    private sealed class Catalogue : IDisposable
    {
        private readonly CombatTestWorld _world;

        // One at a time: a test world replaces the combat context of the one before it.
        public Catalogue(FakeResourceLoader loader, bool bulletData = false)
        {
            _world = new CombatTestWorld(loader);
            // Needs the world to exist already, as NewEntity creates the entity through its
            // manager.
            Bullet = NewEntity(bulletData);
        }

        public EntityManager Manager => _world.Manager;
        public Entity Bullet { get; }

        /// <summary>
        /// Without bulletData the entity starts with no components, which the tests that expect an
        /// empty component list rely on. With it, damage 10 and lifetime 2 are the bases of the
        /// attribute change results.
        /// </summary>
        public Entity NewEntity(bool bulletData)
        {
            var entity = Manager.CreateEntity();
            if (bulletData)
                Manager.AddComponent(entity, new BulletData { damage = 10f, maxLifetime = 2f });
            return entity;
        }

        public void Add(int effectId = Effect, float mul = 1f) => Add(Bullet, effectId, mul);

        /// <summary>
        /// Every call uses its own command buffer and an empty dictionary, so repeated calls share
        /// only the state of the world. If AddBulletEffect throws, the playback is skipped and the
        /// exception reaches the test.
        /// </summary>
        public void Add(Entity entity, int effectId, float mul = 1f)
        {
            using var ecb = new CommandBuffer();
            CombatUtils.AddBulletEffect(Manager, ecb, entity, effectId, new Dictionary<int, object>(), mul);
            ecb.Playback(Manager);
        }

        public bool Has<T>() => Manager.HasComponent<T>(Bullet);

        public T Get<T>() where T : unmanaged => Manager.GetComponent<T>(Bullet);

        public T[] Buffer<T>() where T : unmanaged, IBufferElement => Manager.GetBuffer<T>(Bullet).ToArray();

        public void Dispose() => _world.Dispose();
    }

    [Fact]
    public void The_first_table_that_holds_the_id_decides()
    {
        // Id 60 is in two tables, and only the scale change is applied. Id 61 shows that a hit
        // ends the search even when it adds nothing: the movement row with Target 0 leaves the
        // entity bare, and the scale row behind it is not tried.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IChangeScaleDef>(new ChangeScaleRow { Id = Effect, Cd = 1f })
            .With<IPathOrbitDef>(new PathOrbitRow { Id = Effect, Radius = 2f })
            .With<IMovementDef>(new MovementRow { Id = 61, Target = 0 })
            .With<IChangeScaleDef>(new ChangeScaleRow { Id = 61, Cd = 1f }));
        var stopped = catalogue.NewEntity(false);

        catalogue.Add();
        catalogue.Add(stopped, 61);

        Assert.True(catalogue.Has<ChangeScale>());
        Assert.False(catalogue.Has<PathOrbit>());
        Assert.Empty(catalogue.Manager.GetComponentTypes(stopped));
    }

    /// <summary>
    /// SearchEnemy is the main switch: at 0 nothing is added, although PathEffect is 0 as well.
    /// With the search on, both seeking components appear, and PathEffect 0 adds the arrow movement
    /// on top.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 0, true, true)]
    public void An_arrow_path_acts_only_when_it_searches_and_bends_only_with_path_effect_0(int search, int pathEffect, bool arrow, bool seeks)
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IPathArrowDef>(new PathArrowRow { Id = Effect, SearchEnemy = search, PathEffect = pathEffect, Radius = 0.5f, RandomMaxValue = 4 }));

        catalogue.Add();

        Assert.Equal(arrow, catalogue.Has<PathArrowMovement>());
        Assert.Equal(seeks, catalogue.Has<SelectMoveToPos>() && catalogue.Has<MoveToPos>());
        // Radius and RandomMaxValue come from the row; the 0.3 is a value that this row does not
        // set.
        if (seeks)
            Assert.Equal(new SelectMoveToPos { CdMax = 0.3f, SearchRadius = 0.5f, RandomCount = 4 }, catalogue.Get<SelectMoveToPos>());
    }

    /// <summary>
    /// Half a circle per second gives an angular speed of 0.5 * 2π = 3.1415927 in all three modes.
    /// Mode 1 starts at 0 and swings between Arg1 and Radius, mode 2 starts at Radius and runs once
    /// to Arg1, and mode 3 keeps its radius.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f, true, false)]
    [InlineData(2, 2f, 2f, false, true)]
    [InlineData(3, 2f, 2f, false, false)]
    public void An_orbit_starts_at_its_radius_except_in_mode_1_which_swings_it(int mode, float initial, float radius, bool swings, bool runsOnce)
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IPathOrbitDef>(new PathOrbitRow { Id = Effect, Mode = mode, CirclePerSecond = 0.5f, Forward = 1, Radius = 2f, Arg1 = 1f, Speed = 3f }));

        catalogue.Add();

        Assert.Equal(new PathOrbit { InitialRadius = initial, Radius = radius, AngularSpeed = 3.1415927f, TangentialAngle = 1 }, catalogue.Get<PathOrbit>());
        Assert.Equal(swings, catalogue.Has<PathOrbitChangeable>());
        Assert.Equal(runsOnce, catalogue.Has<PathOrbitFromTo>());
        if (swings)
            Assert.Equal(new PathOrbitChangeable { MinRadius = 1f, MaxRadius = 2f, ChangeRate = 3f }, catalogue.Get<PathOrbitChangeable>());
        // The sign is -1 because the run goes inwards, from 2 to 1; the rate itself stays
        // positive.
        if (runsOnce)
            Assert.Equal(new PathOrbitFromTo { FromRadius = 2f, ToRadius = 1f, Sign = -1f, ChangeRate = 3f }, catalogue.Get<PathOrbitFromTo>());
    }

    [Fact]
    public void A_bullet_template_gets_its_effects_first_and_its_attribute_changes_once_it_is_built()
    {
        // An override is a list of pieces split by $, each a type followed by its arguments.
        // "7,1$8,63" therefore doubles the damage, 10 * (1 + 1) = 20, and then adds effect 63. The
        // doubling can only show if the bullet record is in place before the change runs.
        var loader = new FakeResourceLoader()
            .With<IBulletDef>(new BulletRow { Id = 100, Speed = 2f, Damage = 10f, Effects = [61, 62] })
            .With<IPathOrbitDef>(new PathOrbitRow { Id = 61, Radius = 2f })
            .With<IBulletAttrChangeDef>(new BulletAttrChangeRow { Id = 62, Override = "7,1$8,63" })
            .With<IFirstHitDamageDef>(new FirstHitDamageRow { Id = 63, Value = 0.5f });
        using var world = new TemplateTestWorld(loader);

        world.Load(0, bullet: 100);

        Assert.True(world.Has<PathOrbit>(100));
        // This bullet has an orbit from effect 61 and must not get the forward-facing component
        // too.
        Assert.False(world.Has<AlwaysFaceForward>(100));
        Assert.Equal(20f, world.Get<BulletData>(100).damage);
        Assert.Equal(0.5f, world.Get<FirstHitDamage>(100).Value);
    }

    [Fact]
    public void Buffer_entries_are_appended_at_once_while_components_wait_for_the_playback()
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletAddBuffDef>(new BulletAddBuffRow { Id = 61, BuffId = 7, Timing = 2, Target = 3, Weight = 50, TargetParam = [900] })
            .With<IBulletCatchByPlayerDef>(new BulletCatchByPlayerRow { Id = 62, ResetShootCd = 0, Spawn = [1, 2], ShootId = [10] }));
        // Held by the test, since Catalogue.Add would play it back at once and hide the difference
        // between the two kinds of writes.
        using var ecb = new CommandBuffer();

        CombatUtils.AddBulletEffect(catalogue.Manager, ecb, catalogue.Bullet, 61, new Dictionary<int, object>(), 1f);
        CombatUtils.AddBulletEffect(catalogue.Manager, ecb, catalogue.Bullet, 62, new Dictionary<int, object>(), 1f);

        var spawn = Assert.Single(catalogue.Buffer<AddBuffWhenSpawn>());
        Assert.Equal((7, (byte)3, 50), (spawn.BuffId, spawn.TargetMode, spawn.RandomValue));
        Assert.Equal([900], spawn.ParamValue.ToArray());
        var caught = Assert.Single(catalogue.Buffer<CatchByPlayer>());
        // The column reads inversely: ResetShootCd 0 means that the cooldown is reset.
        Assert.True(caught.ResetShooterCd);
        Assert.Equal(new[] { 1, 2 }, caught.Spawn.ToArray());
        // The tag belongs to the same effect as the buffer entry above, yet it is missing until
        // the playback: code that runs in between sees the entry without its tag.
        Assert.False(catalogue.Has<CatchByPlayerTag>());
        ecb.Playback(catalogue.Manager);
        Assert.True(catalogue.Has<CatchByPlayerTag>());
    }

    [Fact]
    public void Attribute_change_rows_apply_only_to_an_entity_with_a_bullet_record_and_otherwise_fall_through()
    {
        // Both tables hold id 60. The bare bullet cannot take an attribute change, so the search
        // goes on to the trigger row; the one with a record takes the change, 10 * 1.5 = 15, and
        // the search ends there.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletAttrChangeDef>(new BulletAttrChangeRow { Id = Effect, Override = "7,0.5" })
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = Effect, Type = 1, Trigger = 3, Args = [70], Odd = 0.5f }));
        var bullet = catalogue.NewEntity(bulletData: true);

        catalogue.Add();
        catalogue.Add(bullet, Effect);

        Assert.Equal(new BulletAddEffectWhenCritical { Odd = 0.5f, Id = 70 }, catalogue.Get<BulletAddEffectWhenCritical>());
        Assert.Equal(15f, catalogue.Manager.GetComponent<BulletData>(bullet).damage);
        Assert.False(catalogue.Manager.HasComponent<BulletAddEffectWhenCritical>(bullet));
    }

    [Fact]
    public void The_factor_scales_the_amounts_of_attribute_changes_but_not_their_flags_or_ids()
    {
        // With a factor of 2, type 7 stores 0.1 * 2 = 0.2 and type 2 gives 2 + 5 * 2 = 12. Buff id
        // 701 must come through unscaled. The flags still select adding, so the damage stays 10.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBuffBulletAttrChangeDef>(new BuffBulletAttrChangeRow { Id = Effect, Override = "7,0.1,1$2,5,1$4,701" }), bulletData: true);

        catalogue.Add(mul: 2f);

        var data = catalogue.Get<BulletData>();
        Assert.Equal((10f, 0.2f, 12f), (data.damage, data.extendDamageRate, data.maxLifetime));
        Assert.Equal(701, Assert.Single(catalogue.Buffer<AddBuffWhenHit>()).BuffId);
    }

    [Fact]
    public void An_override_piece_that_does_not_parse_ends_the_changes_and_is_reported_once()
    {
        // The pieces run from left to right: the first applies, "x,1" ends the list, and the speed
        // change behind it is not reached. Pieces already applied are not undone, so two calls
        // give 10 * 1.5 * 1.5 = 22.5.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletAttrChangeDef>(new BulletAttrChangeRow { Id = 65, Override = "7,0.5$x,1$1,1" }), bulletData: true);
        // Without a Movable the skipped speed change would leave no trace; with it, 2 would have
        // become 4.
        catalogue.Manager.AddComponent(catalogue.Bullet, new Movable { maxSpeed = 2f });
        using var log = new LogCapture();

        catalogue.Add(65);
        catalogue.Add(65);

        Assert.Equal(22.5f, catalogue.Get<BulletData>().damage);
        Assert.Equal(2f, catalogue.Get<Movable>().maxSpeed);
        Assert.Contains("\"x,1\"", Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// A single id means one bullet of it, so 501 becomes the pair 501, 1. Of three values the
    /// unpaired 502 is dropped and logged. Eight pairs are one too many: the first seven are kept
    /// and the rest is logged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 501 }, new[] { 501, 1 }, null)]
    [InlineData(new[] { 501, 2, 502 }, new[] { 501, 2 }, "IBulletEffectWhenTriggerDef.id=60, Args length error\n")]
    [InlineData(new[] { 1, 1, 2, 1, 3, 1, 4, 1, 5, 1, 6, 1, 7, 1, 8, 1 }, new[] { 1, 1, 2, 1, 3, 1, 4, 1, 5, 1, 6, 1, 7, 1 }, "IBulletEffectWhenTriggerDef.Args of row 60")]
    public void A_spawn_on_trigger_takes_one_bullet_or_whole_pairs(int[] args, int[] spawnIds, string? logged)
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = Effect, Type = 4, Trigger = 2, Args = args, Odd = 1f }));
        using var log = new LogCapture();

        catalogue.Add();

        Assert.Equal(spawnIds, catalogue.Get<BulletSpawnWhenKill>().SpawnIds.ToArray());
        if (logged == null)
            Assert.Empty(log.Lines);
        else
            Assert.StartsWith(logged, Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// The two numbers are valid one by one; it is the pair that has no effect. The bullet starts
    /// bare, so an empty component list proves that nothing was added.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void Unsupported_trigger_combinations_are_reported_and_add_nothing(int type, byte trigger)
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = Effect, Type = type, Trigger = trigger, Args = [50] }));
        using var log = new LogCapture();

        catalogue.Add();

        Assert.Empty(catalogue.Manager.GetComponentTypes(catalogue.Bullet));
        Assert.StartsWith($"IBulletEffectWhenTriggerDef.60 not support Type({type}) and Trigger({trigger})\n", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void A_kill_trigger_also_counts_the_kills_and_percent_arguments_are_fractions()
    {
        // Max is stored as a short, so 70000 wraps to 70000 - 65536 = 4464. In row 61 the 150 is a
        // percentage and becomes 1.5, and a LimitCount of 2 also turns the limit on.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = Effect, Type = 1, Trigger = 2, Args = [80], Odd = 0.3f, Min = 2, Max = 70000, ValueByCount = 1 })
            .With<IBulletEffectWhenTriggerDef>(new BulletEffectWhenTriggerRow { Id = 61, Type = 2, Trigger = 1, Args = [150], LimitCount = 2 }));

        catalogue.Add();
        catalogue.Add(61);

        Assert.True(catalogue.Has<KillCounter>());
        Assert.Equal(new BulletAddEffectWhenKill { Odd = 0.3f, Id = 80, Min = 2, Max = unchecked((short)70000), ValueByCount = 1 }, catalogue.Get<BulletAddEffectWhenKill>());
        Assert.Equal(new BulletRecoverShooterCdWhenHit { UseLimitCount = true, LimitCount = 2, Value = 1.5f }, catalogue.Get<BulletRecoverShooterCdWhenHit>());
    }

    [Fact]
    public void Progress_coefficients_become_bytes_of_255ths_and_an_overlong_list_stops_the_operation()
    {
        // Type 0 packs each coefficient as value * 255 with the fraction cut off: 0.25 gives 63.75
        // and so 63, 1 gives 255, 0.5 gives 127.5 and so 127. Row 62 lists 63 values, more than
        // are accepted.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IDamageDueTimeDef>(new DamageDueTimeRow { Id = 61, Type = 0, Param = "0.25,1$1,0.5" })
            .With<IDamageDueTimeDef>(new DamageDueTimeRow { Id = 62, Type = 0, Param = string.Join(",", Enumerable.Repeat("0.5", 63)) })
            .With<IDamageDueTimeDef>(new DamageDueTimeRow { Id = 63, Type = 1, Param = "0,1,0.1,0.5" }));

        catalogue.Add(61);
        catalogue.Add(63);

        Assert.Equal(new byte[] { 63, 255, 255, 127 }, catalogue.Get<DamageDueTime>().Param.ToArray());
        // Type 1 goes to a buffer of its own and keeps its numbers as floats, so it can stand
        // beside the packed coefficients on one bullet.
        Assert.Equal(new DamageDueByLifeTime { SingleTime = 1f, SingleDamageRate = 0.1f, MaxDamageRate = 0.5f }, Assert.Single(catalogue.Buffer<DamageDueByLifeTime>()));
        var error = Assert.Throws<InvalidOperationException>(() => catalogue.Add(62));
        Assert.Equal("DamageDueTimeDef.Param过长，不能超过16对。id：62", error.Message);
    }

    /// <summary>
    /// The first list has four pairs, so eight values, one past the limit. In the second the tag
    /// 3000000000 is larger than the greatest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1,50$2,60$3,70$4,5", "damageFactorDef.Param过长，不能超过16对。id：60")]
    [InlineData("1,50$3000000000,1", "tag不能超过int.Max. id：60")]
    public void Tag_factors_past_seven_values_or_past_32_bits_stop_the_operation(string factors, string message)
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IDamageFactorDef>(new DamageFactorRow { Id = Effect, DamageFactor = factors }));

        // Record.Exception returns null when nothing is thrown, so a missing exception fails the
        // comparison below. Only the message is pinned, not the exception type.
        var error = Record.Exception(() => catalogue.Add());

        Assert.Equal(message, error?.Message);
    }

    [Fact]
    public void A_summon_bullet_inherits_attack_health_and_the_whole_pairs_of_its_extra_attributes()
    {
        // SnakeFollow 0 switches following off, and the sort value 4 is then stored as 0. Atk
        // becomes an inherit entry for stat 1, while an Hp of 0 adds none. AppendAttrs is read in
        // pairs: 12 with 0.2 is kept, and the lone 13 is dropped and logged.
        using var catalogue = new Catalogue(new FakeResourceLoader().With<IBulletSummonDef>(new BulletSummonRow
        {
            Id = Effect, WaveId = 9, SnakeFollow = 0, SnakeSortValue = 4, ComposeTag = 2, FreeMove = 1,
            SummonCondition = [9, 2, 10, 1], SummonConditionValue = 6, Atk = 0.5f, Hp = 0f, AppendAttrs = [12, 0.2f, 13],
        }));
        using var log = new LogCapture();

        catalogue.Add();

        var summon = catalogue.Get<SummonWhenDying>();
        Assert.Equal((9, false, 0, (byte)2, true, 6), (summon.WaveId, summon.SnakeFollow, summon.SnakeSortValue, summon.SummonType, summon.FreeMove, summon.SummonConditionValue));
        // The flat list [9, 2, 10, 1] is read as wave and score in turn.
        Assert.Equal([new SummonConditionData { WavaId = 9, Score = 2 }, new SummonConditionData { WavaId = 10, Score = 1 }], summon.SummonConditionDatas.ToArray());
        Assert.Equal([new StatInherit { Id = 1, Value = 0.5f }, new StatInherit { Id = 12, Value = 0.2f }], catalogue.Buffer<StatInherit>());
        Assert.Contains("AppendAttrs", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void A_knife_leaves_its_source_and_no_longer_destroys_bullets()
    {
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletRotateKnifeDef>(new BulletRotateKnifeRow { Id = Effect, AudioId = 3, DropGroupId = 5, DropCount = 2, DropRange = [-1f, 1f] }));
        // Both components are put on beforehand, so that their absence at the end shows a removal
        // and not just that the effect never added them.
        catalogue.Manager.AddComponent<SyncSourceTranslation>(catalogue.Bullet);
        catalogue.Manager.AddComponent(catalogue.Bullet, new BulletDestroyer { LayerMask = 1 });

        catalogue.Add();

        var knife = catalogue.Get<RotateKnifeBulletTag>();
        // The shooter is still Entity.Null here: the effect does not fill it in.
        Assert.Equal((3, 5, (byte)2, Entity.Null), (knife.AudioId, knife.DropGroupId, knife.DropCount, knife.ShooterEntity));
        Assert.Equal([-1f, 1f], knife.DropRange.ToArray());
        Assert.True(catalogue.Has<CollisionLayerData>());
        Assert.False(catalogue.Has<SyncSourceTranslation>() || catalogue.Has<BulletDestroyer>());
    }

    [Fact]
    public void Follower_bullets_connect_and_absorb_their_kills_when_the_row_says_0()
    {
        // Connect and AdsorbKilled read inversely, so 0 switches each of them on. The absorb time
        // of 0.4 goes to a component of its own, not to the follower record.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IBulletFollowShooterDef>(new BulletFollowShooterRow { Id = Effect, cd = 2f, DisLength = 6f, AreaID = [1001, 1002], Connect = 0, AdsorbKilled = 0, AdsorbTime = 0.4f }));

        catalogue.Add();

        var follow = catalogue.Get<BulletFollowShooter>();
        Assert.Equal((2f, 6f, true, 0.2f, Entity.Null), (follow.MaxCd, follow.DisLength, follow.Connect, follow.LerpMaxTime, follow.AttackEntity));
        Assert.Equal(new[] { 1001, 1002 }, follow.AreaID.ToArray());
        Assert.True(catalogue.Has<BulletFollowShooterInitTag>());
        Assert.Equal(0.4f, catalogue.Get<BulletAdsorbKilled>().Time);
    }

    [Fact]
    public void A_rebound_border_row_gives_each_rebound_it_names_and_skips_a_box_without_a_height()
    {
        // The columns act independently, so one row yields the screen rebound, the area rebound
        // and the distance component together. FixedSized holds a single value where a box needs
        // two; that part is logged and left out without stopping the others.
        using var catalogue = new Catalogue(new FakeResourceLoader()
            .With<IReboundBorderDef>(new ReboundBorderRow { Id = Effect, Screen = 1, Area = 1, FixedSized = [4f], Distance = 3f, ClashDecLiftTime = 0.1f, ScreenLimitTimes = 2 }));
        using var log = new LogCapture();

        catalogue.Add();

        Assert.Equal(new ReboundOnHitScreenTag { ClashDecLiftTime = 0.1f, LimitTimes = 2 }, catalogue.Get<ReboundOnHitScreenTag>());
        Assert.Equal(0.1f, catalogue.Get<ReboundOnHitBoundTag>().ClashDecLiftTime);
        Assert.Equal(3f, catalogue.Get<DistanceFormPlayer>().Distance);
        Assert.False(catalogue.Has<ReboundOnHitFixedBox>());
        Assert.Contains("FixedSized", Assert.Single(log.Lines).Message);
    }
}
