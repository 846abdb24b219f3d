/*
 * Covers what happens between a hero's health reaching zero and its revival or final removal.
 * DyingHero builds a battle with a hero that owns three shooters and two buffs, and Die brings it
 * to the dying state that most revival tests start from. ReviveEntity and KillPlayer act partly at
 * once and partly through later ticks, so each test checks either right after the call or after a
 * set number of ticks. The last tests let the waiting form of KillPlayer run through a pause, a
 * reset and the end of its world.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

/// <summary>
/// Tests here share static state such as MainLoop.Current, so the collection keeps them from
/// running at the same time as others in it.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class PlayerReviveTests
{
    private sealed class DyingHero : IDisposable
    {
        public readonly HeroBattle Battle = new();
        public readonly Entity Hero;
        public readonly Entity[] Shooters;
        public readonly Entity[] Buffs;

        /// <summary>
        /// The round figures make results easy to read: a ratio of 0.5 gives 500 health, and an
        /// attack of 50 gives the blast its 100. The closing tick lets the systems settle before a
        /// test begins.
        /// </summary>
        public DyingHero(float hpMax = 1000f)
        {
            var creator = HeroBattle.Creator();
            creator.statBasic.HpMax = hpMax;
            creator.statBasic.Atk.Normal = 50f;
            Hero = Battle.Convert(creator);
            var m = Battle.Manager;
            Shooters = Enumerable.Range(0, 3).Select(_ => Owned(m, new BulletShooterData())).ToArray();
            Buffs = Enumerable.Range(0, 2).Select(_ => Owned(m, new BuffData { StackCount = 1 })).ToArray();
            // Buffs need two links: the Instigator that Owned adds to each of them, and this entry
            // in the hero's own list.
            foreach (var buff in Buffs)
                m.GetBuffer<BuffChild>(Hero).Add(new BuffChild { Value = buff });
            Battle.Test.Tick();
        }

        /// <summary>
        /// Creates a bare entity with one record and an Instigator pointing at Hero, so Hero must
        /// be converted before this is called.
        /// </summary>
        private Entity Owned<T>(EntityManager m, T record) where T : unmanaged
        {
            var e = m.CreateEntity();
            m.AddComponent(e, record);
            m.AddComponent(e, new Instigator { Value = Hero });
            return e;
        }

        public EntityManager Manager => Battle.Manager;
        public CombatContext Context => Battle.Context;

        // Health at 0: dying at the end of that tick's frame, its shooters and buffs stopped in the next tick.
        public void Die()
        {
            // Written through a reference into the stored component; changing the copy that
            // GetComponent returns would leave the hero's health as it was.
            Manager.GetComponentRef<HealthData>(Hero).hp = 0f;
            Battle.Test.Tick();
            Battle.Test.Tick();
        }

        /// <summary>
        /// Not the negation of Running: if only some of the five entities are disabled, both are
        /// false, so either one being true proves that all of them agree.
        /// </summary>
        public bool Stopped => Shooters.Concat(Buffs).All(Manager.HasComponent<Disabled>);
        public bool Running => !Shooters.Concat(Buffs).Any(Manager.HasComponent<Disabled>);
        public string Animation => Manager.GetComponent<PlayAnimation>(Hero).Name.ToString();

        public void Dispose() => Battle.Dispose();
    }

    /// <summary>
    /// The revival comes in stages. Invincibility and the idle animation are there as soon as the
    /// call returns, health after one tick, and the dying tag goes and the shooters and buffs run
    /// again after the second.
    /// </summary>
    [Fact]
    public void A_dying_hero_stops_its_shooters_and_buffs_plays_die_and_a_revival_brings_everything_back()
    {
        using var w = new DyingHero();
        var m = w.Manager;

        w.Die();
        // Only what the hero owns is disabled; the hero itself stays enabled while it is dying.
        Assert.True(m.HasComponent<DyingTag>(w.Hero) && !m.HasComponent<Disabled>(w.Hero));
        Assert.True(w.Stopped);
        Assert.Equal("die", w.Animation);
        Assert.True(w.Context.PlayerAlive);

        w.Context.ReviveEntity(w.Hero, 0.5f, 1f);
        Assert.Equal(new InvincibleTimed { RemainingTime = 2f }, m.GetComponent<InvincibleTimed>(w.Hero));
        Assert.Equal("idle", w.Animation);
        w.Battle.Test.Tick();
        Assert.Equal(500f, m.GetComponent<HealthData>(w.Hero).hp);
        Assert.True(m.HasComponent<DyingTag>(w.Hero)); // the removals wait for the start of the next pass
        w.Battle.Test.Tick();
        Assert.Equal("idle", w.Animation);

        Assert.False(m.HasComponent<DyingTag>(w.Hero) || m.HasComponent<Reviving>(w.Hero));
        Assert.True(w.Running);
        Assert.True(m.HasComponent<InvincibleTimed>(w.Hero));
        Assert.True(m.GetComponent<ActionCounter>(w.Hero).CanTrigger(m, w.Hero, ref Revived));
    }

    // Condition kind 8 counts revivals.
    private static FixedList32Bytes<TriggerRecord> Revived = TriggerRecord.CreateFromConfig([8, 1]);

    /// <summary>
    /// The ratio applies to the maximum of 1000: 0.5 gives 500, 2 would give 2000 and is cut to
    /// 1000, and both 0 and NaN end at the floor of 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 500f)]
    [InlineData(2f, 1000f)] // capped at full health
    [InlineData(0f, 1f)] // at least 1
    [InlineData(float.NaN, 1f)]
    public void A_revival_restores_the_ratio_of_the_maximum_health(float ratio, float hp)
    {
        using var w = new DyingHero();
        w.Die();

        w.Context.ReviveEntity(w.Hero, ratio, 0f);
        w.Battle.Test.Tick();

        Assert.Equal(hp, w.Manager.GetComponent<HealthData>(w.Hero).hp);
    }

    [Fact]
    public void A_revival_raises_an_archive_point_a_tenth_of_a_second_later()
    {
        using var w = new DyingHero();
        w.Die();
        // Cleared first, so a true value at the end can only have been set after this point.
        w.Context.OpenArchive = false;

        w.Context.ReviveEntity(w.Hero, 1f, 0f);
        Assert.False(w.Context.OpenArchive);
        // Eight frames of 1/60 s make about 0.133 s, just past the tenth of a second.
        w.Battle.Test.Driver.Run(8, 1f / 60);

        Assert.True(w.Context.OpenArchive);
    }

    /// <summary>
    /// The ratio sets health instead of adding to it, so a hero at full health drops from 1000 to
    /// 250, while its shooters and buffs keep running.
    /// </summary>
    [Fact]
    public void A_hero_that_is_not_dying_is_still_set_to_the_ratio_and_made_invincible()
    {
        using var w = new DyingHero();

        w.Context.ReviveEntity(w.Hero, 0.25f, 0f);
        w.Battle.Test.Tick();

        Assert.Equal(250f, w.Manager.GetComponent<HealthData>(w.Hero).hp);
        Assert.True(w.Manager.HasComponent<InvincibleTimed>(w.Hero));
        Assert.True(w.Running);
    }

    /// <summary>
    /// The scale is checked without a tick, so the restart must happen inside the call. An entity
    /// with no components in the boss list is enough to count as a living boss.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)] // a living boss keeps the clocks where they are
    public void A_revival_restarts_the_clocks_unless_a_boss_lives(bool bossAlive, float scale)
    {
        using var w = new DyingHero();
        w.Context.CombatTimeScale = 0f;
        if (bossAlive)
            w.Context.bossEntityList.Add(w.Manager.CreateEntity());

        w.Context.ReviveEntity(w.Hero, 1f, 0f);

        Assert.Equal(scale, w.Context.CombatTimeScale);
    }

    /// <summary>
    /// The third argument of ReviveEntity scales the hero's attack of 50: 0 gives a hit of 0, which
    /// is still recorded, and 2 gives 100. No tick runs before the buffers are read, so both
    /// entries are still in them.
    /// </summary>
    [Fact]
    public void The_blast_hits_only_enabled_enemies_on_screen_even_at_zero_ratio()
    {
        using var w = new DyingHero();
        var m = w.Manager;
        // Builds the least an enemy needs to be a candidate, with a damage buffer in every case,
        // so an empty buffer means it was passed over and not that it could not be hit.
        Entity Enemy(bool onScreen, bool disabled)
        {
            var e = m.CreateEntity();
            m.AddComponent<EnemyTag>(e);
            m.AddBuffer<DamageData>(e);
            if (onScreen)
                m.AddComponent<InScreenRectTag>(e);
            if (disabled)
                m.AddComponent<Disabled>(e);
            return e;
        }
        var near = Enemy(true, false);
        var far = Enemy(false, false);
        var dying = Enemy(true, true);

        w.Context.ReviveEntity(w.Hero, 1f, 0f);
        w.Context.ReviveEntity(w.Hero, 1f, 2f);

        var entries = m.GetBuffer<DamageData>(near).ToArray();
        Assert.Equal([0f, 100f], entries.Select(d => d.Damage));
        Assert.All(entries, d => Assert.Equal((3, 0, w.Hero, (short)0), (d.showType, d.type, d.instigator, d.MultAttrEnum)));
        Assert.Empty(m.GetBuffer<DamageData>(far).ToArray());
        Assert.Empty(m.GetBuffer<DamageData>(dying).ToArray());
    }

    [Fact]
    public void A_delayed_revival_waits_its_time_then_shows_its_effect_and_grants_its_invincibility()
    {
        using var w = new DyingHero();
        var m = w.Manager;
        w.Die();
        // Adding the component by hand gives a 3 s delay, so the countdown itself can be observed.
        m.AddComponent(w.Hero, new Reviving { Cd = 3f, Vfx = 77, InvincibleTime = 1.5f, HpRatio = 1f });

        float waited = 0f;
        // Stops while one more frame would still fall short of 3 s; the small margin absorbs
        // rounding in the summed frame times, so the checks below run just before the revival is
        // due.
        while (waited + TickDriving.FrameSeconds < 3f - 1e-4f)
            waited += w.Battle.Test.Tick();
        Assert.True(m.HasComponent<Reviving>(w.Hero) && w.Stopped);
        w.Battle.Test.Ticks(3);

        Assert.False(m.HasComponent<DyingTag>(w.Hero));
        Assert.Equal(1000f, m.GetComponent<HealthData>(w.Hero).hp);
        Assert.True(w.Running);
        var effect = m.Query().Read<DestroyWhenAnimationNotPlayTag>().Read<CompanionGameObject>().Build().ToEntityArray().Single();
        Assert.Equal(77, m.GetComponent<CompanionGameObject>(effect).path);
        // A range, because part of the 1.5 s may already have run off during the last three ticks.
        Assert.True(m.GetComponent<InvincibleTimed>(w.Hero).RemainingTime is > 1f and <= 1.5f);
    }

    /// <summary>
    /// Without the wait the routine is complete when the call returns. The callback has then run
    /// once, and it already saw the hero without its dying tag; only the removal and the lost
    /// result need a tick.
    /// </summary>
    [Fact]
    public void Killing_without_the_wait_removes_the_hero_in_the_next_tick_and_loses_the_battle()
    {
        using var w = new DyingHero();
        w.Context.GameData = new CombatGameData();
        w.Die();
        var calls = new List<bool>();

        var routine = w.Context.KillPlayer(() => calls.Add(w.Manager.HasComponent<DyingTag>(w.Hero)), false);

        Assert.True(routine.IsCompleted);
        Assert.Equal([false], calls);
        Assert.True(w.Manager.HasComponent<DeadTag>(w.Hero));
        Assert.Equal(1000f, w.Context.GameData.NowHpMax);
        w.Battle.Test.Tick();
        Assert.False(w.Manager.Exists(w.Hero));
        Assert.Equal(GameStatus.PlayerLose, w.Context.GameResult);
    }

    [Fact]
    public void Killing_with_the_wait_marks_the_hero_dead_after_a_second_of_frame_time_even_while_paused()
    {
        using var w = new DyingHero();
        var m = w.Manager;

        var routine = w.Context.KillPlayer(null, true);
        w.Context.IsPaused = true;
        // 29 frames stay short of the second and the two after them pass it, which brackets the
        // moment of death. The pause starts after the call, so the wait must count frame time and
        // not the stopped simulation clock.
        w.Battle.Test.Driver.Run(29, TickDriving.FrameSeconds);
        bool deadEarly = m.HasComponent<DeadTag>(w.Hero);
        w.Battle.Test.Driver.Run(2, TickDriving.FrameSeconds);

        Assert.False(deadEarly);
        Assert.True(routine.IsCompletedSuccessfully, routine.Status + " " + routine.Exception);
        Assert.True(m.HasComponent<DeadTag>(w.Hero) && m.Exists(w.Hero)); // not a living hero's result yet: paused
        w.Context.IsPaused = false;
        w.Battle.Test.Tick();
        Assert.False(m.Exists(w.Hero));
    }

    /// <summary>
    /// The wait belongs to the hero it was started for. After the reset its callback still runs
    /// once, but the new hero is neither marked dead nor removed, and the new battle stays Running.
    /// </summary>
    [Fact]
    public void A_wait_that_outlives_its_battle_leaves_the_next_hero_alone()
    {
        using var w = new DyingHero();
        var called = 0;
        var routine = w.Context.KillPlayer(() => called++, true);

        w.Context.Reset();
        var next = w.Battle.Convert(HeroBattle.Creator());
        w.Battle.Test.Driver.Run(40, TickDriving.FrameSeconds);

        Assert.True(routine.IsCompletedSuccessfully, routine.Status + " " + routine.Exception);
        Assert.Equal(1, called);
        Assert.True(w.Manager.Exists(next) && !w.Manager.HasComponent<DeadTag>(next));
        Assert.Equal(GameStatus.Running, w.Context.GameResult);
    }

    [Fact]
    public void A_wait_that_outlives_its_world_touches_nothing()
    {
        // No using here, since the world has to be disposed in the middle of the test, while the
        // wait is still pending.
        var w = new DyingHero();
        var clock = new global::Engine.Loop.ManualClock();
        var loop = new global::Engine.Loop.MainLoop(clock);
        // Installed before the kill, so the wait can be stepped from this loop after the battle
        // and its driver are gone. Advancing 1.5 s clears the one-second wait in a single step.
        global::Engine.Loop.MainLoop.Current = loop;
        var routine = w.Context.KillPlayer(null, true);

        w.Dispose();
        clock.Advance(TimeSpan.FromSeconds(1.5));
        loop.Step();

        // Completing successfully is the check: touching the disposed world with an exception
        // would leave the task faulted, and the message would show it.
        Assert.True(routine.IsCompletedSuccessfully, routine.Status + " " + routine.Exception);
    }
}
