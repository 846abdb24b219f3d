/*
 * Runs sample battles headless and checks what their world, context, scene and log hold. A test
 * first writes JSON rows into its ContentFolder, then calls the private Start, which builds a
 * battle from that folder and wraps it in Running. From there battle.Update hands over the input
 * and HeadlessFrameDriver.Step runs the world's frame, and the test reads the results back through
 * entity queries. Rows have to be written before Start. The battle lives in the process-wide
 * CombatContext.Instance, so Running ends it when the test returns and the next Start finds the
 * slot empty.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.Input;
using Entities;
using Framework.Logging;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Modules;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters because a
/// Start made while CombatContext.Instance is already taken throws.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SampleBattleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these two fields are not
    /// shared between tests.
    /// </summary>
    private readonly ContentFolder _folder = new();
    private readonly SceneAndLog _scene = new();

    public void Dispose()
    {
        // Runs after the test method has returned, so a battle held by a "using var running" has
        // already ended while its camera, pivot and content folder still existed.
        _scene.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Start_gives_the_context_the_battle_settings_templates_hero_ability_and_ring()
    {
        using var running = Start();
        var battle = running.Battle;
        var context = battle.Context;
        var manager = context.World!.Manager;

        Assert.Same(context, CombatContext.Instance);
        Assert.IsType<SampleResourceLoader>(context.resLoader);
        Assert.Equal(GameMode.Chapter, context.GameData!.Type);
        Assert.Same(_scene.Camera, context.MainCamera);
        Assert.Same(_scene.Pivot, context.cameraPivot);
        Assert.Equal(3, context.MapArea.Type);
        // Two pairs of lower and upper bound, so the arena is 16 units across on both axes. The
        // wall test relies on that width.
        Assert.Equal([-8f, 8f, -8f, 8f], context.MapArea.Args.AsSpan().ToArray());
        Assert.Equal(60f, context.CombatEndTime);
        Assert.True(context.IsTimeEndGame);
        Assert.Equal([5f, 10f], context.GlobalConfig.levelExp!);
        Assert.True(context.MonsterPrefabStore.ContainsKey(ContentFolder.Monster));
        Assert.True(context.PrefabStore.ContainsKey(ContentFolder.Weapon));
        Assert.True(context.PrefabStore.ContainsKey(ContentFolder.Gem));

        Assert.Equal(battle.Hero, context.playerEntity);
        Assert.True(manager.HasComponent<PlayerTag>(battle.Hero));
        // Assert.Single both checks the count and returns the element, so the hero is shown to own
        // the one ability in the world.
        var abilities = Query<AbilityTag, SourceEntity>(manager);
        var granted = Assert.Single(abilities);
        Assert.Equal(battle.Hero, manager.GetComponent<SourceEntity>(granted).Value);
        Assert.Equal(ContentFolder.RingCount, Query<EnemyTag, LocalTranslation>(manager).Length);
        Assert.Contains(_scene.Lines, line => line.Level == ILogConsumer.Level.Info && line.Message.StartsWith("The sample battle started", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ring_monsters_receive_the_ring_buffs_within_the_attribute_limits_of_the_battle()
    {
        // The edits to the battle JSON are plain text replacements. If the searched text stops
        // matching the folder's default, Replace returns it unchanged and the battle starts
        // without the edit, so keep both in step.
        _folder.Write("battle.json", ContentFolder.Battle
            .Replace("\"Ring\": { \"Count\": 4, \"Radius\": 2 }", "\"Ring\": { \"Count\": 4, \"Radius\": 2, \"Buffs\": [41] }, \"AttrLimits\": [{ \"Id\": 1, \"Min\": 0, \"Max\": 7 }]"));
        using var running = Start();
        var context = running.Battle.Context;
        var driver = new HeadlessFrameDriver(context.World!);

        // One step without battle.Update is enough: Start has already spawned the ring, and the
        // world's systems carry the buff into StatBasic within the frame.
        driver.Step(1f / 60f);

        var manager = context.World!.Manager;
        var monsters = Query<EnemyTag, StatBasic>(manager);
        Assert.Equal(ContentFolder.RingCount, monsters.Length);
        // The buff's +2 lifts the monsters' attack of 5 to the limit of 7.
        Assert.All(monsters, m => Assert.Equal(7f, manager.GetComponent<StatBasic>(m).Atk.Normal));
    }

    [Theory]
    [InlineData(0, 0f, 2f)]    // the first monster stands straight above the centre
    [InlineData(1, 2f, 0f)]    // then clockwise: degrees grow from +y towards +x
    [InlineData(2, 0f, -2f)]
    [InlineData(3, -2f, 0f)]
    public void The_ring_places_monsters_evenly_clockwise_from_above_its_centre(int index, float x, float y)
    {
        // Four places give steps of 90 degrees, so index 1 is expected at (1 + 2, 1 + 0) = (3, 1).
        // A centre away from the origin shows that the centre is added, and the tolerance below
        // absorbs rounding.
        var place = MonsterRing.Place(new Vector2(1f, 1f), index, 4, 2f);

        Assert.Equal(1f + x, place.X, 1e-5f);
        Assert.Equal(1f + y, place.Y, 1e-5f);
    }

    [Fact]
    public void Waves_replace_the_start_ring_and_arrive_on_their_ring_on_time()
    {
        // One wave of three monsters due at 1 s. Having this row is what replaces the ring,
        // although battle.json still asks for one.
        _folder.Write("waves.json", """[{ "Id": 1, "StartTime": 1, "Duration": 0, "Cd": -1, "Monster": 21, "Num": [3, 0, 0], "AreaId": 1001, "AtkFactor": 1, "HpFactor": 1 }]""");
        // Area 1001 is a band between radius 3 and 4 over the full turn. The last assertion of the
        // test allows 0.2 more on either side.
        _folder.Write("spawn-areas.json", """{ "1001": [[3, 4], [0, 359]] }""");
        using var running = Start();
        var battle = running.Battle;
        var manager = battle.Context.World!.Manager;
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        Assert.Empty(Query<EnemyTag, LocalTranslation>(manager));
        var input = new InputState();
        int frame = 0;
        // The query is checked before each frame, so frame ends as the number of frames run when
        // the wave appeared. The cap of 120 ends the loop if no wave comes, and 120 / 60 = 2 s
        // then fails the range check.
        while (Query<EnemyTag, LocalTranslation>(manager).Length == 0 && frame < 120)
        {
            battle.Update(input);
            driver.Step(1f / 60f);
            frame++;
        }
        // Accepts 60 to 69 frames: not before the wave's StartTime, and at most 0.15 s after it.
        Assert.InRange(frame / 60f, 1f, 1.15f);
        var monsters = Query<EnemyTag, LocalTranslation>(manager);
        Assert.Equal(3, monsters.Length);
        Assert.All(monsters, m => Assert.InRange(manager.GetComponent<LocalTranslation>(m).Value.Length(), 2.8f, 4.2f));
    }

    [Fact]
    public void The_ring_stands_where_it_was_placed_in_the_frame_after_it_spawned()
    {
        using var running = Start();
        var battle = running.Battle;
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        var manager = battle.Context.World!.Manager;

        battle.Update(new InputState());
        driver.Step(1f / 60f);

        // The grids of the first frame see the ring on its circle, so the hero's body pushes nothing there.
        foreach (var monster in Query<EnemyTag, LocalTranslation>(manager))
            Assert.InRange(manager.GetComponent<LocalTranslation>(monster).Value.Length(), ContentFolder.RingRadius - 0.1f, ContentFolder.RingRadius);
    }

    [Fact]
    public void A_boss_that_dies_leaves_the_world_stops_summoning_and_lets_the_clock_run_again()
    {
        // Adds kind 22 to the battle's monster list beside 21, because the waves below use both.
        _folder.Write("battle.json", ContentFolder.Battle.Replace("\"Monsters\": [21]", "\"Monsters\": [21, 22]"));
        _folder.Write("monsters.json", """
            [{ "Id": 21, "ModelId": 2, "Hp": 100000, "Speed": 0, "CollisionDiameter": 0.8 },
             { "Id": 22, "Type": 2, "ModelId": 2, "Hp": 100000, "Speed": 0, "CollisionDiameter": 1.2, "ActionGroup": [1] }]
            """);
        // Wave 1 brings the boss at 1 s. Wave 2 is timed at 99999 s, which the test's 5.5 s never
        // reach, so monsters marked with wave 2 can only come from the boss's action group.
        _folder.Write("waves.json", """
            [{ "Id": 1, "StartTime": 1, "Duration": 0, "Cd": -1, "Monster": 22, "Num": [1, 0, 0], "AreaId": 1001, "AtkFactor": 1, "HpFactor": 1 },
             { "Id": 2, "StartTime": 99999, "Duration": 0, "Cd": -1, "Monster": 21, "Num": [1, 0, 0], "AreaId": 1002, "AtkFactor": 1, "HpFactor": 1 }]
            """);
        // Equal ends leave area 1001 a single point, so the boss appears at a fixed place, while
        // 1002 is a full circle of radius 1.
        _folder.Write("spawn-areas.json", """{ "1001": [[3, 3], [0, 0]], "1002": [[1, 1], [0, 359]] }""");
        _folder.Write("action-groups.json", """[{ "Id": 1, "Rows": [{ "Id": 1, "Command": 10, "Arg": "2,0", "Duration": 0.3 }] }]""");
        using var running = Start();
        var battle = running.Battle;
        var manager = battle.Context.World!.Manager;
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        var input = new InputState();
        void Run(float seconds)
        {
            // Turns seconds into frames of 1/60 s, so Run(0.5f) makes 30 passes. Update comes
            // before Step, so the frame sees that pass's input.
            for (int i = 0; i < seconds * 60f; i++)
            {
                battle.Update(input);
                driver.Step(1f / 60f);
            }
        }
        // Disabled entities are included so that the boss is found whether or not it is enabled at
        // that moment.
        var bosses = manager.Query().Read<BossTag>().IncludeDisabled().Build();

        // The boss arrives at 1 s, which leaves it about 2 s to run its 0.3 s action row and
        // summon.
        Run(3f);
        var boss = Assert.Single(bosses.ToEntityArray());
        // While the boss lives the battle clock stands still; the scale returns to 1 once it is
        // dead.
        Assert.Equal(0f, battle.Context.CombatTimeScale);
        Assert.NotEmpty(Summons(manager));
        // Writes the health directly, since shooting down 100000 points would take far too long.
        // The systems find hp at 0 in the following steps and carry out the death.
        manager.SetComponent(boss, new HealthData { hp = 0f, maxHp = 100000f });
        Run(0.5f);
        // Counted half a second after the kill, so summons already under way are included. The
        // next 2 s are over six times the row's Duration, time enough for a group that still ran
        // to summon again and change the count.
        int summonsAfterDeath = Summons(manager).Length;
        Run(2f);

        Assert.False(manager.Exists(boss));
        Assert.Equal(1f, battle.Context.CombatTimeScale);
        Assert.Equal(summonsAfterDeath, Summons(manager).Length);
    }

    [Fact]
    public void A_barrier_s_walls_show_the_wall_sheet()
    {
        // File.Copy does not create folders, so the directory has to come first, and both have to
        // precede Start so that the sheet is there when the battle loads its content.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "sprites"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "SampleContent", "sprites", "131998.png"), Path.Combine(_folder.Path, "sprites", "131998.png"));
        using var running = Start();
        var context = running.Battle.Context;
        var manager = context.World!.Manager;
        var barriers = context.World.GetExistingSystem<Combat.Enemies.BarrierSystem>()!;

        // Calls the system directly instead of waiting for a monster to raise a barrier. Two
        // positions are passed, hence the two walls expected below.
        barriers.CreateBarrier(context, [new Vector2(1f, 0f), new Vector2(-1f, 0f)], 0f, 0f, 0);

        var walls = manager.Query().Read<BarrierTag>().IncludeDisabled().Build().ToEntityArray();
        Assert.Equal(2, walls.Length);
        // A sheet with at least one sprite shows that the copied image reached the wall's
        // animation.
        Assert.All(walls, w => Assert.True(manager.GetComponent<Combat.Presentation.Components.SpriteSheetAnimation>(w).maxSprites > 0));
    }

    [Fact]
    public void The_wall_lies_across_the_arena_on_its_line_and_its_bar_shows_the_health_left_until_it_falls()
    {
        _folder.Write("battle.json", ContentFolder.Battle
            .Replace("\"GameMode\": 1", "\"GameMode\": 7")
            .Replace("\"Ring\": { \"Count\": 4, \"Radius\": 2 }", """
                "Ring": { "Count": 0, "Radius": 2 }, "Modes": { "Wall": { "Line": 5, "Hp": 200, "DmgDecRate": 0.25 } }
                """));
        using var running = Start();
        var battle = running.Battle;
        var manager = battle.Context.World!.Manager;
        var wall = battle.Wall!;
        var bricks = wall.Root.Children.Where(child => child.Name == "Brick").ToArray();
        var fill = wall.Root.FindChild("HealthFill")!;

        Assert.Equal(16, bricks.Length); // one a unit across the arena's 16
        // The line is a battlefield height, which the scene shows on its Z axis.
        Assert.All(bricks, brick => Assert.Equal(5f, brick.Position.Z));
        // Bricks are one unit wide and positioned by their centres, so the first sits at -8 + 0.5
        // and the last at 8 - 0.5. The check also needs the children to be in order from left to
        // right.
        Assert.Equal([-7.5f, 7.5f], new[] { bricks[0].Position.X, bricks[^1].Position.X });
        // GetComponentRef returns a reference, so the assignment changes the stored component. The
        // wall's health sits on the hero entity, and 50 of 200 gives the 0.25 expected below.
        manager.GetComponentRef<Combat.Items.Components.CityWallHpData>(battle.Hero).hp = 50;
        battle.Update(new InputState());
        Assert.Equal(0.25f, wall.Shown);
        // The fill is a quarter of 16, so 4 wide, with its left end held at -8. Its centre is
        // therefore at -8 + 2 = -6.
        Assert.Equal(-8f + 16f * 0.25f * 0.5f, fill.Position.X, 4); // it shrinks from the right

        // Health below zero has to show as an empty bar, not as a negative share: Shown stops at 0
        // and the fill is switched off.
        manager.GetComponentRef<Combat.Items.Components.CityWallHpData>(battle.Hero).hp = -3;
        battle.Update(new InputState());
        Assert.Equal(0f, wall.Shown);
        Assert.False(fill.ActiveSelf);
    }

    [Fact]
    public void A_scenario_battle_names_its_wave_at_the_top_and_raises_the_wave_s_centre_model()
    {
        // A scenario battle takes its monsters from waves, so the start ring is emptied, and
        // CombatEndTime is set to 0 for it.
        _folder.Write("battle.json", ContentFolder.Battle
            .Replace("\"GameMode\": 1", "\"GameMode\": 19")
            .Replace("\"CombatEndTime\": 60", "\"CombatEndTime\": 0")
            .Replace("\"Ring\": { \"Count\": 4, \"Radius\": 2 }", "\"Ring\": { \"Count\": 0, \"Radius\": 2 }"));
        _folder.Write("waves.json", """
            [{ "Id": 1, "Group": 1, "StartTime": 0, "Duration": 0, "Cd": -1, "Monster": 21, "Num": [1, 0, 0], "AreaId": 0, "AtkFactor": 1, "HpFactor": 1 }]
            """);
        _folder.Write("scenario-waves.json", """[{ "Id": 1, "CenterModelId": 2, "EndWaveConditions": [0, 1], "EndWaveEffectDuration": 1 }]""");
        using var running = Start();
        var battle = running.Battle;
        var driver = new HeadlessFrameDriver(battle.Context.World!);

        // The wave's StartTime is 0, so ten frames, a sixth of a second, are enough for it to
        // open, name itself and raise its centre.
        for (int frame = 0; frame < 10; frame++)
        {
            battle.Update(new InputState());
            driver.Step(1f / 60f);
        }

        Assert.Equal("Wave 1", battle.WaveLabel!.Shown);
        var manager = battle.Context.World!.Manager;
        var centre = battle.Context.CenterBoxEntity;
        Assert.Equal(1, manager.GetComponent<Combat.Enemies.Components.ScenarioCenterEntity>(centre).LastWaveCount);
        Assert.True(manager.HasComponent<Combat.Presentation.Components.CompanionGameObject>(centre)); // a view object: drawn wherever it stands
    }

    [Fact]
    public void A_wave_s_trigger_buff_gets_its_template_though_no_ring_carries_it()
    {
        // The trigger buff names buff 41, which the default battle gives to no ring, so this row
        // is the only reason for its template to be built here.
        _folder.Write("waves.json", """
            [{ "Id": 1, "StartTime": 1, "Duration": 0, "Cd": -1, "Monster": 21, "Num": [1, 0, 0], "AreaId": 1001, "AtkFactor": 1,
               "HpFactor": 1, "TriggerBuff": [1, 41, 21, 5] }]
            """);
        _folder.Write("spawn-areas.json", """{ "1001": [[5, 7], [0, 359]] }""");

        using var running = Start();

        // No frame has run yet: the template has to exist once Start returns, ahead of the wave at
        // 1 s.
        Assert.True(running.Battle.Context.PrefabStore.ContainsKey(41));
    }

    [Fact]
    public void A_spawn_buff_of_the_hero_drops_an_item_of_its_group_every_cooldown()
    {
        // The rows form a chain: HeroBuffs names buff 42, its EffectId names spawn row 420, whose
        // DropId names group 5, which holds only item 31. A wrong id at one link means that
        // nothing drops.
        _folder.Write("battle.json", ContentFolder.Battle
            .Replace("\"Ring\": { \"Count\": 4, \"Radius\": 2 }", """
                "Ring": { "Count": 0, "Radius": 2 },
                "DropGroups": [{ "Id": 5, "ItemIds": [31], "Weights": [1] }],
                "Modes": { "HeroBuffs": [42] }
                """));
        _folder.Write("buffs.json", """[{ "Id": 42, "StackMode": 1, "StackCount": 1, "StackInit": 1, "Duration": 9999, "EffectId": [420] }]""");
        _folder.Write("buff-spawns.json", """[{ "Id": 420, "SpawnCondition": [24, 1], "Cd": 2.5, "DropId": 5 }]""");
        using var running = Start();
        var context = running.Battle.Context;
        var manager = context.World!.Manager;
        var driver = new HeadlessFrameDriver(context.World);
        var drops = manager.Query().Read<Combat.Items.Components.PickableTag>().Build();
        // Maps a drop to the frame it was first seen in. TryAdd leaves an existing entry alone, so
        // a drop still lying there in later frames keeps its first frame.
        var seen = new Dictionary<Entity, int>();

        for (int frame = 0; frame < 60 * 6; frame++)
        {
            driver.Step(1f / 60f);
            foreach (var drop in drops.ToEntityArray())
                seen.TryAdd(drop, frame);
        }

        // Three in six seconds, 2.5 s apart to within a tick, each of the group's item.
        var frames = seen.Values.Order().ToArray();
        Assert.Equal(3, frames.Length);
        // Pairs each frame number with the one after it, so three drops give two gaps. A cooldown
        // of 2.5 s is 150 frames, and up to two more are accepted.
        Assert.All(frames.Zip(frames[1..], (a, b) => b - a), gap => Assert.InRange(gap, 150, 152));
    }

    [Fact]
    public void Steady_state_frames_of_a_ring_battle_allocate_nothing()
    {
        // Without abilities the hero fires no bullets, which leaves movement, the ring and the
        // per-frame systems to be measured.
        _folder.Write("battle.json", ContentFolder.Battle.Replace("\"Abilities\": [11]", "\"Abilities\": []", StringComparison.Ordinal));
        using var running = Start();
        var driver = new HeadlessFrameDriver(running.Battle.Context.World!);
        // The input and the script are created once, outside the loop, because objects made per
        // frame here would count as allocations of the battle.
        var input = new InputState();
        var script = new[] { new Vector2(1f, 0f), new Vector2(-1f, 0f), new Vector2(0f, 1f), new Vector2(0f, -1f) };
        void Frames(int from, int count)
        {
            for (int i = from; i < from + count; i++)
            {
                // Integer division holds a direction for 20 frames and the remainder cycles
                // through the four: frame 45 gives 45 / 20 = 2, the third entry.
                input.Joystick = script[i / 20 % script.Length];
                running.Battle.Update(input);
                driver.Step(1f / 60f);
            }
        }
        // A warm-up of 300 frames lets buffers and caches reach their working size before
        // measuring. The measured run continues at frame 300, so the script goes on without a
        // jump.
        Frames(0, 300);

        // This counter only grows and covers the calling thread alone, so equal readings mean that
        // this thread allocated nothing in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300, 300);

        // The second reading is evaluated before Assert.Equal is entered, so the assertion's own
        // allocations stay out of it.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_joystick_drives_the_converted_hero_through_the_frame()
    {
        using var running = Start();
        var battle = running.Battle;
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        var input = new InputState { Joystick = new Vector2(1f, 0f) };

        // Thirty frames are half a second, the time behind the upper bound of the range checked
        // below.
        for (int i = 0; i < 30; i++)
        {
            battle.Update(input);
            driver.Step(1f / 60f);
        }

        var hero = battle.Context.World!.Manager.GetComponent<LocalTranslation>(battle.Hero).Value;
        // Half a second at the hero's speed, less the first frame, whose tick sets the speed after input ran.
        Assert.InRange(hero.X, ContentFolder.HeroSpeed * 0.4f, ContentFolder.HeroSpeed * 0.5f);
        // Exact equality holds because the stick has no vertical part, so nothing is ever added to
        // Y.
        Assert.Equal(0f, hero.Y);
        Assert.Equal(new Vector2(1f, 0f), battle.Context.input);
    }

    [Fact]
    public void A_joystick_disabled_by_the_battle_reaches_the_context_at_rest()
    {
        using var running = Start();
        var battle = running.Battle;
        var input = new InputState { Joystick = new Vector2(0f, -1f) };

        battle.Context.DisableJoystick = true;
        battle.Update(input);
        // Copies the vector before the second Update overwrites it. The same held stick then gets
        // through, which shows that the flag, and not the input, made the difference.
        var disabled = battle.Context.input;
        battle.Context.DisableJoystick = false;
        battle.Update(input);

        Assert.Equal(Vector2.Zero, disabled);
        Assert.Equal(new Vector2(0f, -1f), battle.Context.input);
    }

    [Fact]
    public void The_spawn_key_rings_the_hero_where_it_stands_once_per_press()
    {
        using var running = Start();
        var battle = running.Battle;
        var manager = battle.Context.World!.Manager;
        // Sets the hero's position in the context by hand. No step runs in this test, so no system
        // writes it again before the key is handled.
        battle.Context.playerPos = new Vector2(3f, -1f);
        var input = new InputState();

        input.SetHeld(SampleBattle.SpawnKey, true);
        battle.Update(input);
        // BeginFrame ends the press while the key stays held, so the second Update must not spawn
        // another ring.
        input.BeginFrame();
        battle.Update(input);

        var monsters = Query<EnemyTag, LocalTranslation>(manager);
        Assert.Equal(ContentFolder.RingCount * 2, monsters.Length);
        // Start monsters cannot be mistaken for the new ring: seen from (3, -1), those at (2, 0)
        // and (0, -2) are about 1.41 and 3.16 away, and the other two are farther still, none near
        // the radius of 2.
        var ring = monsters.Select(m => manager.GetComponent<LocalTranslation>(m).Value)
            .Where(p => Vector2.Distance(p, new Vector2(3f, -1f)) is > ContentFolder.RingRadius - 1e-4f and < ContentFolder.RingRadius + 1e-4f);
        Assert.Equal(ContentFolder.RingCount, ring.Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_path_key_spawns_movers_of_its_kind_that_move(int kind)
    {
        using var running = Start();
        var battle = running.Battle;
        var manager = battle.Context.World!.Manager;
        // No step runs between this count and the one after the key press, so the difference is
        // exactly what Update spawned.
        int before = manager.EntityCount;
        var input = new InputState();
        input.SetHeld(PathShowcase.Keys[kind].Key, true);
        battle.Update(input);
        // The hero's bullets move too; they are not the movers of the key.
        var movers = manager.Query().Read<Movable>().Read<LocalTranslation>().None<PlayerTag>().None<EnemyTag>().None<BulletData>().Build();
        // Takes the positions before any step. They are later compared with the end positions by
        // index, so the query has to return the movers in the same order both times.
        var start = movers.ToComponentArray<LocalTranslation>();
        Assert.Equal(PathShowcase.MoversPerPress, manager.EntityCount - before);

        // Only the world is stepped from here on. battle.Update is not called again, so the held
        // key plays no further part.
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        for (int i = 0; i < 30; i++)
            driver.Step(1f / 60f);

        var end = movers.ToComponentArray<LocalTranslation>();
        Assert.Equal(start.Length, end.Length);
        for (int i = 0; i < end.Length; i++)
            Assert.True(Vector2.Distance(start[i].Value, end[i].Value) > 0.05f, $"{PathShowcase.Keys[kind].Kind} mover {i} stood still");
    }

    [Fact]
    public void A_decided_result_ends_the_battle_once()
    {
        using var running = Start();
        var battle = running.Battle;
        var input = new InputState();

        battle.Update(input);
        Assert.False(battle.Context.GameEnd);
        // Writes the result straight into the context, so no fight has to be played out; the next
        // Update acts on it.
        battle.Context.GameResult = GameStatus.PlayerWin;
        battle.Update(input);
        battle.Update(input);

        Assert.True(battle.Context.GameEnd);
        // The predicate form fails on two matches as well as on none, so it catches a second
        // ending logged by the extra Update.
        Assert.Single(_scene.Lines, line => line.Message.StartsWith("The sample battle ended in a win", StringComparison.Ordinal));
    }

    [Fact]
    public void End_clears_the_battle_and_drops_the_context_and_later_calls_do_nothing()
    {
        using var running = Start();
        var battle = running.Battle;

        // Ending twice and updating afterwards must not throw. Running.Dispose depends on this
        // too, as it calls End once more when the test returns.
        battle.End();
        battle.End();
        battle.Update(new InputState { Joystick = Vector2.One });

        Assert.Null(CombatContext.Instance);
        // The battle still hands out its context after End, but the world inside it is gone.
        Assert.False(battle.Context.WorldCreated);
    }

    [Fact]
    public void A_context_made_by_someone_else_is_refused_and_left_alone()
    {
        CombatContext.Init(new EmptyResourceLoader());
        var other = CombatContext.Instance!;
        try
        {
            // Start is refused before a Running exists, so there is nothing to dispose on this
            // path.
            Assert.Throws<InvalidOperationException>(Start);

            Assert.Same(other, CombatContext.Instance);
            Assert.IsType<EmptyResourceLoader>(other.resLoader);
            Assert.False(other.WorldCreated);
        }
        finally
        {
            // This context belongs to the test. Left in place, it would make the Start of later
            // tests throw.
            other.Dispose();
        }
    }

    [Fact]
    public void A_start_that_fails_drops_the_context_it_made()
    {
        // A drop item of an unknown view mode throws while the templates are built, inside the new context.
        _folder.Write("drop-items.json", """[{ "Id": 31, "ModeType": 7, "ModelPath": "Gem.prefab", "Scale": 0.5, "Type": 1, "Arg1": 2 }]""");

        // A failed Start returns nothing that the test could end, so Start itself has to release
        // the context it made.
        var error = Assert.Throws<InvalidOperationException>(Start);

        // The message has to name the id of the drop item at fault.
        Assert.Contains("31", error.Message);
        Assert.Null(CombatContext.Instance);
    }

    [Fact]
    public void A_battle_naming_a_monster_or_model_without_a_row_does_not_start()
    {
        _folder.Write("battle.json", ContentFolder.Battle.Replace("\"Monsters\": [21]", "\"Monsters\": [21, 99]"));
        var monster = Assert.Throws<InvalidDataException>(Start);
        // Restores the valid battle first, so that the second failure can only come from the
        // missing model row.
        _folder.Write("battle.json", ContentFolder.Battle);
        _folder.Write("models.json", """[{ "Id": 2, "SkeletonPath": "Slime.prefab" }]""");
        var model = Assert.Throws<InvalidDataException>(Start);

        // The messages give the file, the field and the value that has no row, enough to find the
        // entry in the content.
        Assert.StartsWith("battle.json: Monsters is 99", monster.Message);
        Assert.StartsWith("battle.json: Hero.ModelId is 1", model.Message);
        Assert.Null(CombatContext.Instance);
    }

    [Fact]
    public void Monsters_of_a_kind_whose_row_lists_an_ability_fire_it_at_the_hero()
    {
        // Ability 41 on the monster row leads to shooter 42 and bullet 43 in the rows below. Speed
        // 0 keeps the monsters on their ring while they fire.
        _folder.Write("monsters.json", """[{ "Id": 21, "ModelId": 2, "Hp": 30.5, "Speed": 0, "CollisionDiameter": 0.8, "Abilities": [41] }]""");
        _folder.Write("abilities.json", """
            [{ "Id": 11, "GroupId": 1, "Type": 2, "ShooterId": 12, "BulletId": 13 },
             { "Id": 41, "GroupId": 4, "Type": 1, "ShooterId": 42, "BulletId": 43 }]
            """);
        // Equal ends fix the first shot at 0.1 s, and the 10 s cooldown rules out a second one
        // during the test.
        _folder.Write("shooters.json", """[{ "Id": 12, "ShootCd": 0.5, "ClipCapacity": 1 }, { "Id": 42, "ShootCd": 10, "FirstShootCdRandom": [0.1, 0.1], "ShootMode": 101 }]""");
        _folder.Write("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Speed": 8, "Damage": 5 }, { "Id": 43, "HitRange": [0.3], "Speed": 4 }]""");
        using var running = Start();
        var battle = running.Battle;
        var manager = battle.Context.World!.Manager;
        var driver = new HeadlessFrameDriver(battle.Context.World!);

        // Twelve frames are 0.2 s: the shots at 0.1 s are out, and at speed 4 they have covered
        // only about 0.4 units, so none has reached the hero yet.
        for (int i = 0; i < 12; i++)
            driver.Step(1f / 60f);

        var bullets = Query<BelongsToEnemy, BulletData>(manager);
        Assert.Equal(ContentFolder.RingCount, bullets.Length);
        foreach (var bullet in bullets)
        {
            var from = manager.GetComponent<SourcePosition>(bullet).Value;
            var heading = Vector2.Normalize(manager.GetComponent<Movement>(bullet).velocity);
            Assert.True(manager.HasComponent<EnemyTag>(manager.GetComponent<SourceEntity>(bullet).Value));
            // The hero stands at the origin, so the way to it is the reversed start position. A
            // dot product above 0.999 allows less than 3 degrees of error.
            Assert.True(Vector2.Dot(heading, -Vector2.Normalize(from)) > 0.999f, $"a bullet from {from} heads {heading}");
        }
    }

    [Fact]
    public void The_heros_bullets_take_their_split_rebound_catch_and_destroyer_rows()
    {
        // The three Effects ids are looked up in different files: 51 is a split row, 52 a rebound
        // row and 53 a catch row.
        _folder.Write("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Speed": 8, "Damage": 5, "Effects": [51, 52, 53], "DestroyFlag": 2, "LayerMask": 1 }]""");
        _folder.Write("split-hits.json", """[{ "Id": 51, "BulletCount": 3, "Angle": 60 }]""");
        _folder.Write("rebound-borders.json", """[{ "Id": 52, "Screen": 1, "ClashDecLiftTime": 0.1, "ScreenLimitTimes": 3 }]""");
        // A reset flag of 0 refills the shooter.
        _folder.Write("bullet-catches.json", """[{ "Id": 53, "ResetShootCd": 0 }]""");
        using var running = Start();
        var manager = running.Battle.Context.World!.Manager;

        // Reads the stored template, so the rows are checked without firing a shot or running a
        // frame.
        var template = running.Battle.Context.PrefabStore[ContentFolder.Bullet];

        Assert.Equal(3, manager.GetComponent<SplitWhenHit>(template).splitCount);
        Assert.Equal(3, manager.GetComponent<ReboundOnHitScreenTag>(template).LimitTimes);
        Assert.True(manager.HasComponent<CatchByPlayerTag>(template));
        Assert.True(manager.GetBuffer<CatchByPlayer>(template)[0].ResetShooterCd);
        Assert.Equal(1, manager.GetComponent<BulletDestroyer>(template).LayerMask);
    }

    [Fact]
    public void Monsters_with_a_contact_row_hurt_the_hero_they_reach()
    {
        // Health enough that the hero's bullets do not kill the monsters on their way in.
        _folder.Write("monsters.json", """[{ "Id": 21, "ModelId": 2, "Hp": 1000, "Atk": 2, "Speed": 3, "CollisionDiameter": 0.8, "Skill": [41] }]""");
        using var running = Start();
        var battle = running.Battle;
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        var manager = battle.Context.World!.Manager;

        // Two seconds are ample: at speed 3 the monsters cross their ring's radius of 2 in about
        // 0.7 s.
        for (int i = 0; i < 120; i++)
        {
            battle.Update(new InputState());
            driver.Step(1f / 60f);
        }

        var health = manager.GetComponent<HealthData>(battle.Hero);
        Assert.InRange(health.hp, 0f, health.maxHp - 4f); // at least one contact of 2 × attack 2
    }

    [Fact]
    public void The_heros_bullets_take_their_damage_times_its_attack_and_kill_through_the_death_chain()
    {
        using var running = Start();
        var battle = running.Battle;
        var driver = new HeadlessFrameDriver(battle.Context.World!);
        var manager = battle.Context.World!.Manager;
        // The largest loss seen on a living monster. It is gathered frame by frame because a
        // killed monster drops out of the query and its health can no longer be read.
        float lost = 0f;

        for (int i = 0; i < 180; i++)
        {
            battle.Update(new InputState());
            driver.Step(1f / 60f);
            foreach (var monster in Query<EnemyTag, HealthData>(manager))
            {
                var health = manager.GetComponent<HealthData>(monster);
                // Each hit takes the bullet's damage 5 scaled by the hero's attack 2; no critical or kill roll comes up.
                Assert.Equal(0f, (health.maxHp - health.hp) % 10f, 1e-3f);
                lost = MathF.Max(lost, health.maxHp - health.hp);
            }
        }

        Assert.True(lost > 0f, "no monster lost health");
        // One monster fewer than the ring started with shows that at least one death ran through
        // to removal.
        Assert.InRange(Query<EnemyTag, HealthData>(manager).Length, 0, ContentFolder.RingCount - 1);
    }

    // The monsters of the summon row, alive and enabled.
    private static Entity[] Summons(EntityManager manager) =>
        Array.FindAll(Query<EnemyTag, IdData>(manager), m => manager.GetComponent<IdData>(m).Wave == 2);

    /// <summary>
    /// Reads the folder as it is at the time of the call. When SampleBattle.Start throws, no
    /// Running is made, which is why the failure tests pass this method to Assert.Throws.
    /// </summary>
    private Running Start() => new(SampleBattle.Start(new SampleContent(_folder.Path), _scene.Camera, _scene.Pivot));

    /// <summary>
    /// Returns the entities that have both components. IncludeDisabled is not requested here, and
    /// the result is an array, so tests can go on using it while the world changes.
    /// </summary>
    private static Entity[] Query<TTag, TValue>(EntityManager manager) where TTag : unmanaged where TValue : unmanaged =>
        manager.Query().Read<TTag>().Read<TValue>().Build().ToEntityArray();

    // Ends the battle with the test, so its context never outlives it.
    private sealed class Running(SampleBattle battle) : IDisposable
    {
        public SampleBattle Battle { get; } = battle;

        public void Dispose() => Battle.End();
    }
}
