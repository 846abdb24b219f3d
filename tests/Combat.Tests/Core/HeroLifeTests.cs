/*
 * Takes one hero through a whole battle life in a single test: moving, levelling, dying, being
 * revived and finally being lost. Each stage changes the context or a component, runs ticks so
 * that the systems react, and then checks the result. The stages build on each other, since the
 * revival needs the earlier death and the last kill needs a hero that is dying again, so their
 * order matters.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Bridge = Combat.Core.CombatContextMethodBridge;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class HeroLifeTests
{
    [Fact]
    public void A_hero_fights_levels_up_dies_is_revived_and_dies_for_good_through_the_frame()
    {
        using var battle = new HeroBattle();
        var context = battle.Context;
        var m = battle.Manager;
        context.GameData = new CombatGameData();
        context.MainWeaponAbilityGroup = HeroBattle.WeaponGroup;
        // Thresholds by level: with 12 experience the step to level 2 costs 10, which leaves level
        // 2 with 2 experience, as checked below.
        context.GlobalConfig.levelExp = [0f, 10f, 20f];
        var creator = HeroBattle.Creator(HeroBattle.Weapon);
        creator.initialPos = new Vector2(1f, 1f);
        var hero = battle.Convert(creator);
        var shooter = m.GetComponent<WeaponHolder>(hero).Current;

        context.input = new Vector2(1f, 0f);
        battle.Test.Ticks(10);
        context.input = Vector2.Zero;
        battle.Test.Tick();
        var heroAt = m.GetComponent<WorldTransform>(hero).Position;
        Assert.True(heroAt.X > 1.5f, $"The hero did not move: {heroAt}");
        Assert.Equal(heroAt, m.GetComponent<WorldTransform>(shooter).Position);
        Assert.Equal(4f, m.GetComponent<Movable>(hero).maxSpeed);
        Assert.Equal(new HealthData { maxHp = 200f, hp = 200f }, m.GetComponent<HealthData>(hero));

        m.GetComponentRef<StatPlayer>(hero).Exp = 12f;
        battle.Test.Tick();
        Assert.Equal((2, 2f), (m.GetComponent<StatPlayer>(hero).Lv, m.GetComponent<StatPlayer>(hero).Exp));

        Bridge.KillPlayer(context);
        battle.Test.Ticks(2);
        Assert.True(m.HasComponent<DyingTag>(hero) && m.HasComponent<Disabled>(shooter));
        // Dying alone does not end the battle: thirty ticks later the hero still exists, counts as
        // alive and the result is still Running.
        battle.Test.Ticks(30);
        Assert.True(m.Exists(hero) && context.PlayerAlive);
        Assert.Equal(GameStatus.Running, context.GameResult);

        // Half of the 200 maximum gives the 100 health checked after the ticks.
        context.ReviveEntity(hero, 0.5f, 1f);
        battle.Test.Ticks(2);
        Assert.False(m.HasComponent<DyingTag>(hero) || m.HasComponent<Disabled>(shooter));
        Assert.Equal(100f, m.GetComponent<HealthData>(hero).hp);

        Bridge.KillPlayer(context);
        battle.Test.Ticks(2);
        // This call, unlike the bridge's, makes the death final; with false it does not wait, so
        // one tick is enough to remove the hero and lose the battle.
        context.KillPlayer(null, false);
        battle.Test.Tick();
        Assert.False(m.Exists(hero));
        Assert.Equal(GameStatus.PlayerLose, context.GameResult);
        Assert.Equal(200f, context.GameData.NowHpMax);
    }
}
