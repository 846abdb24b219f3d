/*
 * Feeds in-memory buff rows to PrefabLoader.LoadBuff and pins which components and values end up
 * on the template stored under the row's id. The Buff helper registers the row, loads it, plays
 * the command buffer back and returns the world, from which a test reads the template by id. A
 * test that needs other tables, such as abilities, models or fashions, fills a loader first and
 * passes it in. The two failure tests build their world themselves, because the helper asserts
 * that the load succeeds.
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

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class does not overlap with
/// other classes that carry the same collection name.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BuffTemplateTests
{
    /// <summary>
    /// The row is added to whatever the given loader already holds, so a test can register the
    /// tables the row refers to beforehand. Ability 0 loads the buff on its own, outside an
    /// ability. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static TemplateTestWorld Buff(BuffRow row, FakeResourceLoader? loader = null, int ability = 0)
    {
        var world = new TemplateTestWorld((loader ?? new FakeResourceLoader()).With<IBuffDef>(row));
        using var ecb = new CommandBuffer();
        Assert.True(world.PrefabLoader.LoadBuff(world.Manager, ecb, row.Id, false, ability));
        // Has to come before the return: what the load recorded in the command buffer reaches the
        // template only here, and the buffer is disposed when the helper ends.
        ecb.Playback(world.Manager);
        return world;
    }

    /// <summary>
    /// Exactly 0 is the special case, not merely a short time: 0 sets the flag and starts the
    /// cooldown at -1, while 0.01 already gives an ordinary buff whose cooldown starts at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, true, -1f)]
    [InlineData(0.01f, false, 0f)]
    public void A_zero_duration_makes_a_one_frame_buff(float duration, bool oneFrame, float cd)
    {
        using var world = Buff(new BuffRow { Id = 200, Duration = duration });

        var data = world.Get<BuffData>(200);
        Assert.Equal((oneFrame, cd, duration), (data.OneFrameBuff, data.Cd, data.RemainingTime));
    }

    [Fact]
    public void The_buff_record_follows_the_row_with_zero_counts_standing_for_one()
    {
        // BossImmune is 257 to show the narrowing to a byte: 257 - 256 leaves the 1 expected
        // below. StackInit and DecreaseCount are left out on purpose, as the zero counts of the
        // test's name.
        var row = new BuffRow
        {
            Id = 200, Type = 3, BossImmune = 257, StackMode = 1, StackCount = 5, Duration = 4f, Cd = 0.5f, MinStackCount = 1, DecreaseSpawnId = [7, 8],
            DecreaseBuffAppointPlayer = 1, Tags = [6, 2], TagFilter = [9], TagFilterExclusive = [10], ExtendDur = 1.5f, StackCountAssignedType = 2,
            StackCountParam = [0.5f, 2f], AddTag = 12,
        };
        using var world = Buff(row, ability: 0);

        var data = world.Get<BuffData>(200);
        Assert.Equal((200, (byte)3, (byte)1, (byte)0, (byte)1, (byte)5, 4f, 0.5f, (byte)1), (data.Id, data.Type, data.BossImmune, data.State, data.StackMode, data.StackCountMax, data.Duration, data.CdMax, data.MinStackCount));
        // The first 1 and the third value come from the unset StackInit and DecreaseCount, which
        // count as 1 and not as 0.
        Assert.Equal(((byte)1, (byte)0, 1, false, 0f, 0f), (data.StackCount, data.LastStackCount, data.DecreaseCount, data.IsFromPsv, data.Inc, data.AccumulateTime));
        Assert.Equal([7, 8], data.DecreaseSpawnId.ToArray());
        // FirstTag is 6 because Tags is [6, 2]: the order of the row decides it, not the smallest
        // tag.
        Assert.Equal((1, (byte)6, 1.5f), (data.DecreaseBuffAppointPlayer, data.FirstTag, data.ExtendDur));
        Assert.True(data.Tags.Contains(2) && data.TagFilter.Contains(9) && data.TagFilterExclusive.Contains(10));
        Assert.True(world.Has<HaveDecreaseSpawnTag>(200) && world.Has<HasTag>(200));
        Assert.Equal([0.5f, 2f], world.Get<BuffStackCountAssignedData>(200).Param.ToArray());
        Assert.Equal(12, world.Get<BuffAddTag>(200).tag);
        // The group component is there even without an ability, holding 0.
        Assert.Equal(0, world.Get<BelongsToAbilityGroup>(200).Group);
        Assert.True(world.Has<Prefab>(200) && world.Has<LinkSource>(200) && world.Has<IgnoreAttribute>(200) && world.Has<StatSource>(200));
    }

    /// <summary>
    /// The group comes from the ability's row (33), not from the buff's. Counts that are not zero
    /// are taken as written, here 3 and 2.
    /// </summary>
    [Fact]
    public void A_buff_of_an_ability_is_from_it_and_takes_its_group()
    {
        var loader = new FakeResourceLoader().With<IAbilityDef>(new AbilityRow { Id = 1, GroupId = 33 });
        using var world = Buff(new BuffRow { Id = 200, StackInit = 3, DecreaseCount = 2 }, loader, ability: 1);

        var data = world.Get<BuffData>(200);
        Assert.True(data.IsFromPsv);
        Assert.Equal(((byte)3, 2), (data.StackCount, data.DecreaseCount));
        Assert.Equal((1, 33), (world.Get<BelongsToAbility>(200).Id, world.Get<BelongsToAbilityGroup>(200).Group));
    }

    /// <summary>
    /// The order of the ids matters. A 5 ahead of 200001 and 200002 is tolerated, but the same 5
    /// behind 200001 costs the mark, as does mixing 100001 with 200001. An empty list is marked
    /// too.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 200001, 200002 }, true)]
    [InlineData(new[] { 200001, 5 }, false)]
    [InlineData(new[] { 100001, 200001 }, false)]
    [InlineData(new int[0], true)]
    public void Effects_of_one_category_mark_the_buff(int[] effects, bool solo)
    {
        using var world = Buff(new BuffRow { Id = 200, EffectId = effects });

        Assert.Equal(solo, world.Has<SoloEffectCategory>(200));
    }

    /// <summary>
    /// A negative scale goes to the template's own LocalScale as its absolute value (-2 gives 2),
    /// and nothing follows the target's scale. Otherwise LocalScale stays 1 and the row's scale
    /// becomes the follow factor, with 0 read as 1.
    /// </summary>
    [Theory]
    [InlineData(-2f, 2f, false, 0f)]
    [InlineData(0f, 1f, true, 1f)]
    [InlineData(1.5f, 1f, true, 1.5f)]
    public void A_buff_view_is_mirrored_by_a_negative_scale_or_follows_its_target_scaled(float scale, float local, bool follows, float factor)
    {
        using var world = Buff(new BuffRow { Id = 200, View = "fx/aura.prefab", Scale = scale });

        Assert.Equal(local, world.Get<LocalScale>(200).Value);
        Assert.Equal(follows, world.Has<SyncSourceTrans2D>(200));
        if (follows)
            Assert.Equal(factor, world.Get<SyncSourceTrans2D>(200).Value);
        // The hash is taken from the bare file name, without folder or extension: "fx/aura.prefab"
        // is looked up as "aura".
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("aura"), world.Get<CompanionGameObject>(200).path);
        Assert.True(world.Has<InScreenRectTaggable>(200) && world.Has<OffEffectHideTag>(200) && world.Has<SyncSourceTranslation>(200));
    }

    /// <summary>
    /// RotateMode 1 is set to show that a rotation mode by itself adds no rotation sync; there must
    /// be something to show or to spawn.
    /// </summary>
    [Fact]
    public void A_buff_without_view_or_spawn_stays_off_screen_tagging_and_unsynchronised()
    {
        using var world = Buff(new BuffRow { Id = 200, RotateMode = 1 });

        Assert.False(world.Has<InScreenRectTaggable>(200) || world.Has<LocalScale>(200) || world.Has<SyncSourceTranslation>(200) || world.Has<SyncSourceRotation>(200));
    }

    [Fact]
    public void A_spawn_effect_alone_still_makes_the_buff_follow_its_target()
    {
        // Id 500 resolves to a spawn row, and that alone brings the translation and rotation sync.
        // The screen tagging still depends on a view, so it stays absent.
        var loader = new FakeResourceLoader().With<IBuffSpawnDef>(new BuffSpawnRow { Id = 500, Spawn = [3] });
        using var world = Buff(new BuffRow { Id = 200, EffectId = [500], RotateMode = 3 }, loader);

        Assert.True(world.Has<SyncSourceTranslation>(200) && world.Has<SyncSourceRotation>(200));
        Assert.True(world.Get<FlipXRotationTag>(200).UpdateRotation);
        Assert.False(world.Has<InScreenRectTaggable>(200));
    }

    [Fact]
    public void A_model_view_follows_the_target_rotation_unless_it_never_rotates()
    {
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = 80, SkeletonPath = "fx/shield.prefab", RotateMode = 1 })
            .With<IModelDef>(new ModelRow { Id = 81, SkeletonPath = "fx/halo.prefab", RotateMode = 2 })
            .With<IBuffDef>(new BuffRow { Id = 201, ModelId = 81 });
        using var world = Buff(new BuffRow { Id = 200, ModelId = 80, Scale = 2f }, loader);
        // The helper loads a single row, so buff 201 gets its own load and playback in the same
        // world, which lets both rotation modes be compared side by side.
        using (var ecb = new CommandBuffer())
        {
            world.PrefabLoader.LoadBuff(world.Manager, ecb, 201, false, 0);
            ecb.Playback(world.Manager);
        }

        Assert.True(world.Has<SyncSourceRotation>(200) && world.Has<LocalRotation>(200));
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("shield"), world.Get<CompanionGameObject>(200).path);
        Assert.Equal(new PlayAnimation { Name = "idle" }, world.Get<PlayAnimation>(200));
        Assert.Equal(1f, world.Get<LocalScale>(200).Value); // the buff's own scale components come last
        Assert.Equal(2f, world.Get<SyncSourceTrans2D>(200).Value);
        Assert.False(world.Has<SyncSourceRotation>(201));
        Assert.True(world.Has<NoRotation>(201));
    }

    [Fact]
    public void A_fashion_worn_at_position_2_for_the_buff_moves_its_view_while_riding()
    {
        // Both items name buff 200, but only item 1 sits at position 2. The worn list puts the
        // wrong position first and ends with id 3, which has no row, so the search must pass over
        // the one and survive the other.
        var loader = new FakeResourceLoader()
            .With<IFashionItemDef>(new FashionItemRow { Id = 1, Pos = 2, Buff = 200 })
            .With<IFashionItemDef>(new FashionItemRow { Id = 2, Pos = 1, Buff = 200 });
        loader.Fashions = [2, 1, 3];
        using var world = Buff(new BuffRow { Id = 200, View = "fx/wing.prefab" }, loader);

        Assert.Equal(new System.Numerics.Vector3(0f, 0f, -1f), world.Get<ChangeFashionPosWithRide>(200).OffSet);
    }

    [Fact]
    public void A_buff_without_a_row_is_reported_and_not_built()
    {
        using var world = new TemplateTestWorld(new FakeResourceLoader());
        using var log = new LogCapture();
        using var ecb = new CommandBuffer();

        // A missing buff row is a soft failure: the load returns false and logs one line instead
        // of throwing.
        Assert.False(world.PrefabLoader.LoadBuff(world.Manager, ecb, 200, false, 0));

        Assert.StartsWith("没有找到BuffDef: 200\n", Assert.Single(log.Lines).Message);
        Assert.Empty(world.Context.PrefabStore);
    }

    [Fact]
    public void A_buff_whose_model_has_no_row_stops_the_load_and_leaves_no_half_built_buff()
    {
        // The load enters through ability 1, which lists buff 200, so the exception from the
        // missing model 99 has to unwind the ability around it as well. The empty store and the
        // count of 0 check exactly that.
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, BuffId = [200] })
            .With<IBuffDef>(new BuffRow { Id = 200, ModelId = 99 });
        using var world = new TemplateTestWorld(loader);

        var error = Assert.Throws<InvalidOperationException>(() => world.Load(1));

        Assert.Equal("没有在ModelDef中找到：99", error.Message);
        Assert.Empty(world.Context.PrefabStore);
        Assert.Equal(0, world.BuiltTemplates);
    }
}
