/*
 * Kills a sprite hero in a full battle, revives it in one of two ways and compares the loaded
 * sheet at each stage. Battle registers the sprite model with its three sheets and supplies a main
 * camera; Frames moves the whole driver on by steps of 1/60 s. The stages depend on each other:
 * idle must be showing before the kill, and the death sheet must have stopped before the revival.
 */
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Core.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Core;

// A hero drawn from sprite sheets, through whole frames: what its sheets show before, during and after a revival.
[Collection(ProcessWideState.Name)]
public sealed class SpriteHeroReviveTests
{
    private const int SpriteModel = 2;
    private const float Frame = 1f / 60;
    private static readonly int Template = ConfigUtils.GetResourcePathHashCode("units/hero_{0}.png");
    private static readonly SpriteSheetMaterial Material = new() { material = new Material("hero") };

    /// <summary>
    /// Sheets are registered and later compared through this one hash, so the name must be spelled
    /// as in the model's AnimNames to meet the key of the loaded sheet.
    /// </summary>
    private static int Sheet(string name) => ConfigUtils.GetAnimationPathHash(Template, System.Text.Encoding.UTF8.GetBytes(name));

    /// <summary>
    /// The repetition makes the difference between the sheets: Loop goes on playing, while Once
    /// stops by itself, which the test relies on when it expects play to be false after death.
    /// </summary>
    private static SpriteSheetAnimation Animation(SpriteSheetAnimation.RepetitionType repetition) =>
        new() { repetition = repetition, samples = 2, maxSprites = 4, frameInterval = Frame, play = true, timeScale = 1f };

    private static HeroBattle Battle()
    {
        var battle = new HeroBattle(loader => loader
            .With<IModelDef>(new ModelRow { Id = SpriteModel, SpritePath = "units/hero_{0}.png", AnimNames = ["idle", "run", "die"] })
            .WithSheet(Sheet("idle"), Animation(SpriteSheetAnimation.RepetitionType.Loop), Material)
            .WithSheet(Sheet("run"), Animation(SpriteSheetAnimation.RepetitionType.Loop), Material)
            .WithSheet(Sheet("die"), Animation(SpriteSheetAnimation.RepetitionType.Once), Material));
        var camera = new ViewObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        battle.Context.MainCamera = camera;
        return battle;
    }

    private static void Frames(HeroBattle battle, int count)
    {
        for (int i = 0; i < count; i++)
            battle.Test.Driver.Step(Frame);
    }

    private static int ShownSheet(EntityManager m, Entity hero) => m.GetComponent<SpriteSheetAnimationLoaded>(hero).path;

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a revive buff's record, with a delay of its own
    public void A_revived_sprite_hero_leaves_its_last_death_frame_and_plays_its_idle_sheet(bool byRecord)
    {
        using var battle = Battle();
        var m = battle.Manager;
        var creator = HeroBattle.Creator();
        creator.modelId = SpriteModel;
        var hero = battle.Convert(creator);
        Frames(battle, 10);
        Assert.Equal(Sheet("idle"), ShownSheet(m, hero));

        m.GetComponentRef<HealthData>(hero).hp = 0f;
        Frames(battle, 60);
        Assert.Equal(Sheet("die"), ShownSheet(m, hero));
        Assert.False(m.GetComponent<SpriteSheetAnimation>(hero).play); // the death sheet rests on its last frame

        if (byRecord)
            m.AddComponent(hero, new Reviving { Cd = 0.5f, InvincibleTime = 2f, HpRatio = 1f });
        else
            battle.Context.ReviveEntity(hero, 1f, 0f);
        // 60 frames are 1 s. The record's delay of 0.5 s uses up 30 of them, which leaves 30 for
        // the idle sheet to return.
        Frames(battle, 60);

        Assert.False(m.HasComponent<DyingTag>(hero));
        Assert.Equal("idle", m.GetComponent<PlayAnimation>(hero).Name.ToString());
        Assert.Equal(Sheet("idle"), ShownSheet(m, hero));
        // A sheet can have the right path and still stand still, so the sprite index is noted and
        // must have changed 4 frames later.
        int index = m.GetComponent<SpriteIndex>(hero).Value;
        Frames(battle, 4);
        Assert.True(m.GetComponent<SpriteSheetAnimation>(hero).play);
        Assert.NotEqual(index, m.GetComponent<SpriteIndex>(hero).Value);
    }
}
