/*
 * Pins how HeroSkillData on a hero turns into a running script and goes away again.
 * HeroSkillSystem.Step starts the action groups by putting a CommandExecutor on the hero, sets the
 * InHeroSkill flag of its view, and removes HeroSkillData once the time is used. The first class
 * steps the system by hand with chosen time steps; the second starts a skill through
 * CombatContextMethodBridge and lets whole frames carry it.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

public sealed class HeroSkillTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own world,
    /// released in Dispose.
    /// </summary>
    private readonly World _world = new("skill");
    private EntityManager Em => _world.Manager;

    public void Dispose() => _world.Dispose();

    private Entity Hero(float dur, int horseState, params int[] groups)
    {
        var hero = Em.CreateEntity(typeof(HorseData));
        Em.AddComponentObject(hero, new CharacterAnimation());
        Em.SetComponent(hero, new HorseData { HorseState = horseState, Dur = 9f, MaxDur = 9f });
        Em.AddComponent(hero, new HeroSkillData { ActionGroups = FixedList64Bytes<int>.From(groups), Dur = dur });
        return hero;
    }

    [Fact]
    public void A_skill_starts_its_groups_as_a_script_and_dismounts_the_hero()
    {
        var hero = Hero(3f, 1, 0, 12, 15);

        HeroSkillSystem.Step(Em, hero, 1f);

        // The script starts at 12, the entry after the leading 0, while AvailableGroups keeps the
        // three entries in order.
        var executor = Em.GetComponent<CommandExecutor>(hero);
        Assert.Equal(12, executor.GroupId);
        Assert.Equal([0, 12, 15], executor.AvailableGroups.ToArray());
        Assert.Equal(1, executor.DeadStop);
        Assert.Equal(-1, Em.GetComponent<HorseData>(hero).HorseState);
        Assert.Equal(0f, Em.GetComponent<HorseData>(hero).Dur);
        Assert.Equal(1, Em.GetComponentObject<CharacterAnimation>(hero).InHeroSkill);
    }

    /// <summary>
    /// The ending update is one later than the number of steps the time needs. 3 at 1 a step needs
    /// 3, so it ends in update 4; 3 at 0.7 needs 5, since four give 2.8, so it ends in update 6.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 4)]
    [InlineData(3f, 0.7f, 6)]
    public void A_skill_ends_in_the_update_its_time_runs_out(float dur, float dt, int endingUpdate)
    {
        var hero = Hero(dur, -1, 7);
        for (int update = 1; update < endingUpdate; update++)
        {
            HeroSkillSystem.Step(Em, hero, dt);
            Assert.True(Em.HasComponent<HeroSkillData>(hero));
        }

        HeroSkillSystem.Step(Em, hero, dt);

        Assert.False(Em.HasComponent<HeroSkillData>(hero));
        Assert.Equal(0, Em.GetComponentObject<CharacterAnimation>(hero).InHeroSkill);
        // The script outlives the skill: the end takes HeroSkillData and the view flag but leaves
        // the executor.
        Assert.True(Em.HasComponent<CommandExecutor>(hero));
    }

    [Fact]
    public void A_skill_without_time_starts_once_and_ends_in_the_next_update()
    {
        var hero = Hero(0f, -1, 7);
        HeroSkillSystem.Step(Em, hero, 0.1f);
        var started = Em.GetComponent<CommandExecutor>(hero);
        // A mark on the running script. If the second update started the skill again, a fresh
        // executor would replace this one and the 3 would be lost.
        started.CmdIndex = 3;
        Em.SetComponent(hero, started);

        HeroSkillSystem.Step(Em, hero, 0.1f);

        Assert.False(Em.HasComponent<HeroSkillData>(hero));
        Assert.Equal(3, Em.GetComponent<CommandExecutor>(hero).CmdIndex);
    }

    [Fact]
    public void A_skill_without_groups_only_shows_the_skill_view()
    {
        var hero = Hero(2f, 1);

        HeroSkillSystem.Step(Em, hero, 0.1f);

        Assert.False(Em.HasComponent<CommandExecutor>(hero));
        // Dismounting belongs to starting a script, so without groups the horse state stays 1.
        Assert.Equal(1, Em.GetComponent<HorseData>(hero).HorseState);
        Assert.Equal(1, Em.GetComponentObject<CharacterAnimation>(hero).InHeroSkill);
    }
}

[Collection(ProcessWideState.Name)]
public sealed class HeroSkillFrameTests
{
    [Fact]
    public void A_skill_the_bridge_starts_runs_its_script_through_the_frame_until_its_time_is_out()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(HorseData));
        var view = new CharacterAnimation();
        em.AddComponentObject(hero, view);

        Assert.True(CombatContextMethodBridge.ExecuteActionGroups(test.Context, hero, [0, 12], 0.1f));
        test.Tick();
        Assert.Equal(12, em.GetComponent<CommandExecutor>(hero).GroupId);
        Assert.Equal(1, view.InHeroSkill);
        test.Ticks(4);

        Assert.False(em.HasComponent<HeroSkillData>(hero));
        Assert.Equal(0, view.InHeroSkill);
    }
}
