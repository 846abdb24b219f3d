/*
 * Follows one unit's CharacterAnimation through building, dying, hero skill, riding, attacking and
 * freezing. Most tests use AnimatedUnit, which runs the animation system alone: they set
 * components, call Tick, and read the name each skeleton plays or the component written back. The
 * tests of a ride running out use the full CombatTestWorld instead. The numbers follow from the
 * fixture's lengths, 1.2 seconds for "die" and 0.5 for the rest.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Engine.Animation;
using Engine.Scene;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class CharacterAnimationTests
{
    [Fact]
    public void The_view_is_built_once_with_its_horse_hero_skill_character_and_weapons()
    {
        using var unit = new AnimatedUnit();
        unit.Tick();
        var animation = unit.Animation;

        Assert.Same(unit.View, animation.Character.gameObject);
        Assert.Equal("HorseCharacter", animation.HorseCharacter!.name);
        Assert.Equal("IntensiveCharacter", animation.IntensiveCharacter!.name);
        Assert.Equal(["Sword", "Shield"], animation.Weapons.Select(w => w.name));
        Assert.Equal("idle", AnimatedUnit.Playing(animation.Character));
        // A second tick must return the same object, which shows the view tree is searched once
        // and not in every frame.
        unit.Tick();
        Assert.Same(animation, unit.Animation);
    }

    [Fact]
    public void A_changed_view_is_built_again_and_keeps_the_ride_and_hero_skill_state()
    {
        using var unit = new AnimatedUnit();
        unit.Tick();
        // Set by hand, so that the value after the rebuild can only have been carried over. The
        // new view has no hero-skill character, so its main character plays the name instead.
        unit.Animation.InHeroSkill = 1;
        var changed = new ViewObject("Changed");
        changed.AddComponent<SkeletonAnimation>().AddAnimation("run", 0.5f);
        unit.Manager.GetComponentObject<CompanionGameObjectView>(unit.Unit).Value = changed;
        unit.Play("run");

        unit.Tick();

        Assert.Same(changed, unit.Animation.Character.gameObject);
        Assert.Equal(1, unit.Animation.InHeroSkill);
        Assert.Equal("run", AnimatedUnit.Playing(unit.Animation.Character));
        // The fixture destroys only the view it created, so this one has to be removed here.
        changed.Destroy();
    }

    [Fact]
    public void A_dying_skeleton_keeps_its_view_for_the_die_length_and_a_half_second_once()
    {
        using var unit = new AnimatedUnit();
        unit.Manager.AddComponent<DyingTag>(unit.Unit);
        unit.Manager.AddComponent(unit.Unit, new ViewRemain { accurateTime = false, remainingTime = 0.2f });

        unit.Tick();
        // The die length of 1.2 plus 0.5 replaces the 0.2 set before, and accurateTime marks that
        // this has been done.
        Assert.Equal(new ViewRemain { accurateTime = true, remainingTime = 1.7f }, unit.Manager.GetComponent<ViewRemain>(unit.Unit));
        // An arbitrary value in place of the countdown: if the second tick computed the time
        // again, it would return to 1.7.
        unit.Manager.GetComponentRef<ViewRemain>(unit.Unit).remainingTime = 0.9f;
        unit.Tick();

        Assert.Equal(0.9f, unit.Manager.GetComponent<ViewRemain>(unit.Unit).remainingTime);
        Assert.Equal("die", AnimatedUnit.Playing(unit.Animation.Character));
    }

    [Fact]
    public void A_dying_unit_without_a_remaining_time_gets_one_through_the_removal_buffer()
    {
        using var unit = new AnimatedUnit();
        // This tick builds the view while the unit is still enabled and alive.
        unit.Tick();
        unit.Manager.AddComponent<DyingTag>(unit.Unit);
        // Being disabled does not exclude the unit. It has no ViewRemain yet, so one has to be
        // added, a structural change that arrives when Tick plays back the buffer.
        unit.Manager.AddComponent<Entities.Disabled>(unit.Unit);
        unit.Play("die");

        unit.Tick();

        Assert.Equal(new ViewRemain { accurateTime = true, remainingTime = 1.7f }, unit.Manager.GetComponent<ViewRemain>(unit.Unit));
    }

    [Fact]
    public void A_hero_skill_shows_its_character_while_the_death_time_comes_from_the_main_one()
    {
        using var unit = new AnimatedUnit();
        unit.Tick();
        var animation = unit.Animation;
        animation.InHeroSkill = 1;
        // The three possible lengths give different results: 3.5 from this one, 1.7 from the
        // hero-skill character's "die" and 1 from the main character's "idle".
        animation.Character._skeletonAnimation!.AddAnimation("die", 3f);
        unit.Manager.AddComponent<DyingTag>(unit.Unit);

        unit.Tick();

        Assert.False(animation.Character.gameObject.ActiveSelf);
        Assert.True(animation.IntensiveCharacter!.gameObject.ActiveSelf);
        Assert.Equal("die", AnimatedUnit.Playing(animation.IntensiveCharacter));
        // The main character, hidden, still plays idle: its length is the one taken.
        Assert.Equal(0.5f + 0.5f, unit.Manager.GetComponent<ViewRemain>(unit.Unit).remainingTime);
    }

    /// <summary>
    /// Riding names are used even off the horse while RideData is present, but "die" keeps its
    /// plain name although the skeleton also has "qima_die". ShowState becomes 0 for a unit with a
    /// changed model and 1 otherwise.
    /// </summary>
    [Theory]
    [InlineData("run", false, "qima_run", 1)]
    [InlineData("idle", true, "qima_idle", 0)]
    [InlineData("die", false, "die", 1)]
    public void A_rider_off_the_horse_plays_riding_names_except_die(string name, bool changedModel, string played, int showState)
    {
        using var unit = new AnimatedUnit();
        // 7 is neither expected result, so the assertion proves that the tick wrote ShowState.
        unit.Manager.AddComponent(unit.Unit, new RideData { ShowState = 7 });
        if (changedModel)
        {
            var models = new PlayerChangePrefab();
            models.ModelDefIds.Add(3);
            unit.Manager.AddComponent(unit.Unit, models);
        }
        unit.Play(name);

        unit.Tick();

        Assert.Equal(played, AnimatedUnit.Playing(unit.Animation.Character));
        Assert.Equal(showState, unit.Manager.GetComponent<RideData>(unit.Unit).ShowState);
        Assert.False(unit.Animation.HorseCharacter!.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_unit_on_the_horse_plays_riding_names_on_horse_and_body_and_hides_the_mount_view()
    {
        using var unit = new AnimatedUnit();
        // ShowState starts at 1, so the 0 at the end was written by the ticks.
        unit.Manager.AddComponent(unit.Unit, new RideData { ShowState = 1 });
        unit.Manager.AddComponent(unit.Unit, new HorseData { HorseState = 1, Dur = 10f, MaxDur = 10f });
        unit.Play("run");
        unit.Tick();
        unit.Tick();

        Assert.Equal(1, unit.Animation.InHorse);
        Assert.Equal("qima_run", AnimatedUnit.Playing(unit.Animation.HorseCharacter!));
        Assert.Equal("qima_run", AnimatedUnit.Playing(unit.Animation.Character));
        Assert.True(unit.Animation.HorseCharacter!.gameObject.ActiveSelf);
        Assert.Equal(0, unit.Manager.GetComponent<RideData>(unit.Unit).ShowState);
    }

    [Fact]
    public void A_second_main_fire_restarts_the_attack_and_the_second_trigger_moves_only_the_second_weapon()
    {
        using var unit = new AnimatedUnit();
        unit.Manager.AddComponent(unit.Unit, new PlayWeaponAnimation { Triggered = true });
        // The main trigger moves only the sword and is cleared once used, so it does not restart
        // the attack in the next tick.
        unit.Tick();
        var sword = unit.Animation.Weapons[0]._skeletonAnimation!;
        var shield = unit.Animation.Weapons[1]._skeletonAnimation!;
        Assert.Equal(("attack", "idle"), (sword.AnimationName, shield.AnimationName));
        Assert.False(unit.Manager.GetComponent<PlayWeaponAnimation>(unit.Unit).Triggered);

        // 0.3 of 0.5 seconds leaves the attack unfinished. A tick without a trigger must keep that
        // time, whereas the next trigger sets it back to 0.
        sword.Step(0.3f);
        unit.Tick();
        Assert.Equal(0.3f, sword.TrackTime); // a running attack is not interrupted
        unit.Manager.SetComponent(unit.Unit, new PlayWeaponAnimation { Triggered = true, SecondTriggered = true });
        unit.Tick();
        Assert.Equal(0f, sword.TrackTime);
        Assert.Equal(("attack", "attack"), (sword.AnimationName, shield.AnimationName));

        // A full clip length ends the attack, and the following tick returns the weapon to "idle".
        sword.Step(0.5f);
        unit.Tick();
        Assert.Equal("idle", sword.AnimationName);
    }

    [Fact]
    public void A_ride_ends_in_the_tick_its_time_runs_out_with_the_horse_off_effect_where_the_unit_stands()
    {
        using var test = new CombatTestWorld();
        // The row with id 14 is the effect expected when the ride ends, so it must be in the
        // configuration before the ticks.
        test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = 14, PrefabPath = "Fx/HorseOff.prefab" });
        var m = test.Manager;
        var view = new CharacterAnimation { Character = new AnimationProxy(new ViewObject("Body").AddComponent<SkeletonAnimation>()) };
        var rider = m.CreateEntity();
        m.AddComponentObject(rider, view);
        // The view is attached by hand here, so its marker component has to be added by hand as
        // well.
        m.AddComponent<HasCharacterAnimation>(rider);
        m.AddComponent(rider, new LocalTranslation { Value = new Vector2(3f, -2f) });
        // Short enough to outlast the first tick and to run out within the next two.
        m.AddComponent(rider, new HorseData { HorseState = 1, Dur = 0.05f });
        test.Tick();
        Assert.Equal(1, view.InHorse);

        test.Tick();
        test.Tick();

        // The ended ride is marked by a HorseState of -1, not 0, while the view's InHorse returns
        // to 0.
        Assert.Equal((0, -1), (view.InHorse, m.GetComponent<HorseData>(rider).HorseState));
        // Disabled entities are included so that the effect is found in either state. Exactly one
        // match shows that the ending fires once and not in each later tick.
        var effects = m.Query().Read<EffectIdData>().Read<LocalTranslation>().IncludeDisabled().Build();
        var effect = Assert.Single(effects.ToEntityArray());
        Assert.Equal(14, m.GetComponent<EffectIdData>(effect).ID);
        Assert.Equal(new Vector2(3f, -2f), m.GetComponent<LocalTranslation>(effect).Value);
    }

    [Fact]
    public void Steady_ticks_of_a_riding_armed_unit_allocate_nothing()
    {
        using var unit = new AnimatedUnit();
        unit.Manager.AddComponent(unit.Unit, new RideData());
        // A duration this long keeps the ride from ending during the measurement.
        unit.Manager.AddComponent(unit.Unit, new HorseData { HorseState = 1, Dur = 1e6f });
        unit.Manager.AddComponent(unit.Unit, new PlayWeaponAnimation());
        unit.Manager.AddComponent(unit.Unit, new LocalRotation { Value = 45f });
        // The first tick builds the view and allocates, so it has to happen before the measured
        // frames.
        unit.Tick();

        Assert.Equal(0, Allocations.OfSteadyFrames(() =>
        {
            // Triggering in each frame makes the attack restart part of what is measured, not just
            // the idle case.
            unit.Manager.GetComponentRef<PlayWeaponAnimation>(unit.Unit).Triggered = true;
            unit.Tick();
        }));
    }

    [Fact]
    public void A_ride_without_a_character_view_runs_out_as_well()
    {
        using var test = new CombatTestWorld();
        var m = test.Manager;
        var rider = m.CreateEntity();
        // Without a CharacterAnimation the countdown must still run, so it cannot depend on the
        // view being present.
        m.AddComponent(rider, new HorseData { HorseState = 1, Dur = 0.05f });

        test.Ticks(3);

        Assert.Equal(-1, m.GetComponent<HorseData>(rider).HorseState);
    }

    [Fact]
    public void A_freeze_stops_only_the_played_character()
    {
        using var unit = new AnimatedUnit();
        unit.Manager.AddComponent<PauseAnimation>(unit.Unit);
        unit.Tick();

        // The pause sets the character's time scale to 0, while the weapons keep 1 and go on
        // playing.
        Assert.Equal(0f, unit.Animation.Character.timeScale);
        Assert.Equal(1f, unit.Animation.Weapons[0].timeScale);
    }
}
