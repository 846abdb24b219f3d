/*
 * Exercises the life cycle of the process-wide CombatContext: Init, Dispose, Reset and
 * CreateWorld, and the values it derives, such as Random and PlayerAlive. A CombatTestWorld sets
 * up the context and, unless told not to, its ECS world; its Driver steps rendered frames, of
 * which some run a combat tick. CombatContext.Instance is static, so the class joins the
 * ProcessWideState collection, whose tests xUnit runs one after another.
 */
using Combat.Core;
using Combat.Presentation;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class CombatContextLifetimeTests
{
    public struct Plain { public int Value; }

    [Fact]
    public void Init_twice_keeps_the_first_loader_and_Dispose_then_Init_gives_a_fresh_context()
    {
        using var test = new CombatTestWorld(createWorld: false);
        var first = test.Context;
        // An Init while an instance exists changes nothing, so this second loader must not show up
        // in resLoader.
        CombatContext.Init(new FakeResourceLoader());
        Assert.Same(first, CombatContext.Instance);
        Assert.Same(test.Loader, CombatContext.Instance!.resLoader);

        first.PrefabStore[1] = new Entity(1, 1);
        first.CombatTimeScale = 0f;
        first.Dispose();
        Assert.Null(CombatContext.Instance);
        CombatContext.Init(new FakeResourceLoader());
        var fresh = CombatContext.Instance!;
        Assert.NotSame(first, fresh);
        Assert.Empty(fresh.PrefabStore);
        Assert.Equal(1f, fresh.CombatTimeScale);
        Assert.Equal(-1, fresh.MainWeaponAbilityGroup);
        Assert.Equal(3f, fresh.CheckEnemyDisCd);
        Assert.Equal(60, fresh.GlobalConfig.simulationFpsMax);
        Assert.False(fresh.WorldCreated);
        Assert.False(fresh.PlayerAlive);
        // The test made this context itself. Left undisposed, it would stay in Instance, and a
        // later Init would keep it instead of building a new one.
        fresh.Dispose();
    }

    [Fact]
    public void Reset_keeps_templates_uv_holders_and_disabled_entities_and_clears_the_per_battle_fields()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Reset spares an entity for its Prefab tag, its UvBuffer or its Disabled tag; the two
        // entities below without any of these are destroyed, even the one with no components.
        var template = em.CreateEntity(typeof(Plain), typeof(Prefab));
        var holder = em.CreateEntity();
        em.AddBuffer<UvBuffer>(holder);
        var disabled = em.CreateEntity(typeof(Plain), typeof(Disabled));
        var plain = em.CreateEntity(typeof(Plain));
        var empty = em.CreateEntity();
        var ctx = test.Context;
        ctx.CombatTime = 12f;
        ctx.CombatWaveTime = 3f;
        ctx.CombatTimeScale = 0f;
        ctx.GameResult = GameStatus.PlayerWin;
        ctx.GameEnd = true;
        ctx.bossEntityList.Add(plain);
        ctx.EarlyWarningType = 2;
        ctx.OpenArchive = true;
        ctx.PickEnergyTimes = 4;
        ctx.LockCameraPos = ctx.PausedDisable = ctx.IsNetGameOver = ctx.HideEffect = ctx.DisableJoystick = true;
        ctx.fellowEntities.Add(plain);

        ctx.Reset();

        Assert.True(em.Exists(template));
        Assert.True(em.Exists(holder));
        Assert.True(em.Exists(disabled));
        Assert.False(em.Exists(plain));
        Assert.False(em.Exists(empty));
        Assert.Equal((0f, 0f, 1f), (ctx.CombatTime, ctx.CombatWaveTime, ctx.CombatTimeScale));
        Assert.False(ctx.IsBossTime);
        // The outcome of the battle survives Reset: GameResult and GameEnd keep their values while
        // the clocks and flags go back to their starting values.
        Assert.Equal(GameStatus.PlayerWin, ctx.GameResult);
        Assert.True(ctx.GameEnd);
        Assert.Equal(0, ctx.EarlyWarningType);
        Assert.False(ctx.OpenArchive || ctx.LockCameraPos || ctx.PausedDisable || ctx.IsNetGameOver || ctx.HideEffect || ctx.DisableJoystick);
        Assert.Equal(0, ctx.PickEnergyTimes);
        // The list keeps its entry although Reset destroyed the entity it names, so the handle
        // left in it is stale.
        Assert.Single(ctx.fellowEntities);
    }

    [Fact]
    public void Reset_keeps_the_pause_and_the_world_runs_on_after_it()
    {
        using var test = new CombatTestWorld();
        test.Context.IsPaused = true;
        test.Context.Reset();
        Assert.True(test.Context.IsPaused);
        test.Context.IsPaused = false;
        test.Driver.Step(1f / 60);
        // A frame of 1/60 s is shorter than a tick, so not each frame runs one; a single tick
        // within three frames is enough.
        Assert.Contains(test.Driver.Run(3, 1f / 60), r => r.TickRan);
    }

    [Fact]
    public void Random_is_the_same_within_a_rendered_frame_and_changes_with_the_next()
    {
        using var test = new CombatTestWorld();
        test.Driver.Step(1f / 60);
        // Both reads give a generator in the same starting state, so drawing from one does not
        // advance the other.
        var a = test.Context.Random;
        var b = test.Context.Random;
        Assert.Equal(a.NextUInt(), b.NextUInt());
        var first = test.Context.Random.NextUInt();
        test.Driver.Step(1f / 60);
        Assert.NotEqual(first, test.Context.Random.NextUInt());
    }

    [Fact]
    public void CreateWorld_names_the_world_and_switches_the_framework_transform_group_off()
    {
        using var test = new CombatTestWorld();
        Assert.Equal("Default World", test.World.Name);
        Assert.False(test.World.GetExistingSystem<TransformSystemGroup>()!.Enabled);
        Assert.Throws<InvalidOperationException>(test.Context.CreateWorld);
    }

    /// <summary>
    /// Destroying an entity that holds a cleanup component strips the rest but leaves the entity in
    /// existence, so Exists alone cannot tell whether the player lives.
    /// </summary>
    public struct HeldView : ICleanupComponent { public int Path; }

    [Fact]
    public void The_player_is_not_alive_once_destroyed_even_while_its_clean_up_husk_remains()
    {
        using var test = new CombatTestWorld();
        var player = test.Manager.CreateEntity(typeof(Plain), typeof(HeldView));
        test.Context.playerEntity = player;
        Assert.True(test.Context.PlayerAlive);
        test.Manager.DestroyEntity(player);
        Assert.True(test.Manager.Exists(player));
        Assert.False(test.Context.PlayerAlive);
    }
}
