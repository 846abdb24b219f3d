/*
 * Measures that the spawner and the command script allocate nothing per frame once the battle has
 * settled, even with a wave pending, the spawn limit set and a boss present.
 */
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class WaveAllocationTests
{
    [Fact]
    public void Waiting_waves_a_boss_fight_and_a_running_script_allocate_nothing_per_frame()
    {
        using var world = new WaveTestWorld();
        world.AddPlayer();
        world.AddMonster(5);
        // A start of 9000 s lies far beyond the frames stepped here, so the wave stays waiting.
        world.AddWave(new MonsterConfigRow { Id = 1, Monster = 5, StartTime = 9000, Cd = 10f, Duration = 100, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        world.Context.GlobalConfig.limitTriggerFps = 1000;
        var boss = world.Manager.CreateEntity(ComponentType.ReadWrite<IdData>(), ComponentType.ReadWrite<BossTag>(),
            ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<WorldTransform>(),
            ComponentType.ReadWrite<Combat.Buffs.Components.ActionCounter>());
        world.Manager.SetComponent(boss, new IdData { ID = 6, Wave = 3 });
        // The 100 s action with WaitComplete keeps the script busy during the measurement.
        world.Loader.WithAction(1, 1, new BossActionRow { Id = 11, Command = 1, Duration = 100f, WaitComplete = 1 }, 2);
        world.Manager.AddComponent(boss, new CommandExecutor { GroupId = 1 });
        // Set-up work of the first frames allocates, so it is run before measuring.
        world.Test.Ticks(5);
        Assert.Equal(0, Allocations.OfSteadyFrames(() => world.Test.Driver.Step(TickDriving.FrameSeconds)));
    }
}
