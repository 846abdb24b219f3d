/*
 * Builds drop item templates from fake config rows and checks the components they end up with. A
 * test fills a FakeResourceLoader, creates a TemplateTestWorld over it, puts item ids on a
 * CombatInitiator and runs PreloadPrefabs; the templates are then read back from the world by id.
 * The world has to exist before the preload, because the initiator is handed no world. Global
 * settings must be in place by then too, which is why the view test does its own setup instead of
 * calling Preload.
 */
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class DropItemTemplateTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. dropCoin has to be set before the
    /// preload, since it is baked into the gold values of the templates.
    /// </summary>
    private static TemplateTestWorld Preload(FakeResourceLoader loader, int dropCoin, params int[] ids)
    {
        var world = new TemplateTestWorld(loader);
        var initiator = new CombatInitiator { DropCoin = dropCoin };
        initiator._itemIds.AddRange(ids);
        initiator.PreloadPrefabs();
        return world;
    }

    /// <summary>
    /// The id is fixed at 50, so callers preload and read 50. The picture path keeps the row from
    /// being skipped as a sprite item without a picture, and EffectId 9 is the PickEffectId the
    /// type 17 case expects.
    /// </summary>
    private static DropItemRow Item(int type, float arg1 = 0f, float arg2 = 0f, float arg3 = 0f) =>
        new() { Id = 50, Type = type, Arg1 = arg1, Arg2 = arg2, Arg3 = arg3, ModelPath = "items/gem.png", Scale = 0.8f, EffectId = 9 };

    [Theory]
    [InlineData(1, 3.7f, 0f, 0f, "ExpItem{Value=3}")]
    [InlineData(2, 0f, 0f, 0f, "MeatItem")]
    [InlineData(3, 0f, 0f, 0f, "MagnetExpItem")]
    [InlineData(4, 20.5f, 0f, 0f, "BoomItem{Damage=20}")]
    [InlineData(5, 2.5f, 0f, 0f, "GoldItem{Value=7}")] // 2.5 x a gold multiplier of 3, truncated
    [InlineData(6, 0f, 0f, 0f, "GoldChest{Id=50}")]
    [InlineData(7, 0f, 0f, 0f, "AbilityChest{Id=50}")]
    [InlineData(8, 0f, 0f, 0f, "MagnetGoldItem")]
    [InlineData(9, 0f, 0f, 0f, "GoldItem{Value=0}")]
    [InlineData(12, 4f, 0f, 0f, "EnergyItem{Value=4}")]
    [InlineData(16, 33f, 2f, 0f, "PropItem{Id=33, Count=2}")]
    [InlineData(17, 15f, 0f, 0f, "TowerDefenseHpRecoverItem{Value=15, PickEffectId=9}")]
    [InlineData(20, 6f, 0f, 0f, "PUBGItem{Id=6}")]
    public void The_item_kind_adds_its_component_with_truncated_arguments(int type, float arg1, float arg2, float arg3, string expected)
    {
        // The 3 is DropCoin. It multiplies before the fraction is cut: 2.5 x 3 = 7.5 gives 7,
        // while cutting first would give 6.
        using var world = Preload(new FakeResourceLoader().With<IDropItemDef>(Item(type, arg1, arg2, arg3)), 3, 50);

        string name = expected.Split('{')[0];
        var dump = world.Dump(50).Split('\n').Select(l => l.Trim()).ToList();
        // The dump writes a component with fields as a name, a colon and the braces, so
        // "ExpItem{Value=3}" is looked up as "ExpItem: {Value=3}", and one without fields as its
        // bare name. Whole lines are compared, so a longer name with the same beginning does not
        // match.
        Assert.Contains(dump, l => l == (expected.Contains('{') ? $"{name}: {{{expected.Split('{')[1]}" : name));
    }

    [Fact]
    public void Items_that_grant_abilities_and_buffs_get_their_templates_on_the_players_side()
    {
        // Type 13 reads its arguments as ability, buff and duration; type 19 reads them as two
        // abilities and a buff. Ability 3 is left without a row on purpose.
        var loader = new FakeResourceLoader()
            .With<IDropItemDef>(Item(13, 1f, 200f, 5f))
            .With<IDropItemDef>(new DropItemRow { Id = 51, Type = 19, Arg1 = 2f, Arg2 = 3f, Arg3 = 201f, ModelPath = "items/box.png" })
            .With<IAbilityDef>(new AbilityRow { Id = 1 })
            .With<IAbilityDef>(new AbilityRow { Id = 2 })
            .With<IBuffDef>(new BuffRow { Id = 200 })
            .With<IBuffDef>(new BuffRow { Id = 201 });
        using var world = Preload(loader, 1, 50, 51);

        Assert.Equal(new HorseItem { AbilityId = 1, BuffId = 200, Dur = 5 }, world.Get<HorseItem>(50));
        Assert.False(world.Has<GeneralItem>(51)); // ability 3 has no row
        Assert.Equal(new GoldItem { Value = 0 }, world.Get<GoldItem>(51)); // so it is consumed instead of hovering
        // Items, abilities and buffs share one store keyed by id. Ability 2 and buff 201 are still
        // built although item 51 lost its GeneralItem.
        Assert.Equal([1, 2, 50, 51, 200, 201], world.Context.PrefabStore.Keys.Order());
    }

    [Fact]
    public void A_sprite_item_and_a_view_object_item_get_their_views_and_the_pick_up_motion()
    {
        var loader = new FakeResourceLoader()
            .With<IDropItemDef>(new DropItemRow { Id = 50, Type = 1, ModelPath = "items/gem.png", Scale = 0.8f, ApplyAudioId = 4, PickEffectId = 5, PickEffectDelayDestroy = 0.3f, AutoPickUp = 1, DelayDestory = 9f, TweenId = 60, LimitByCircle = [3, 10, 70] })
            .With<IDropItemDef>(new DropItemRow { Id = 51, Type = 1, ModeType = 1, ModelPath = "items/chest.prefab", Scale = 1.5f, RenderOrder = 4 })
            .With<IDropItemTweenDef>(new DropItemTweenRow { Id = 60, Type = 1, Arg = [1f, 2f, 3f], Time = 0.4f });
        using var world = new TemplateTestWorld(loader);
        // These two settings are copied into the template during the preload, so setting them
        // afterwards would leave item 50 without the expected motion.
        world.Context.GlobalConfig.pickItemMovable = new Movable { maxSpeed = 9f };
        world.Context.GlobalConfig.pickItemMissileMovement = new MissileMovement { AccumulatedSpeed = 1f, InitialSpeed = 2f, Accel = 3f };
        var initiator = new CombatInitiator();
        initiator._itemIds.AddRange([50, 51]);
        initiator.PreloadPrefabs();

        Assert.Equal(ConfigUtils.GetResourcePathHashCode("gem"), world.Get<SpriteSheetStatic>(50).path);
        Assert.Equal(SpriteSheetColor.Default, world.Get<SpriteSheetColor>(50));
        Assert.Equal(0.8f, world.Get<LocalScale>(50).Value);
        Assert.Equal(9f, world.Get<Movable>(50).maxSpeed);
        Assert.Equal(new MissileMovement { AccumulatedSpeed = 1f, InitialSpeed = 2f, Accel = 3f }, world.Get<MissileMovement>(50));
        Assert.Equal((4, 5, 0.3f, 1f, 9f), (world.Get<PickItemSound>(50).AudioId, world.Get<PickingItemEffect>(50).EffectId, world.Get<PickingItemEffect>(50).PickEffectDelayDestory, world.Get<AutoPickUp>(50).DelayTime, world.Get<DelayDestroy>(50).RemainingTime));
        var tween = world.Get<DropItemTween>(50);
        // The tween row has three arguments, but the template keeps the first two.
        Assert.Equal([1f, 2f], tween.Arg.ToArray());
        Assert.Equal((1, 0.4f, 0.4f), (tween.Type, tween.Time, tween.MaxTime));
        Assert.Equal(new LimitByCircle { radius = 3, limitCount = 10, DropGroupId = 70, type = 1 }, world.Get<LimitByCircle>(50));
        Assert.True(world.Has<PickableTag>(50) && world.Has<Target>(50) && world.Has<InScreenRectTaggable>(50) && world.Has<SpriteLocalToWorld>(50));
        // The on-screen tag comes with the template, off, so an item's first tagging moves no row.
        Assert.True(world.Has<InScreenRectTag>(50) && !world.Manager.IsComponentEnabled<InScreenRectTag>(world.Template(50)));

        Assert.Equal(ConfigUtils.GetResourcePathHashCode("chest"), world.Get<CompanionGameObject>(51).path);
        Assert.Equal((1.5f, (short)4), (world.Get<LocalScale>(51).Value, world.Get<RenderOrder>(51).Value));
        Assert.False(world.Has<SpriteSheetColor>(51));
    }

    [Fact]
    public void Missing_rows_and_sprite_items_without_a_picture_are_reported_and_skipped()
    {
        var loader = new FakeResourceLoader().With<IDropItemDef>(new DropItemRow { Id = 50, Type = 1 });
        // The capture has to start before Preload, because the messages are written while the
        // templates are being built.
        using var log = new LogCapture();
        using var world = Preload(loader, 1, 49, 50);

        // Id 49 has no row and id 50 has no ModelPath. Neither stops the preload, and the messages
        // follow the order of the ids.
        Assert.Equal(["没有找到DropItemDef: 49", "没有找到动画文件: "], log.Lines.Select(l => l.Message.Split('\n')[0]));
        Assert.Empty(world.Context.PrefabStore);
    }
}
