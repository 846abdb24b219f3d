/*
 * Tests when a battle asks for a save and how enemy deaths are counted. Save points are seconds in
 * the context's ArchiveTiming list: a test sets the combat time, ticks the world and reads the
 * OpenArchive flag, while direct CombatArchive calls get their delay from driver steps. The kill
 * tests build units that are already dying, tick the world and read the totals from GameData.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ArchivePointTests
{
    /// <summary>
    /// The context gets its own list built from the seconds, so points consumed by ticks do not
    /// alter the caller's array. With no arguments no timed save can fall due.
    /// </summary>
    private static CombatTestWorld Battle(params int[] times)
    {
        var test = new CombatTestWorld();
        test.Context.GameData = new CombatGameData();
        test.Context.ArchiveTiming = new List<int>(times);
        return test;
    }

    // The archive check sees the combat time as it stands when the tick starts; the tick then advances it.
    private static bool TickAt(CombatTestWorld test, float combatTime)
    {
        // Cleared first, so a true result can only come from this tick.
        test.Context.OpenArchive = false;
        test.Context.CombatTime = combatTime;
        test.Tick();
        return test.Context.OpenArchive;
    }

    [Fact]
    public void Saves_fall_due_in_the_first_ticks_at_or_after_30_and_60_seconds()
    {
        using var test = Battle(30, 60);

        Assert.False(TickAt(test, 29.9f));
        Assert.True(TickAt(test, 30f));
        Assert.Equal([60], test.Context.ArchiveTiming);
        Assert.False(TickAt(test, 59.5f));
        // The record holds whole seconds and does not round up: 59.5 gives 59.
        Assert.Equal(59, test.Context.GameData!.GameTime);
        Assert.True(TickAt(test, 61f));

        Assert.Empty(test.Context.ArchiveTiming);
        Assert.False(TickAt(test, 90f));
        // With no save point left, the tick at 90 no longer updates the recorded time, which stays
        // at 61.
        Assert.Equal(61, test.Context.GameData.GameTime);
    }

    [Fact]
    public void A_battle_resumed_at_45_seconds_drops_the_save_at_30_and_waits_for_60()
    {
        using var test = Battle(30, 60);
        test.Context.CombatTime = 45f;

        // Must run after the combat time is restored, because it drops the points already behind
        // that time: at 45 the 30 goes and the 60 stays.
        test.World.GetExistingSystem<CombatArchiveSystem>()!.SetLastTime();

        Assert.Equal([60], test.Context.ArchiveTiming);
        Assert.False(TickAt(test, 45f));
        Assert.True(TickAt(test, 60f));
    }

    [Fact]
    public void A_save_at_0_is_taken_once_the_combat_time_has_passed_0()
    {
        using var test = Battle(0);

        // A point at 0 is not met by time 0, although the point at 30 is taken at exactly 30.
        Assert.False(TickAt(test, 0f));
        Assert.True(TickAt(test, 0.02f));
    }

    [Fact]
    public void Two_saves_due_at_once_are_taken_in_two_ticks()
    {
        using var test = Battle(10, 20);

        // At 25 seconds both points are due, but a tick takes just one: the first removes 10, and
        // the second raises the flag again for 20.
        Assert.True(TickAt(test, 25f));
        Assert.Equal([20], test.Context.ArchiveTiming);
        Assert.True(TickAt(test, 25f));
    }

    [Fact]
    public void A_revive_save_rises_100_ms_later_and_a_save_asked_during_a_boss_fight_is_dropped()
    {
        using var test = Battle();
        var context = test.Context;

        // The result is not awaited; the delay passes with the driver's steps. Three steps of 0.03
        // s make 90 ms, too few, and the fourth makes 120 ms.
        _ = context.CombatArchive(needDelay: true);
        test.Driver.Run(3, 0.03f);
        Assert.False(context.OpenArchive);
        test.Driver.Step(0.03f);
        Assert.True(context.OpenArchive);

        context.OpenArchive = false;
        // A boss in the list makes both calls drop their save, so even 300 ms of steps raise
        // nothing.
        context.bossEntityList.Add(test.Manager.CreateEntity());
        _ = context.CombatArchive(needDelay: true);
        _ = context.CombatArchive(needDelay: false);
        test.Driver.Run(10, 0.03f);
        Assert.False(context.OpenArchive);
    }

    [Fact]
    public void A_delayed_save_rises_even_when_a_boss_appears_meanwhile()
    {
        using var test = Battle();
        var context = test.Context;

        _ = context.CombatArchive(needDelay: true);
        // The boss list matters when the save is asked for, not when the delay ends, so a boss
        // added now does not cancel it.
        context.bossEntityList.Add(test.Manager.CreateEntity());
        test.Driver.Run(4, 0.03f);

        Assert.True(context.OpenArchive);
    }
}

[Collection(ProcessWideState.Name)]
public sealed class KillCountTests
{
    private static Entity Dying(EntityManager em, int monsterId, params ComponentType[] extra)
    {
        var unit = em.CreateEntity(typeof(LocalTranslation), typeof(DyingTag), typeof(EnemyTag), typeof(ManualMarkDeadTag));
        em.AddComponent(unit, new IdData { ID = monsterId });
        foreach (var type in extra)
            em.AddComponent(unit, type);
        return unit;
    }

    [Fact]
    public void A_normal_enemy_dying_over_several_ticks_counts_once_and_bosses_and_boxes_not_at_all()
    {
        var loader = new FakeResourceLoader();
        // The death sound is the second entry of a monster's list. Monster 7 therefore plays 77,
        // and monster 8, with a single entry, plays none.
        loader.MonsterAudio[7] = [11, 77];
        loader.MonsterAudio[8] = [12];
        using var test = new CombatTestWorld(loader);
        test.Context.GameData = new CombatGameData();
        var em = test.Manager;
        var normal = Dying(em, 7);
        Dying(em, 8);
        Dying(em, 9, typeof(BossTag));
        var box = Dying(em, 10);
        em.AddComponent(box, new WoodenBoxTag { Id = 10 });

        // Four ticks over the same units must still give 2 kills. SumNumTag, expected below on the
        // normal unit, remains on it after it has been counted.
        test.Ticks(4);

        var record = test.Context.GameData;
        Assert.Equal(2, record.KillMonster);
        Assert.Equal([new Mathematics.Int2(7, 1), new Mathematics.Int2(8, 1)], record.KillEnemyList);
        Assert.True(em.HasComponent<SumNumTag>(normal));
        var sounds = em.Query().Read<AudioEffect>().Build().ToComponentArray<AudioEffect>();
        var death = Assert.Single(sounds);
        Assert.Equal(77, death.audioId);
        Assert.Equal(2, death.type);
        Assert.Equal(AudioQueue.HighFreqAtk, death.audioQueue);
        Assert.True(death.autoRemoveEntity);
    }
}
