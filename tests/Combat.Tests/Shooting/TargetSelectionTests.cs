/*
 * Checks which target, aim point and heading a shooter's selection rules produce, and where the
 * spawn modes put a bullet. The selection tests build a ShootingWorld, hang one or two rule
 * components on a shooter and go through Select, which assembles the aim and the firing frame by
 * hand and calls BulletShootSystem.SelectTarget, so no bullet is made. Enemies and places travel
 * as parallel arrays: entry i of one belongs to entry i of the other. Headings are degrees
 * clockwise from +y, so a target to the right is at 90. The spawn tests call GetSpawnPos directly
 * and need no world.
 */
using System.Numerics;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Shooting;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other; the shooting tests
/// share this one.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class TargetSelectionTests
{
    // On screen, in query order: A straight ahead at 3, B to the right at 4 (level with the shooter), C behind at 10.
    private static readonly Vector2[] Places = [new(0f, 3f), new(4f, 0f), new(-6f, -8f)];

    /// <summary>
    /// Makes one enemy per place and hands over to the other overload, for tests that check the aim
    /// without needing the enemies' handles.
    /// </summary>
    private static ShotAim Select(ShootingWorld world, Entity shooter, Vector2[] places, out bool hasTemplate, uint seed = 0, bool needTarget = false)
    {
        var enemies = Array.ConvertAll(places, world.Enemy);
        return Select(world, shooter, enemies, places, out hasTemplate, seed, needTarget);
    }

    /// <summary>
    /// Candidate positions come from places and are not read back from the entities, so a caller
    /// must pass the places its enemies were made at, in the same order.
    /// </summary>
    private static ShotAim Select(ShootingWorld world, Entity shooter, Entity[] enemies, Vector2[] places, out bool hasTemplate, uint seed = 0, bool needTarget = false)
    {
        var data = world.Data(shooter);
        var world0 = world.Manager.GetComponent<WorldTransform>(shooter);
        // The aim starts at the shooter's own position and rotation, so a field that no rule
        // touches still shows these values when the test reads it.
        var aim = new ShotAim { SourcePos = world0.Position, AimPos = world0.Position, SpawnPos = world0.Position, Heading = world0.Rotation, NeedTarget = needTarget };
        var frame = new FiringFrame(0.1f, Vector2.Zero, world.Owner, enemies, places, seed, world.Context.PrefabStore, 0f, world.Reports);
        // The return value tells only whether the bullet's template was found; the choice itself
        // comes back through aim.
        hasTemplate = BulletShootSystem.SelectTarget(world.Manager, shooter, data, ref aim, frame, out _);
        return aim;
    }

    /// <summary>
    /// Puts the named rule on the shooter, with settings that leave just one possible outcome for
    /// Places, even for the rules that draw at random.
    /// </summary>
    private static void Add(EntityManager em, Entity shooter, string rule)
    {
        switch (rule)
        {
            // Only A, at distance 3, lies within 3.5; B is at 4 and C at 10, so the random pick
            // has one candidate.
            case "InRange": em.AddComponent(shooter, new TargetSelectModifierRandomInRange { radius = 3.5f }); break;
            case "InRangeNone": em.AddComponent(shooter, new TargetSelectModifierRandomInRange { radius = 1f }); break;
            case "Farthest": em.AddComponent(shooter, new MaxDisTargetSelectInScreen { Length = 11f }); break;
            case "Forward": em.AddComponent(shooter, new TargetSelectForward { angle = 30 }); break;
            // Equal bounds pin the random heading to 100 whatever the generator yields.
            case "RandomAngle": em.AddComponent(shooter, new TargetSelectRandomAngle { AngleMin = 100f, AngleMax = 100f, random = new SeededRandom { state = 5u } }); break;
            // (state × 3) >> 32 is 1: the second candidate.
            case "InScreen": em.AddComponent(shooter, new TargetSelectInScreen { random = new SeededRandom { state = 1431655766u } }); break;
            // Radius 5 takes in A at 3 and B at 4 but not C at 10; A wins as the nearer.
            case "Circle": em.AddComponent(shooter, new CircleSelectPos { Radius = 5f }); break;
            case "Player": em.AddComponent<TargetSelectPlayer>(shooter); break;
            // Turning back adds half a turn to the last angle: 10 + 180 gives the 190 expected in
            // the table.
            case "FB": em.AddComponent(shooter, new TargetSelectFB { LastAngle = 10f }); break;
            case "WorldAngle": em.AddComponent(shooter, new WorldAngle { Angle = 45f }); break;
            case "TowerDefense": em.AddComponent(shooter, new TowerDefenseSelectPos { Pos = new Vector2(7f, 7f) }); break;
            case "NearestY": em.AddComponent(shooter, new TargetSelectNearestXAxis()); break;
            case "Limit": em.AddComponent(shooter, new LimitAngleByMinDisInScreen()); break;
            // A misspelt rule name in the table fails here instead of testing a shooter without
            // the rule.
            default: throw new ArgumentException(rule);
        }
    }

    // Each row pairs a rule with the next one down; the first decides. "P" is the player, "-" no target.
    [Theory]
    [InlineData("InRange", "Farthest", "A", 0f, true)]
    [InlineData("InRangeNone", "Farthest", "A", 0f, true)]   // nothing in range skips the farthest rule too
    [InlineData("Farthest", "Forward", "C", 216.8699f, true)]
    [InlineData("Forward", "RandomAngle", "A", 0f, true)]
    [InlineData("RandomAngle", "InScreen", "-", 100f, false)]
    [InlineData("InScreen", "Circle", "B", 90f, true)]
    [InlineData("Circle", "Player", "A", 0f, true)]
    [InlineData("Player", "FB", "P", 90f, true)]             // aimed at the player's own spot: atan2(0, 0)
    [InlineData("FB", "WorldAngle", "-", 190f, false)]        // not the first volley of the clip: turned back
    [InlineData("WorldAngle", "TowerDefense", "-", 45f, false)]
    [InlineData("TowerDefense", "NearestY", "-", 0f, false)]
    [InlineData("NearestY", "Limit", "B", 90f, true)]
    [InlineData("Limit", "Limit", "A", 0f, true)]
    public void The_first_selection_rule_the_shooter_carries_decides_the_aim(string first, string second, string target, float heading, bool found)
    {
        using var world = new ShootingWorld();
        // One of two rounds is already gone, so this is not the clip's first volley, which the FB
        // row depends on.
        var shooter = world.Shooter(new BulletShooterData { clipCapacity = 2, remainingAmmo = 1 });
        Add(world.Manager, shooter, first);
        // The last row has no rule below it and names itself twice; its component is added once.
        if (second != first)
            Add(world.Manager, shooter, second);
        var enemies = Array.ConvertAll(Places, world.Enemy);

        var aim = Select(world, shooter, enemies, Places, out bool hasTemplate);

        Assert.True(hasTemplate);
        var expected = target switch
        {
            "A" => enemies[0],
            "B" => enemies[1],
            "C" => enemies[2],
            "P" => world.Owner,
            _ => Entity.Null,
        };
        Assert.Equal(expected, aim.Target);
        // For C at (-6, -8) the heading is 180 + atan(6/8) = 180 + 36.8699 = 216.8699.
        Assert.Equal(heading, aim.Heading, 1e-3f);
        Assert.Equal(found, aim.Found);
        // Of these rules only the tower defense one moves the spawn point; under the others it
        // stays at the shooter's position, the origin.
        Assert.Equal(first == "TowerDefense" ? new Vector2(7f, 7f) : Vector2.Zero, aim.SpawnPos);
    }

    [Fact]
    public void The_cone_turns_with_each_candidate_it_takes()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData());
        world.Manager.AddComponent(shooter, new TargetSelectForward { angle = 30 });
        // From heading 0 the second place, at 45, is outside a reach of 30 to either side. Taking
        // the first turns the cone to 20, and 45 - 20 = 25 then fits. The second is also nearer, 3
        // against 5, and the order of the two matters.
        Vector2[] places = [5f * MathUtils.AngleToVec2(20f), 3f * MathUtils.AngleToVec2(45f)];

        var aim = Select(world, shooter, places, out _);

        Assert.Equal(45f, aim.Heading, 1e-3f);
        Assert.Equal(places[1].X, aim.AimPos.X, 1e-5f);
    }

    [Fact]
    public void An_empty_circle_aims_at_the_world_origin_and_stops_only_when_told_to()
    {
        using var world = new ShootingWorld();
        // A, the nearest enemy, is about 4.24 away, well outside the radius of 1. The origin lies
        // to the right of (-3, 0), at heading 90, which the starting rotation of 180 cannot be
        // mistaken for.
        var shooter = world.Shooter(new BulletShooterData(), position: new Vector2(-3f, 0f), rotation: 180f);
        world.Manager.AddComponent(shooter, new CircleSelectPos { Radius = 1f, NoTargetStopShoot = false });

        // needTarget goes in as true, so the false read back below shows that the rule cleared it
        // because NoTargetStopShoot is false.
        var aim = Select(world, shooter, Places, out _, needTarget: true);

        Assert.Equal(Vector2.Zero, aim.AimPos);
        Assert.Equal(90f, aim.Heading, 1e-3f);
        Assert.False(aim.Found);
        Assert.False(aim.NeedTarget);
    }

    [Theory]
    [InlineData(1, "boss")]
    [InlineData(0, "normal")]
    public void The_circle_prefers_the_nearest_of_its_favoured_kind(int mode, string expected)
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData());
        world.Manager.AddComponent(shooter, new CircleSelectPos { Radius = 10f, SelectTargetMode = mode });
        // The distances are 5, 2 and 4. Mode 1 takes the boss at 5 although both others are
        // nearer; mode 0 takes the untagged enemy at 2.
        Vector2[] places = [new(0f, 5f), new(0f, 2f), new(0f, 4f)];
        var enemies = Array.ConvertAll(places, world.Enemy);
        world.Manager.AddComponent<BossTag>(enemies[0]);
        world.Manager.AddComponent<EliteTag>(enemies[2]);

        var aim = Select(world, shooter, enemies, places, out _);

        Assert.Equal(expected == "boss" ? enemies[0] : enemies[1], aim.Target);
    }

    [Fact]
    public void Nearest_in_y_measures_the_distance_either_way()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData());
        world.Manager.AddComponent(shooter, new TargetSelectNearestXAxis { AlignX = 1 });
        // The y distances are 8 and 1. A signed comparison would put -8 first and pick the wrong
        // enemy.
        Vector2[] places = [new(2f, -8f), new(-3f, 1f)];
        var enemies = Array.ConvertAll(places, world.Enemy);

        var aim = Select(world, shooter, enemies, places, out _);

        Assert.Equal(enemies[1], aim.Target);
        Assert.True(aim.Found);
        // The target's direction is about -71.6 degrees, so a heading of 0 shows that AlignX = 1
        // leaves the shot unturned.
        Assert.Equal(0f, aim.Heading);
    }

    [Fact]
    public void Nearest_in_y_among_several_draws_from_the_shooters_generator_of_the_tick_and_reports_the_target()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData());
        world.Manager.AddComponent(shooter, new TargetSelectNearestXAxis { NearestCount = 3 });
        // The y distances are 9, 1, 3 and 2, so with a count of 3 the draw is among indices 1, 3
        // and 2, and index 0 stays out.
        Vector2[] places = [new(0f, 9f), new(1f, -1f), new(2f, 3f), new(3f, -2f)];
        var enemies = Array.ConvertAll(places, world.Enemy);
        const uint seed = 4321;

        var aim = Select(world, shooter, enemies, places, out _, seed);

        // By |dy|: 1, 3, 0 are the three nearest, in that order.
        int[] nearest = [1, 3, 2];
        // Repeats the system's own derivation, the tick's seed plus the shooter's index, and its
        // first draw. Another seed formula or an extra draw before the pick would break this test.
        var random = SeededRandom.CreateFromIndex(seed + (uint)shooter.Index);
        Assert.Equal(enemies[nearest[random.NextUInt(3u)]], aim.Target);
        Assert.True(aim.Found);
    }

    [Fact]
    public void With_every_candidate_near_the_players_direction_the_default_rule_turns_towards_the_origin_and_reports_found()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData(), position: new Vector2(0f, -4f));
        world.Manager.AddComponent(shooter, new LimitAngleByMinDisInScreen { LimitType = 1, Angle = 30 });
        // The player is at the origin: both lie within 30 degrees of it, seen from the shooter.
        Vector2[] places = [new(0.5f, 2f), new(-0.5f, 3f)];

        var aim = Select(world, shooter, places, out _);

        // Found can be true while Target is null, so code that reads the aim cannot take one for
        // the other.
        Assert.Equal(Entity.Null, aim.Target);
        Assert.Equal(Vector2.Zero, aim.AimPos);
        // Seen from (0, -4) the origin is at 0 degrees; the heading ends up exactly the limit's
        // Angle of 30 away from it.
        Assert.Equal(30f, aim.Heading, 1e-3f);
        Assert.True(aim.Found);
    }

    [Fact]
    public void A_missing_template_stops_the_shooter_after_the_range_rule_has_spoken()
    {
        using var world = new ShootingWorld();
        // No template is stored under 123; the world registers just ShootingWorld.Bullet.
        var shooter = world.Shooter(new BulletShooterData { bullet = 123 });
        world.Manager.AddComponent(shooter, new TargetSelectModifierRandomInRange { radius = 5f });
        world.Manager.AddComponent(shooter, new SelectTargetRandomPos());

        Select(world, shooter, Places, out bool hasTemplate);

        Assert.False(hasTemplate);
        // This flag is the range rule's trace: it is set even though the template is missing, so
        // the rule must run before the template check.
        Assert.True(world.Manager.GetComponent<SelectTargetRandomPos>(shooter).Disabled);
    }

    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(1, 5f, 6f)]    // the aim point
    [InlineData(2, 1f, 3f)]    // 2 ahead along heading 0
    [InlineData(3, 4f, 1f)]    // 3 along 90
    [InlineData(4, 2f, 3f)]    // the fixed point (arg, arg2)
    [InlineData(5, 4f, 1f)]    // aim to the right: 3 along 90
    public void Spawn_modes_place_the_bullet(int mode, float x, float y)
    {
        // Modes 3 and 5 read the first argument as an angle and the second as a distance. Mode 2
        // reads the first as a distance, and mode 4 reads the pair as a point.
        var data = new BulletShooterData { spawnMode = mode, spawnModeArg = mode == 3 || mode == 5 ? 90f : 2f, spawnModeArg2 = 3f };

        var spawn = BulletShootSystem.GetSpawnPos(data, new Vector2(1f, 1f), new Vector2(5f, 6f), 0f);

        Assert.Equal(x, spawn.X, 1e-5f);
        Assert.Equal(y, spawn.Y, 1e-5f);
    }

    [Fact]
    public void Spawn_mode_5_mirrors_its_direction_when_the_aim_lies_to_the_left()
    {
        var data = new BulletShooterData { spawnMode = 5, spawnModeArg = 90f, spawnModeArg2 = 3f };

        var spawn = BulletShootSystem.GetSpawnPos(data, new Vector2(1f, 1f), new Vector2(-5f, 6f), 0f);

        // The aim's x of -5 is left of the source's 1, so the direction of 90 becomes -90 and the
        // bullet starts at 1 - 3 = -2.
        Assert.Equal(-2f, spawn.X, 1e-5f);
        Assert.Equal(1f, spawn.Y, 1e-4f);
    }
}
