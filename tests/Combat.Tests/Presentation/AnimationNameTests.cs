/*
 * Pins how an animation name is chosen and what follows from it. Some tests call the static steps
 * of AnimationSystem on plain arrays, which isolates one rule; others tick a world to see which
 * components exclude a unit from a rule. The remaining ones check pure functions: whether a name
 * loops, and how a weapon is turned.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class AnimationNameTests
{
    /// <summary>
    /// Units with a squared speed under 0.01 idle. A speed of 0.1 already runs, and so does NaN,
    /// because a comparison with NaN is false and the unit does not count as slow. Starting from
    /// "hit" shows that either result was written.
    /// </summary>
    [Theory]
    [InlineData(0.07f, 0.07f, "idle")] // squared speed 0.0098
    [InlineData(0.1f, 0f, "run")]
    [InlineData(float.NaN, 0f, "run")]
    public void A_unit_idles_below_a_squared_speed_of_a_hundredth(float x, float y, string expected)
    {
        var animations = new[] { new PlayAnimation { Name = "hit" } };
        AnimationSystem.IdleOrRun(animations, [new Movement { velocity = new Vector2(x, y) }]);
        Assert.Equal(expected, animations[0].Name.ToString());
    }

    /// <summary>
    /// The row without an owner is the control: it shows that the same moving unit would otherwise
    /// be renamed to "run".
    /// </summary>
    [Theory]
    [InlineData(null, "run")]
    [InlineData(typeof(KnockBack), "hit")]
    [InlineData(typeof(RotateKnifeAI), "hit")]
    [InlineData(typeof(CommandExecutor), "hit")]
    public void Knock_back_knife_ai_and_action_scripts_keep_the_name_of_a_moving_unit(Type? owner, string expected)
    {
        using var test = new CombatTestWorld();
        var m = test.Manager;
        var unit = m.CreateEntity();
        m.AddComponent(unit, new PlayAnimation { Name = "hit" });
        m.AddComponent(unit, new Movement { velocity = new Vector2(1f, 0f) });
        if (owner != null)
            m.AddComponent(unit, ComponentType.FromType(owner));

        test.Tick();

        Assert.Equal(expected, m.GetComponent<PlayAnimation>(unit).Name.ToString());
    }

    [Fact]
    public void An_action_script_unit_is_not_given_die()
    {
        // Only the world of the fixture matters here; the two entities are separate from its unit
        // and have no view.
        using var world = new AnimatedUnit();
        var m = world.Manager;
        var scripted = m.CreateEntity();
        m.AddComponent(scripted, new PlayAnimation { Name = "attack" });
        m.AddComponent<DyingTag>(scripted);
        m.AddComponent<CommandExecutor>(scripted);
        var plain = m.CreateEntity();
        // Loop starts at 1 so that the reset to 0 is visible: a death must play once and not
        // repeat.
        m.AddComponent(plain, new PlayAnimation { Name = "attack", Loop = 1 });
        m.AddComponent<DyingTag>(plain);

        world.Tick();

        Assert.Equal("attack", m.GetComponent<PlayAnimation>(scripted).Name.ToString());
        var died = m.GetComponent<PlayAnimation>(plain);
        Assert.Equal(("die", (byte)0), (died.Name.ToString(), died.Loop));
    }

    [Fact]
    public void A_sprite_attack_runs_when_its_sheet_ends_and_attacks_again_on_the_next_fire()
    {
        int attackHash = ConfigUtils.GetAnimationNameHash("attack"u8);
        var animations = new[] { new PlayAnimation { Name = "run" } };
        var weapons = new[] { new PlayWeaponAnimation { Triggered = true, SecondTriggered = true } };
        var sheets = new[] { new SpriteSheetAnimation { play = true } };
        var paths = new[] { new AnimationAssetsPath() };

        AnimationSystem.SyncSpriteAnimation(animations, weapons, sheets, paths);
        Assert.Equal("attack", animations[0].Name.ToString());
        // The sprite path consumes Triggered, so one shot starts one attack, and leaves
        // SecondTriggered as it was.
        Assert.Equal(new PlayWeaponAnimation { SecondTriggered = true }, weapons[0]);

        // Speed does not end an attack; only the end of its sheet does.
        AnimationSystem.IdleToRun(animations, [new Movement()]);
        // From here the playing sheet is known to be the attack. Its hash together with a cleared
        // play flag is what ends the attack; with play still true the name stays.
        paths[0].PlayingAnimNameHash = attackHash;
        AnimationSystem.SyncSpriteAnimation(animations, weapons, sheets, paths);
        Assert.Equal("attack", animations[0].Name.ToString());

        sheets[0].play = false;
        AnimationSystem.SyncSpriteAnimation(animations, weapons, sheets, paths);
        Assert.Equal("run", animations[0].Name.ToString());

        // The sheet is still stopped and still carries the attack hash, yet a new trigger wins and
        // starts the attack again.
        weapons[0].Triggered = true;
        AnimationSystem.SyncSpriteAnimation(animations, weapons, sheets, paths);
        Assert.Equal("attack", animations[0].Name.ToString());
    }

    /// <summary>
    /// Loop mode 1 forces looping and 2 forbids it, whatever the name. Mode 0 leaves it to the
    /// name: "run" and "qima_idle" loop, "attack" does not.
    /// </summary>
    [Theory]
    [InlineData("qima_idle", 0, true)]
    [InlineData("run", 0, true)]
    [InlineData("attack", 0, false)]
    [InlineData("attack", 1, true)]
    [InlineData("idle", 2, false)]
    public void The_loop_mode_or_else_the_name_decides_looping(string name, byte loop, bool loops) =>
        Assert.Equal(loops, AnimationProxy.Loops(name, loop));

    /// <summary>
    /// The comparison is exact. A quaternion computed straight from 360 degrees would have a W of
    /// -1, which is the same rotation but not equal to Identity.
    /// </summary>
    [Theory]
    [InlineData(360f)]
    [InlineData(720f)]
    [InlineData(0f)]
    public void A_weapon_turned_by_whole_turns_is_not_turned(float degrees) =>
        Assert.Equal(Quaternion.Identity, AnimationSystem.WeaponTurn(degrees));

    [Fact]
    public void A_weapon_turned_by_90_degrees_makes_a_quarter_turn_about_the_vertical_axis()
    {
        var turned = Vector3.Transform(Vector3.UnitX, AnimationSystem.WeaponTurn(90f));
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(0f, turned.Y, 5);
        // Only the size of Z is checked, so the test leaves open which way the weapon turns.
        Assert.Equal(1f, MathF.Abs(turned.Z), 5);
    }
}
