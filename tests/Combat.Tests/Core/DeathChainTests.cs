/*
 * Follows a unit from empty health to its removal: it gets DyingTag, then Disabled, then DeadTag,
 * and is destroyed in a later tick. The tests step the world frame by frame or tick by tick and
 * read the tags between steps, since the order and timing are what matter. Others hold the chain
 * up with a view time, CanRevive, ManualMarkDeadTag, the player's role or a pull by a bullet, and
 * check when it goes on.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class DeathChainTests
{
    /// <summary>
    /// No animation or view time is given, so unless a test adds something, the unit takes the
    /// shortest way through the chain.
    /// </summary>
    private static Entity Unit(EntityManager manager, float hp)
    {
        var unit = manager.CreateEntity(typeof(HealthData), typeof(LocalTranslation));
        manager.SetComponent(unit, new HealthData { maxHp = 10f, hp = hp });
        return unit;
    }

    [Fact]
    public void A_unit_without_an_animation_is_dying_at_the_end_of_the_frame_disabled_before_the_next_tick_dead_in_it_and_destroyed_in_the_one_after()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Unit(em, hp: 0f);

        // At 60 frames per second the frame after a tick has none; the disabling still comes in it.
        var frames = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            // Two frames of 1/60 s make up about one tick, so ticks fall on the first, third and
            // fifth frame. The label records this next to the unit's state.
            bool ticked = test.Driver.Step(1f / 60).TickRan;
            frames.Add((ticked ? "tick: " : "frame: ") + Describe(em, unit));
        }

        Assert.Equal(
            ["tick: dying", "frame: dying,disabled", "tick: dying,disabled,dead", "frame: dying,disabled,dead", "tick: gone"],
            frames);
    }

    /// <summary>
    /// Lists the tags in a fixed order so that a whole state can be compared as one string; a
    /// destroyed unit is tested first, because it has no components to ask for.
    /// </summary>
    private static string Describe(EntityManager em, Entity unit) =>
        !em.Exists(unit) ? "gone"
        : string.Concat(
            em.HasComponent<DyingTag>(unit) ? "dying" : "alive",
            em.HasComponent<Disabled>(unit) ? ",disabled" : "",
            em.HasComponent<DeadTag>(unit) ? ",dead" : "",
            em.HasComponent<ViewRemain>(unit) ? ",view" : "");

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-3f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(0.001f, false)]
    public void Health_at_or_below_zero_or_not_a_number_makes_a_unit_dying(float hp, bool dies)
    {
        using var test = new CombatTestWorld();
        var unit = Unit(test.Manager, hp);

        // Comparisons with NaN are false, so a plain test for hp <= 0 would let such a unit live
        // on; the rule has to be that health above zero keeps it alive.
        test.Tick();

        Assert.Equal(dies, test.Manager.HasComponent<DyingTag>(unit));
    }

    [Fact]
    public void A_unit_pulled_in_by_an_absorbing_bullet_does_not_start_dying_while_it_is_pulled()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Unit(em, hp: 0f);
        var owner = em.CreateEntity();
        em.AddComponent(owner, new WorldTransform { Position = new Vector2(50f, 0f), Scale = 1f });
        var bullet = em.CreateEntity();
        em.AddComponent(bullet, new SourceEntity(owner));
        em.AddComponent(unit, new AdsorbMoveToSource { MaxTime = 1f, Bullet = bullet });

        // Three ticks are about 0.1 s, well below the MaxTime of 1 s, so the pull is still going
        // on when the tag is checked.
        test.Ticks(3);
        Assert.False(em.HasComponent<DyingTag>(unit));

        em.RemoveComponent<AdsorbMoveToSource>(unit);
        test.Tick();
        Assert.True(em.HasComponent<DyingTag>(unit));
    }

    [Fact]
    public void An_animated_unit_plays_die_and_keeps_its_view_for_the_summed_tick_steps_of_the_placeholder()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Unit(em, hp: 0f);
        em.AddComponent(unit, new PlayAnimation { Name = "run", Loop = 1 });

        test.Tick();
        var animation = em.GetComponent<PlayAnimation>(unit);
        Assert.Equal("die", animation.Name.ToString());
        Assert.Equal(1, animation.Loop);
        Assert.Equal(new ViewRemain { accurateTime = false, remainingTime = 0.2f }, em.GetComponent<ViewRemain>(unit));

        // Repeats the countdown with the step each tick returns, so the test expects death in the
        // same tick in which the summed steps use up 0.2 s.
        float remaining = 0.2f;
        int ticks = 0;
        while (true)
        {
            remaining -= test.Tick();
            ticks++;
            if (remaining <= 0f)
                break;
            Assert.False(em.HasComponent<DeadTag>(unit), $"dead after {ticks} ticks with {remaining} s of view left");
        }
        Assert.True(em.HasComponent<DeadTag>(unit));
        // Six steps of a thirtieth of a second come to 0.2 s, but rounding can leave a tiny rest
        // that takes a seventh.
        Assert.InRange(ticks, 6, 7); // 0.2 s in steps of about 33 ms

        test.Tick();
        Assert.False(em.Exists(unit));
    }

    [Fact]
    public void The_player_is_never_disabled_nor_marked_dead_while_it_waits_for_the_outside()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var player = Unit(em, hp: -5f);
        em.AddComponent<PlayerTag>(player);
        em.AddComponent<ManualMarkDeadTag>(player);
        // The view time of 1 s runs out during the 60 ticks, which last about 2 s, so it cannot be
        // what keeps the player from being marked.
        em.AddComponent(player, new ViewRemain { remainingTime = 1f });
        test.Context.playerEntity = player;

        test.Ticks(60);

        Assert.True(em.HasComponent<DyingTag>(player));
        Assert.False(em.HasComponent<Disabled>(player));
        Assert.False(em.HasComponent<DeadTag>(player));
    }

    [Fact]
    public void A_manually_marked_unit_stays_dying_until_its_owner_adds_DeadTag_and_is_then_destroyed_though_disabled()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var boss = Unit(em, hp: 0f);
        em.AddComponent<ManualMarkDeadTag>(boss);

        test.Ticks(30);
        Assert.True(em.HasComponent<DyingTag>(boss) && em.HasComponent<Disabled>(boss));
        Assert.False(em.HasComponent<DeadTag>(boss));

        // The unit is disabled by now, so the destroying step must also find disabled entities,
        // which ordinary queries leave out.
        em.AddComponent<DeadTag>(boss);
        test.Tick();
        Assert.False(em.Exists(boss));
    }

    [Fact]
    public void CanRevive_holds_a_dying_unit_without_a_view_time_until_it_goes()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Unit(em, hp: 0f);
        em.AddComponent<CanRevive>(unit);

        test.Ticks(10);
        Assert.True(em.Exists(unit));
        Assert.False(em.HasComponent<DeadTag>(unit));

        em.RemoveComponent<CanRevive>(unit);
        // One tick to add DeadTag and one to destroy the unit.
        test.Ticks(2);
        Assert.False(em.Exists(unit));
    }

    [Fact]
    public void A_revivable_unit_whose_view_time_runs_out_is_marked_dead_like_any_other()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Unit(em, hp: 0f);
        em.AddComponent<CanRevive>(unit);
        // Shorter than one tick. CanRevive holds back a unit that has no view time; once a view
        // time exists, its end decides.
        em.AddComponent(unit, new ViewRemain { remainingTime = 0.01f });

        test.Ticks(2);
        Assert.True(em.HasComponent<DeadTag>(unit));
    }

    [Fact]
    public void A_destroyed_unit_that_still_plays_a_loop_sound_leaves_only_the_sound_record_behind()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Unit(em, hp: 1f);
        // Without the sound system the record stays, as it does for a loop that is still playing.
        test.World.GetExistingSystem<AudioSystem>()!.Enabled = false;
        em.AddComponent(unit, new AudioEffectState { audioId = 7, audioSource = 3 });
        // Health is above zero, so it is this tag alone that gets the unit destroyed.
        em.AddComponent<DeadTag>(unit);

        test.Tick();

        Assert.True(em.Exists(unit));
        Assert.Equal(7, em.GetComponent<AudioEffectState>(unit).audioId);
        // Destruction removed the ordinary components; the sound record keeps the bare entity in
        // existence until something removes it.
        Assert.False(em.HasComponent<HealthData>(unit) || em.HasComponent<DeadTag>(unit));
    }
}
