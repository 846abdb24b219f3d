using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine;
using Engine.DebugDrawing;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;
using Entities;
using Framework.Logging;
using Game.Content;
using Game.Modules.Battle;

namespace Benchmarks.Combat;

/// <summary>
/// The sample's battle run headless at 60 rendered frames per second, as the outside runs it: the hero, invincible,
/// walks a scripted circle and fires its abilities, and periodic waves refill the field to <c>monsters</c> live monsters
/// (the live-monster limit held on), each of a kind that walks like the sample's slime and fires the sample's enemy
/// bolt back a little faster than its shooters do. The sample's tables serve as they stand; the run writes its wave
/// table, that kind's rows and the battle's tuning into a copy of the content folder.
/// </summary>
public sealed class SampleBattleRun : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    private const int Monster = 2901;
    private const int Ability = 1901;

    private readonly string _folder;
    private readonly ViewObject _pivot;
    private readonly SampleBattle _battle;
    private readonly HeadlessFrameDriver _driver;
    private readonly InputState _input = new();
    private readonly ILogConsumer _previousLog;
    private readonly EntityQuery _monsters;
    private readonly EntityQuery _bullets;
    private readonly EntityQuery _placed;
    private readonly PassTimer _tick;
    private readonly PassTimer _movement;
    private readonly bool _drawn;
    private int _frame;

    /// <param name="parallelFrom">
    /// The fewest entities an order-independent job spreads over the workers; <see cref="int.MaxValue"/> keeps every job
    /// on the calling thread.
    /// </param>
    /// <param name="cameraSize">Half the camera's visible height in world units; 0 keeps the camera's own.</param>
    /// <param name="drawn">A window draws the frame's lists and clears them; without one the run clears them.</param>
    public SampleBattleRun(int monsters, int parallelFrom = int.MaxValue, uint seed = 1, float cameraSize = 0f, bool drawn = false)
    {
        _drawn = drawn;
        EngineRandom.InitState(seed);
        _folder = Path.Combine(Path.GetTempPath(), "battle-bench-" + Guid.NewGuid().ToString("N"));
        WriteContent(_folder, monsters);
        _previousLog = Log.Consumer;
        Log.Consumer = Quiet.Instance;
        _pivot = new ViewObject("CameraPivot");
        var view = new ViewObject("Main Camera");
        view.SetParent(_pivot);
        var camera = view.AddComponent<Camera>();
        if (cameraSize > 0f)
            camera.OrthographicSize = cameraSize;
        Camera.Main = camera;
        // The main loop runs before the battle starts, as the program's does: templates made at the start read its
        // frame count, which would otherwise be the last battle's.
        var clock = new ManualClock();
        MainLoop.Current = new MainLoop(clock);
        _battle = SampleBattle.Start(new SampleContent(_folder), camera, _pivot);
        var world = _battle.Context.World!;
        world.MinParallelEntities = parallelFrom;
        _driver = new HeadlessFrameDriver(world, clock);
        var manager = world.Manager;
        _monsters = manager.Query().Read<EnemyTag>().None<DyingTag>().None<DeadTag>().Build();
        _bullets = manager.Query().Read<BulletInitialData>().Build();
        _placed = manager.Query().Read<LocalTranslation>().Build();
        var tick = EcbSystems.GetCombatSystemGroup(world);
        _tick = new PassTimer(tick.RateManager);
        tick.RateManager = _tick;
        var movement = world.GetExistingSystem<CombatMovementSystemGroup>()!;
        _movement = new PassTimer(null);
        movement.RateManager = _movement;
    }

    public World World => _battle.Context.World!;

    public int LiveMonsters => _monsters.CalculateEntityCount();

    public int LiveBullets => _bullets.CalculateEntityCount();

    public int EntityCount => World.Manager.EntityCount;

    public PassTimer Tick => _tick;

    public PassTimer Movement => _movement;

    /// <summary>One rendered frame: the outside's part (the joystick), then the world's update.</summary>
    public void Frame()
    {
        float angle = _frame * 0.01f;
        _input.Joystick = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        _battle.Update(_input);
        _driver.Step(FrameSeconds);
        // The window draws and clears these lists each frame; headless, nobody draws them.
        if (!_drawn)
        {
            SpriteDrawList.Current.Clear();
            DebugDrawList.Current.Clear();
        }
        _frame++;
    }

    /// <summary>A checksum of every placed entity's position and every unit's health, in iteration order.</summary>
    public ulong Checksum()
    {
        ulong sum = 0;
        var manager = World.Manager;
        foreach (var entity in _placed.ToEntityArray())
        {
            var p = manager.GetComponent<LocalTranslation>(entity).Value;
            sum = sum * 31 + (uint)BitConverter.SingleToInt32Bits(p.X) * 7 + (uint)BitConverter.SingleToInt32Bits(p.Y);
            if (manager.HasComponent<HealthData>(entity))
                sum = sum * 31 + (uint)BitConverter.SingleToInt32Bits(manager.GetComponent<HealthData>(entity).hp);
        }
        return sum;
    }

    public void Dispose()
    {
        _battle.End();
        Camera.Main = null;
        _pivot.Destroy();
        Log.Consumer = _previousLog;
        Directory.Delete(_folder, recursive: true);
    }

    private static void WriteContent(string folder, int monsters)
    {
        var source = SampleContent.DefaultFolder;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var battle = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "battle.json")))!.AsObject();
        battle["CombatEndTime"] = 0;
        battle["Arena"] = JsonNode.Parse("""{ "Type": 3, "Args": [-40, 40, -40, 40] }""");
        var tuning = battle["Tuning"]!.AsObject();
        // The limit holds while the frame rate is at or below the trigger, so a trigger above any rate keeps it on.
        tuning["LimitTriggerFps"] = 100_000;
        tuning["LimitMaxAliveEnemies"] = monsters;
        tuning["PreservePartialSpawnWave"] = false;
        var hero = battle["Hero"]!.AsObject();
        hero["HpMax"] = 1e30;
        battle["BossBarriers"] = new JsonObject();
        battle["Monsters"]!.AsArray().Add(Monster);
        File.WriteAllText(Path.Combine(folder, "battle.json"), battle.ToJsonString());
        Append(folder, "monsters.json", $$"""{ "Id": {{Monster}}, "Skill": [4001], "ModelId": 2, "Hp": 30, "Atk": 1, "Speed": 1.5, "CollisionDiameter": 0.8, "CollisionPriority": 0.3, "Abilities": [{{Ability}}] }""");
        Append(folder, "abilities.json", $$"""{ "Id": {{Ability}}, "GroupId": 9, "Type": 2, "ShooterId": {{Ability}}, "BulletId": 1204 }""");
        Append(folder, "shooters.json", $$"""{ "Id": {{Ability}}, "ShootCd": 0.9, "FirstShootCdRandom": [0.1, 0.9], "ShootMode": 101 }""");
        File.WriteAllText(Path.Combine(folder, "waves.json"), $$"""
            [{ "Id": 1, "Group": 1, "StartTime": 0, "Duration": 1000000, "Cd": 0.5, "Monster": {{Monster}}, "Num": [{{monsters}}, {{monsters}}, 0], "AreaId": 1001, "AtkFactor": 1, "HpFactor": 1 }]
            """);
    }

    private static void Append(string folder, string table, string row)
    {
        var path = Path.Combine(folder, table);
        var rows = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        rows.Add(JsonNode.Parse(row));
        File.WriteAllText(path, rows.ToJsonString());
    }

    /// <summary>Times each pass a group makes, passing the group's own answers through.</summary>
    public sealed class PassTimer(IRateManager? inner) : IRateManager
    {
        private long _started;
        private bool _once;

        public long Passes { get; private set; }

        public long Ticks { get; private set; }

        public double AverageMilliseconds => Passes == 0 ? 0 : Ticks * 1000.0 / Stopwatch.Frequency / Passes;

        public float Timestep
        {
            get => inner?.Timestep ?? 0f;
            set
            {
                if (inner != null)
                    inner.Timestep = value;
            }
        }

        public bool ShouldGroupUpdate(ComponentSystemGroup group)
        {
            if (_started != 0)
            {
                Ticks += Stopwatch.GetTimestamp() - _started;
                Passes++;
                _started = 0;
            }
            bool run = inner?.ShouldGroupUpdate(group) ?? (_once = !_once);
            if (run)
                _started = Stopwatch.GetTimestamp();
            return run;
        }

        public void Reset()
        {
            Passes = 0;
            Ticks = 0;
        }
    }

    private sealed class Quiet : ILogConsumer
    {
        public static readonly Quiet Instance = new();

        public void Consume(ILogConsumer.Level level, string msg, Exception? exception)
        {
            if (level >= ILogConsumer.Level.Error)
                Console.Error.WriteLine(msg);
        }
    }
}
