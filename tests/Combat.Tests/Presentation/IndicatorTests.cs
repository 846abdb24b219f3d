/*
 * Checks the battle's visual cues: edge arrows toward off-screen chests and knife carriers, unit
 * markers, skill warnings, the tower's yaw and the charge arrow. The pure maths is tested through
 * static calls with tabled values. The indicator tests build a Screenful for the world and
 * cameras, place entities by viewport point, give the indicator a template and then drive it by
 * calling Step by hand. After a Step they read the Indicators map, which leads from a target
 * entity to its view object. They also destroy the indicator's Owner themselves, apart from
 * disposing the world.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Indicators;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Entities;

namespace Combat.Tests.Presentation;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others in it, which
/// matters because engine state is shared by the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class IndicatorTests
{
    /// <summary>
    /// The columns are the half extents of the box, the target's viewport point, whether an arrow
    /// is due and where. The method takes the target relative to the centre (0.5, 0.5) but answers
    /// in viewport coordinates: x 1.5 is an offset of 1, held to 0.45, which gives 0.95. A target
    /// inside the box yields false, and the edge is then not checked.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.45f, 0.6f, 0.5f, false, 0f, 0f)]
    [InlineData(0.45f, 0.45f, 1.5f, 0.5f, true, 0.95f, 0.5f)]
    [InlineData(0.45f, 0.45f, 0.5f, -1f, true, 0.5f, 0.05f)]
    [InlineData(0.3f, 0.45f, 0.1f, 0.5f, true, 0.2f, 0.5f)]
    // On the line of the left side and of the bottom: the arrow stays on that side.
    [InlineData(0.3f, 0.45f, 0.2f, 0.5f, true, 0.2f, 0.5f)]
    [InlineData(0.3f, 0.45f, 0.5f, 0.05f, true, 0.5f, 0.05f)]
    // A box of no size: the centre has no arrow, every other point one at the centre.
    [InlineData(0f, 0f, 0.5f, 0.5f, false, 0f, 0f)]
    [InlineData(0f, 0f, 0.7f, 0.5f, true, 0.5f, 0.5f)]
    public void Arrows_lie_on_the_edge_of_the_box_toward_the_target(float ex, float ey, float vx, float vy, bool shown, float px, float py)
    {
        bool result = ChestLocationIndicator.TryEdgePoint(new Vector2(vx - 0.5f, vy - 0.5f), new Vector2(ex, ey), out var edge);

        Assert.Equal(shown, result);
        if (shown)
        {
            Assert.Equal(px, edge.X, 5);
            Assert.Equal(py, edge.Y, 5);
        }
    }

    /// <summary>
    /// Angles are in degrees from the positive x axis with upward positive, so straight down is
    /// -90, and the offset of 15 makes it -75.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, -90f)]
    public void The_arrow_turns_toward_the_target_plus_the_offset(float x, float y, float expected) =>
        Assert.Equal(expected + 15f, ChestLocationIndicator.ArrowAngle(new Vector2(x, y), 15f), 4);

    /// <summary>
    /// Owns the test world and gives its context the cameras, so it has to exist before an
    /// indicator's first Step. Disposing it disposes the world only.
    /// </summary>
    private sealed class Screenful : IDisposable
    {
        public Screenful()
        {
            Test = new CombatTestWorld();
            var camera = new ViewObject("camera") { LocalPosition = new Vector3(0f, 10f, 0f) }.AddComponent<Camera>();
            // Orthographic size is half the view height, so the view is 10 units tall. The factor
            // 10 in At relies on this: viewport (1.5, 0.5) becomes (10 * aspect, 0), one screen
            // width right of the centre.
            camera.OrthographicSize = 5f;
            Context.MainCamera = camera;
            Context.UICamera = new ViewObject("ui").AddComponent<UICamera>();
            // Game data that is already there is kept. The knife test needs it to be non-null so
            // that it can set Type.
            Context.GameData ??= new CombatGameData();
        }

        public CombatTestWorld Test { get; }
        public CombatContext Context => Test.Context;
        public EntityManager Manager => Test.Manager;

        // A battle point at a viewport point of the main camera.
        public static Vector2 At(float vx, float vy) => new((vx - 0.5f) * 10f * Screen.Aspect, (vy - 0.5f) * 10f);

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// Builds the node tree the indicators expect. The order of SetParent calls fixes the child
    /// indices: "dir" is 0, "icon" is 1 and "head" is 2, and the chest test reads Children[1]. The
    /// second "icon", below head/mask, is the one for the knife mode.
    /// </summary>
    private static ViewObject ArrowTemplate()
    {
        var arrow = new ViewObject("arrow");
        new ViewObject("dir").SetParent(arrow);
        var icon = new ViewObject("icon");
        icon.SetParent(arrow);
        icon.AddComponent<Image>();
        var head = new ViewObject("head");
        head.SetParent(arrow);
        var mask = new ViewObject("mask");
        mask.SetParent(head);
        var knifeIcon = new ViewObject("icon");
        knifeIcon.SetParent(mask);
        knifeIcon.AddComponent<Image>();
        return arrow;
    }

    private static Sprite Icon(string name) => new(name, new Texture(name, 2, 2), new Rectangle(0, 0, 2, 2), Vector2.One);

    /// <summary>
    /// The kind is a component type on the entity, and PickableTag is what makes the chest count as
    /// a target; without it the arrow goes away.
    /// </summary>
    private static Entity Chest<TKind>(Screenful s, Vector2 at) where TKind : unmanaged
    {
        var chest = s.Manager.CreateEntity(typeof(PickableTag), typeof(LocalTranslation), typeof(TKind));
        s.Manager.SetComponent(chest, new LocalTranslation { Value = at });
        return chest;
    }

    /// <summary>
    /// Follows one arrow through its life: made for the far chest, given up when that chest stops
    /// matching, then replaced by one for a chest of another kind.
    /// </summary>
    [Fact]
    public void Off_screen_chests_get_arrows_with_their_icons_which_go_back_to_the_pool_when_they_stop_matching()
    {
        using var s = new Screenful();
        var gold = Icon("gold");
        var indicator = new ViewObject("indicators").AddComponent<ChestLocationIndicator>();
        indicator.indicatorPrefab = ArrowTemplate();
        indicator.goldSprite = gold;
        indicator.abilitySprite = Icon("ability");
        indicator.iconDist = 0.1f;
        // This chest is inside the box and must not appear in Indicators, which is why a single
        // entry is expected below.
        Chest<GoldChest>(s, Screenful.At(0.6f, 0.5f));
        var far = Chest<GoldChest>(s, Screenful.At(1.5f, 0.5f));

        indicator.Step(0f);

        var arrow = Assert.Single(indicator.Indicators).Value;
        Assert.Equal(far, indicator.Indicators.Keys.Single());
        Assert.Same(gold, arrow.Children[1].GetComponent<Image>()!.Sprite);
        // The default box reaches 0.45 from the centre, so the arrow stands at viewport x 0.95,
        // which is 0.45 * 10 * aspect in battle units.
        Assert.Equal(0.45f * 10f * Screen.Aspect, arrow.Position.X, 3);
        // The target lies to the right, so the icon sits iconDist to the left of the arrow, on the
        // side facing the screen centre.
        Assert.Equal(new Vector3(-0.1f, 0f, 0f), arrow.Children[1].LocalPosition);

        // Losing the tag is enough to end the match although the entity lives on. The arrow is
        // switched off rather than destroyed, so it can be used again.
        s.Manager.RemoveComponent<PickableTag>(far);
        indicator.Step(0f);
        Assert.Empty(indicator.Indicators);
        Assert.False(arrow.ActiveSelf);

        Chest<AbilityChest>(s, Screenful.At(0.5f, -1f));
        // Two steps are taken so that a pool which leaked an arrow per frame would show more than
        // two children.
        indicator.Step(0f);
        indicator.Step(0f);
        var second = Assert.Single(indicator.Indicators).Value;
        Assert.Same(indicator.abilitySprite, second.Children[1].GetComponent<Image>()!.Sprite);
        // The chest on screen borrows an arrow each frame and gives it back; the pool does not grow.
        Assert.Equal(2, indicator.Owner.Children.Count);
        indicator.Owner.Destroy();
    }

    /// <summary>
    /// Covers an on-screen chest, an off-screen chest and a marker together, since a target without
    /// an arrow also runs through the pool.
    /// </summary>
    [Fact]
    public void Arrows_and_markers_allocate_nothing_in_steady_frames()
    {
        using var s = new Screenful();
        var arrows = new ViewObject("indicators").AddComponent<ChestLocationIndicator>();
        arrows.indicatorPrefab = ArrowTemplate();
        Chest<GoldChest>(s, Screenful.At(0.6f, 0.5f));
        Chest<GoldChest>(s, Screenful.At(1.5f, 0.5f));
        var markers = new ViewObject("bubbles").AddComponent<BubbleIndicator>();
        markers.indicatorPrefab = ArrowTemplate();
        markers.StartUpdate();
        var unit = s.Manager.CreateEntity(typeof(LocalTranslation), typeof(InScreenRectTag));
        s.Manager.AddComponent(unit, new PUBGBubbleData { Id = 1 });
        // One step beforehand lets the arrows, the marker and any collections be created, so that
        // only repeated frames are measured.
        arrows.Step(0f);
        markers.Step(0f);

        long allocated = Allocations.OfSteadyFrames(() =>
        {
            arrows.Step(0f);
            markers.Step(0f);
        });

        // The owners are destroyed before the assertion, so a failure leaves no indicators behind
        // for later tests.
        arrows.Owner.Destroy();
        markers.Owner.Destroy();
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// In this mode the arrows come from RotateIndicator, so indicatorPrefab can stay unset. The
    /// link runs from a registered shooter through its SourceEntity to the carrier, and the arrow
    /// is keyed by the carrier, not by the shooter.
    /// </summary>
    [Fact]
    public void In_the_knife_mode_only_carriers_of_registered_shooters_get_arrows()
    {
        using var s = new Screenful();
        s.Context.GameData!.Type = 24;
        var indicator = new ViewObject("indicators").AddComponent<ChestLocationIndicator>();
        indicator.RotateIndicator = ArrowTemplate();
        var sprite = Icon("knife");
        Entity Carrier(bool registered)
        {
            var carrier = s.Manager.CreateEntity(typeof(LocalTranslation));
            // Both carriers stand at the same off-screen point, so registration is the only
            // difference between them.
            s.Manager.SetComponent(carrier, new LocalTranslation { Value = Screenful.At(2f, 0.5f) });
            var shooter = s.Manager.CreateEntity(typeof(BulletShooterData));
            s.Manager.AddComponent(shooter, new SourceEntity(carrier));
            if (registered)
                s.Context.AddRotateKnifeIndicator(new RotateKnifeIndicator { ShooterEntity = shooter, Sprite = sprite });
            return carrier;
        }
        var known = Carrier(true);
        Carrier(false);

        indicator.Step(0f);

        var (target, arrow) = Assert.Single(indicator.Indicators);
        Assert.Equal(known, target);
        Assert.Same(sprite, arrow.Find(ChestLocationIndicator.KnifeIconPath)!.GetComponent<Image>()!.Sprite);
        indicator.Owner.Destroy();
    }

    /// <summary>
    /// Walks a marker through start, icon request, leaving the screen and return, counting the
    /// requests that reach the fake loader.
    /// </summary>
    [Fact]
    public void Markers_wait_for_StartUpdate_ask_for_their_icon_once_and_again_after_the_unit_returns()
    {
        using var s = new Screenful();
        var indicator = new ViewObject("bubbles").AddComponent<BubbleIndicator>();
        var template = new ViewObject("marker");
        var roleMask = new ViewObject("roleMask");
        roleMask.SetParent(template);
        var roleIcon = new ViewObject("roleIcon");
        roleIcon.SetParent(roleMask);
        roleIcon.AddComponent<Image>();
        indicator.indicatorPrefab = template;
        indicator.AddSpriteDict(3, "heads/three.png");
        // A second path for the same id must not replace the first, as the path of the recorded
        // request shows.
        indicator.AddSpriteDict(3, "heads/other.png");
        var unit = s.Manager.CreateEntity(typeof(LocalTranslation), typeof(InScreenRectTag));
        s.Manager.AddComponent(unit, new PUBGBubbleData { Id = 3 });

        // Nothing appears before StartUpdate even though the unit already matches.
        indicator.Step(0f);
        Assert.Empty(indicator.Indicators);

        indicator.StartUpdate();
        indicator.Step(0f);
        // The second frame finds the marker in place and must not ask for the icon again.
        indicator.Step(0f);
        var fill = Assert.Single(s.Test.Loader.ImageFills);
        Assert.Equal("heads/three.png", fill.Path);
        Assert.Single(indicator.Indicators);

        // The test sets the sprite itself, in place of a finished load, so that the clearing below
        // has something to clear.
        fill.Image.Sprite = Icon("three");
        s.Manager.RemoveComponent<InScreenRectTag>(unit);
        indicator.Step(0f);
        Assert.Empty(indicator.Indicators);
        // The icon is emptied when the marker is given up, so a reused marker cannot show the
        // previous unit's head. That is also why the return below needs a second request.
        Assert.Null(fill.Image.Sprite);

        s.Manager.AddComponent<InScreenRectTag>(unit);
        indicator.Step(0f);
        Assert.Equal(2, s.Test.Loader.ImageFills.Count);
        indicator.Owner.Destroy();
    }

    /// <summary>
    /// Only the upper end is limited: 1.7 becomes 1, while -0.5 passes through and mirrors the
    /// node.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(0.25f, 0.25f)]
    public void A_scale_warning_fills_to_at_most_one_with_no_lower_bound(float progress, float scale)
    {
        var part = new ViewObject("warning").AddComponent<SkillWarningConfig>();
        part.FillType = FillTypeEnum.Scale;
        // FillType is set after the part was added to an active node, so switching the node off
        // and on makes activation run again with the right type. That activation starts the fill
        // at zero.
        part.Owner.SetActive(false);
        part.Owner.SetActive(true);
        Assert.Equal(Vector3.Zero, part.Owner.LocalScale);

        part.Progress = progress;

        Assert.Equal(new Vector3(scale), part.Owner.LocalScale);
    }

    /// <summary>
    /// The node stays inactive until its fields are set, because activation creates the material
    /// and writes the empty state into it.
    /// </summary>
    [Fact]
    public void Texture_and_mask_warnings_blend_their_tiling_and_offset()
    {
        var node = new ViewObject("warning");
        node.SetActive(false);
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = new Material("warning");
        var part = node.AddComponent<SkillWarningConfig>();
        part.FillType = FillTypeEnum.MaskOffsetX;
        part.EmptyOffset = new Vector2(-1f, 0f);
        part.FullOffset = new Vector2(1f, 0f);
        node.SetActive(true);
        Assert.Equal(-1f, part.material!.GetVector(SkillWarningConfig.shaderPropertyName).Z);

        part.Progress = 0.75f;

        // Z holds the x offset, blended from empty to full: -1 + 0.75 * 2 = 0.5.
        Assert.Equal(0.5f, part.material.GetVector(SkillWarningConfig.shaderPropertyName).Z);
        // The part has to write to a material of its own, otherwise other renderers sharing this
        // one would change with it.
        Assert.NotSame(renderer.SharedMaterial, part.material);
    }

    /// <summary>
    /// The fill is used as the clip's normalized time and the animator's speed is held at 0. At
    /// normal speed the one-second step would carry the two-second clip on by half its length, away
    /// from 0.4.
    /// </summary>
    [Fact]
    public void An_animation_warning_holds_its_first_clip_at_the_fill()
    {
        var node = new ViewObject("warning");
        node.SetActive(false);
        var child = new ViewObject("anim");
        child.SetParent(node);
        var controller = new AnimatorController();
        controller.AddClip("fill", 2f);
        child.AddComponent<Animator>().runtimeAnimatorController = controller;
        var part = node.AddComponent<SkillWarningConfig>();
        part.FillType = FillTypeEnum.Animation;
        node.SetActive(true);

        part.Progress = 0.4f;
        part.animator!.Step(1f);
        node.Destroy();

        Assert.Equal(("fill", 0.4f, 0f), (part.animator.PlayingOn(0), part.animator.NormalizedTimeOn(0), part.animator.speed));
    }

    /// <summary>
    /// Yaw is measured from the positive z axis toward positive x and kept non-negative, so -90 is
    /// given as 270. With no distance at all the result is 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_tower_turns_to_the_player(float dx, float dz, float yaw) => Assert.Equal(yaw, TowerRotation.Yaw(dx, dz), 3);

    [Fact]
    public void The_charge_arrow_grows_and_colours_with_its_progress()
    {
        var arrow = new ViewObject("dir").AddComponent<DirIndicator>();
        arrow.spriteRenderer = arrow.Owner.AddComponent<SpriteRenderer>();
        arrow.size = new Vector2(2f, 6f);
        // Tangents of 1 at both keys make the curve a straight line, so progress 0.5 evaluates to
        // 0.5.
        arrow.curve = new AnimationCurve(new AnimationCurve.Keyframe(0f, 0f, 1f, 1f), new AnimationCurve.Keyframe(1f, 1f, 1f, 1f));
        arrow.color = new Gradient([(0f, new Vector3(1f, 0f, 0f)), (1f, new Vector3(0f, 0f, 1f))], [(0f, 1f)]);
        arrow.progress = 0.5f;

        arrow.Step(0f);

        // Progress scales the length alone: 6 * 0.5 = 3, with the width left at 2. The colour is
        // the midpoint between red and blue.
        Assert.Equal(new Vector2(2f, 3f), arrow.spriteRenderer.Size);
        Assert.Equal(new Vector4(0.5f, 0f, 0.5f, 1f), arrow.spriteRenderer.Color);
        arrow.Owner.Destroy();
    }
}
