/*
 * Checks that steady frames make no managed allocations, in a populated world and in an empty one.
 * Both tests first run warm-up frames, 30 and 120, so that one-time allocations fall before the
 * measurement, and then hand a single frame to Allocations.OfSteadyFrames. The first measures the
 * world update alone, the second the whole driver step.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SteadyFrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_a_small_battle_with_the_death_chain_timers_result_and_transforms_allocate_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        test.Context.GameData = new CombatGameData { Type = GameMode.Chapter };
        var player = em.CreateEntity(typeof(PlayerTag), typeof(LocalTranslation), typeof(WorldTransform), typeof(HealthData));
        em.SetComponent(player, new HealthData { maxHp = 10f, hp = 10f });
        test.Context.playerEntity = player;
        for (int i = 0; i < 50; i++)
        {
            var unit = em.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation), typeof(LocalRotation), typeof(LocalScale),
                typeof(WorldTransform), typeof(HealthData), typeof(PlayAnimation));
            em.SetComponent(unit, new LocalTranslation { Value = new Vector2(i, 0f) });
            em.SetComponent(unit, new HealthData { maxHp = 5f, hp = 5f });
            // The time has already run out, so its end falls into the warm-up and not into the
            // measured frames.
            em.AddComponent(unit, new InvincibleTimed { RemainingTime = 0f });
            // Each unit gets a second entity tied to it by SourceEntity, so following a source is
            // part of the measured work.
            var hud = em.CreateEntity(typeof(LinkSource), typeof(SyncSourceTranslation), typeof(LocalTranslation), typeof(WorldTransform));
            em.AddComponent(hud, new SourceEntity(unit));
        }
        var boss = em.CreateEntity(typeof(EnemyTag), typeof(ManualMarkDeadTag), typeof(DyingTag), typeof(LocalTranslation));
        // The warm-up lasts 30 / 60 = 0.5 s, so this timer still has about half a second left when
        // measuring starts.
        em.AddComponent(boss, new ViewRemain { remainingTime = 1f });
        var fading = em.CreateEntity(typeof(EnemyTag), typeof(DyingTag), typeof(LocalTranslation));
        // 1000 s far outlasts the warm-up, so this entity and the timed one below are still
        // counting down while frames are measured.
        em.AddComponent(fading, new ViewRemain { remainingTime = 1000f });
        var timed = em.CreateEntity(typeof(LocalTranslation));
        em.AddComponent(timed, new DelayDestroy { RemainingTime = 1000f });
        em.AddComponent(timed, new BulletProtection { RemainingTime = 1000f, From = boss });
        test.Driver.Run(30, 1f / 60);

        // World frames alone: the driver's manual clock and main loop belong to the test, not to the battle.
        long allocated = Allocations.OfSteadyFrames(() => test.World.Update(1f / 60));

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Steady_frames_of_an_empty_battle_driven_headless_allocate_nothing()
    {
        using var test = new CombatTestWorld();
        test.Driver.Run(120, 1f / 60);
        Assert.Equal(0, Allocations.OfSteadyFrames(() => test.Driver.Step(1f / 60)));
    }
}
