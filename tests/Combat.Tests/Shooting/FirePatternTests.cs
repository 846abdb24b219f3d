/*
 * Checks which bullets a shot produces and where each one stands and points. A test builds a
 * ShootingWorld, gives a shooter entity one or more pattern components, fires it in steps of 0.1,
 * and then reads the components of the bullets that exist. The small readers at the top turn those
 * bullets into arrays of headings, positions and ids, so a whole volley can be compared at once.
 * The expectations rely on the order in which the world lists its bullets, and several tests also
 * check that templates stay unchanged.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Shooting;

/// <summary>
/// xUnit runs the classes of one collection one after another, so classes that carry this name
/// never run in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class FirePatternTests
{
    /// <summary>
    /// Position i here belongs to the same bullet as position i in Places, Ids and world.Bullets(),
    /// as long as nothing is fired between the calls.
    /// </summary>
    private static float[] Headings(ShootingWorld world) =>
        Array.ConvertAll(world.Bullets(), b => world.Manager.GetComponent<Movement>(b).rotation);

    private static Vector2[] Places(ShootingWorld world) =>
        Array.ConvertAll(world.Bullets(), b => world.Manager.GetComponent<LocalTranslation>(b).Value);

    private static int[] Ids(ShootingWorld world) =>
        Array.ConvertAll(world.Bullets(), b => world.Manager.GetComponent<BulletData>(b).Id);

    /// <summary>
    /// The tolerance is absolute and applies to each axis, which leaves room for expectations
    /// written with three decimals, such as 1.414 for the square root of 2.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-3f);
        Assert.Equal(expected.Y, actual.Y, 1e-3f);
    }

    /// <summary>
    /// Starts with a full clip and a shot interval equal to the 0.1 step the tests fire with, so
    /// each step can give one shot. The 5 second reload is far longer than the 0.3 seconds a
    /// three-shot clip takes.
    /// </summary>
    private static Entity ClipShooter(ShootingWorld world, int clip) =>
        world.Shooter(new BulletShooterData { clipCapacity = clip, remainingAmmo = clip, shootCdMax = 0.1f, reloadCdMax = 5f, reloadCd = 5f });

    /// <summary>
    /// The clip size sets the step: three shots across 60 degrees lie 60 / (3 - 1) = 30 degrees
    /// apart, giving -30, 0 and 30 around a centre of 0. With an offset of -90 the same sweep is
    /// centred on 90. Headings are compared exactly, without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { -30f, 0f, 30f })]   // the clip sweeps the fan from one side to the other
    [InlineData(-90f, new[] { 60f, 90f, 120f })] // an absolute heading of 90 first, then the sweep
    public void A_split_turns_the_volleys_of_a_clip_across_its_fan(float angleOffset, float[] expected)
    {
        using var world = new ShootingWorld();
        var shooter = ClipShooter(world, 3);
        world.Manager.AddComponent(shooter, new ShootSplit { splitAngle = 60, angleOffset = angleOffset });

        for (int i = 0; i < 3; i++)
            world.Fire(shooter, 0.1f);

        Assert.Equal(expected, Headings(world));
    }

    /// <summary>
    /// Mode is left at its default of 0, which walks the list in order. The fourth shot on a list
    /// of three shows the wrap back to 600001. The templates must still read group -1, so the group
    /// has to be written to the fired copy alone.
    /// </summary>
    [Fact]
    public void Bullets_chosen_in_turn_cycle_through_the_list_and_take_its_ability_group_while_the_templates_keep_theirs()
    {
        using var world = new ShootingWorld();
        int[] ids = [600001, 600002, 600003];
        var templates = Array.ConvertAll(ids, id => world.BulletTemplate(id));
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, new SelectBulletWhenShoot { Bullets = FixedList64Bytes<int>.From(ids), BelongAbilityGroupId = 8 });

        for (int i = 0; i < 4; i++)
            world.Fire(shooter, 0.1f);

        Assert.Equal([600001, 600002, 600003, 600001], Ids(world));
        Assert.All(world.Bullets(), b => Assert.Equal(8, world.Manager.GetComponent<BelongsToAbilityGroup>(b).Group));
        Assert.All(templates, t => Assert.Equal(-1, world.Manager.GetComponent<BelongsToAbilityGroup>(t).Group));
    }

    /// <summary>
    /// With weights 1, 0 and 3 the total is 4 and the draw has the five outcomes 0 to 4: 0 and 1
    /// pick the first entry, 2 to 4 the third. Over 400 shots the first is expected 400 * 2 / 5 =
    /// 160 times. A draw with only four outcomes would average 100, which lies outside the accepted
    /// range.
    /// </summary>
    [Fact]
    public void Bullets_chosen_by_weight_never_take_an_entry_of_weight_0_after_the_first()
    {
        using var world = new ShootingWorld();
        int[] ids = [600001, 600002, 600003];
        foreach (int id in ids)
            world.BulletTemplate(id);
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, new SelectBulletWhenShoot
        {
            Mode = 1,
            Bullets = FixedList64Bytes<int>.From(ids),
            BulletWeight = FixedList64Bytes<int>.From([1, 0, 3]),
        });

        for (int i = 0; i < 400; i++)
            world.Fire(shooter, 0.1f);

        var chosen = Ids(world);
        Assert.DoesNotContain(600002, chosen);
        // Two of five outcomes go to the first entry: its weight and the draw of 0.
        Assert.InRange(Array.FindAll(chosen, id => id == 600001).Length, 120, 200);
    }

    /// <summary>
    /// The second shot is what tests the "once": both shots must give the default bullet, yet only
    /// a single error line may appear. Lines of other levels are not counted, and the text after
    /// the line break is left open.
    /// </summary>
    [Fact]
    public void An_empty_bullet_list_fires_the_shooters_own_bullet_and_is_reported_once()
    {
        using var log = new LogCapture();
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData { bulletShooterDefId = 77 });
        world.Manager.AddComponent(shooter, new SelectBulletWhenShoot());

        world.Fire(shooter, 0.1f);
        world.Fire(shooter, 0.1f);

        Assert.Equal([ShootingWorld.Bullet, ShootingWorld.Bullet], Ids(world));
        var line = Assert.Single(log.Lines, l => l.Level == ILogConsumer.Level.Error);
        Assert.StartsWith("Shooter id = 77 ChangeBullet IndexOutOfRange\n", line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Position 5 in a list of two must fall back to 600001. Falling back to the first entry would
    /// show, because 123 has no template and would give no bullet. The second shooter uses position
    /// 0 and so asks for 123 itself: it adds no bullet, leaves a warning naming the id, and its
    /// ammo must read 0.
    /// </summary>
    [Fact]
    public void A_list_position_past_the_end_takes_the_last_entry_and_an_id_without_template_fires_nothing()
    {
        using var log = new LogCapture();
        using var world = new ShootingWorld();
        world.BulletTemplate(600001);
        var past = world.EveryTickShooter();
        world.Manager.AddComponent(past, new SelectBulletWhenShoot { Mode = 2, Index = 5, Bullets = FixedList64Bytes<int>.From([123, 600001]) });
        var missing = world.EveryTickShooter();
        world.Manager.AddComponent(missing, new SelectBulletWhenShoot { Mode = 2, Bullets = FixedList64Bytes<int>.From([123]) });

        world.Fire(past, 0.1f);
        world.Fire(missing, 0.1f);

        Assert.Equal([600001], Ids(world));
        Assert.Equal(0, world.Data(missing).remainingAmmo);
        Assert.Contains(log.Lines, l => l.Level == ILogConsumer.Level.Warning && l.Message.Contains("123", StringComparison.Ordinal));
    }

    /// <summary>
    /// The angle of 20 is the width of the whole fan, so three extra bullets head for -10, 0 and
    /// 10, after the original at index 0. Spawn points accumulate: extra bullet i moves on from the
    /// previous point by i * distOffset along its own heading, giving 0, then dir(0), then dir(0) +
    /// 2 * dir(10). An interval of 0 leaves a bullet enabled at once, while 0.5 disables it until
    /// its delay has run.
    /// </summary>
    [Fact]
    public void A_fan_of_extra_bullets_steps_each_spawn_point_along_its_own_fan_angle()
    {
        using var world = new ShootingWorld();
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, new SplitMultiBullets
        {
            bulletPerShoot = 3,
            angle = 20,
            distOffset = 1f,
            spawnOriginalBullet = true,
            intervals = FixedList32Bytes<float>.From([0f, 0.5f]),
            BelongAbilityGroupId = 4,
        });

        world.Fire(shooter, 0.1f);

        var bullets = world.Bullets();
        Assert.Equal([0f, -10f, 0f, 10f], Headings(world));
        var places = Places(world);
        Near(Vector2.Zero, places[1]);
        Near(MathUtils.AngleToVec2(0f), places[2]);
        Near(MathUtils.AngleToVec2(0f) + 2f * MathUtils.AngleToVec2(10f), places[3]);
        Assert.True(world.Manager.HasComponent<Disabled>(bullets[2]));
        Assert.Equal(0.5f, world.Manager.GetComponent<DelayEnable>(bullets[2]).RemainingTime);
        Assert.False(world.Manager.HasComponent<Disabled>(bullets[1]));
        Assert.Equal(-1, world.Manager.GetComponent<BelongsToAbilityGroup>(bullets[0]).Group);
        Assert.Equal(4, world.Manager.GetComponent<BelongsToAbilityGroup>(bullets[3]).Group);
    }

    /// <summary>
    /// Heading 0 points along +Y, so the circle's centre lies 1 behind the shooter at (0, -1). The
    /// middle bullet stands at -1 + 2 = 1, and the outer ones at x = ±2 * sin 45 = ±1.414 and y =
    /// -1 + 2 * cos 45 = 0.414.
    /// </summary>
    [Fact]
    public void Bullets_placed_on_a_circle_centre_it_behind_the_middle_one_and_a_fan_of_extra_bullets_comes_first()
    {
        using var world = new ShootingWorld();
        var circle = new ChangeShootPos { Radius = 2f, DistToCenter = 1f, BulletsPerShoot = 3, AngleDegree = 90, NeedSplitAngle = true };
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, circle);
        var both = world.EveryTickShooter();
        world.Manager.AddComponent(both, circle);
        world.Manager.AddComponent(both, new SplitMultiBullets { bulletPerShoot = 1 });

        world.Fire(shooter, 0.1f);
        var places = Places(world);
        Assert.Equal([-45f, 0f, 45f], Headings(world));
        Near(new Vector2(-1.414f, 0.414f), places[0]);
        Near(new Vector2(0f, 1f), places[1]);
        Near(new Vector2(1.414f, 0.414f), places[2]);

        // Three bullets exist already, so a total of 4 means the second shooter added just its one
        // fan bullet and the circle was not applied.
        world.Fire(both, 0.1f);
        Assert.Equal(4, world.Bullets().Length);
    }

    /// <summary>
    /// The destination is copied from the template along with its other components, so it has to be
    /// removed from the bullet only. Removing it from the template would change later shots too.
    /// </summary>
    [Fact]
    public void A_world_angle_volley_flies_straight_while_its_template_keeps_its_destination()
    {
        using var world = new ShootingWorld();
        world.Manager.AddComponent(world.Template, new MoveToPos { Value = new Vector2(9f, 9f) });
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, new WorldAngle { Angle = 135f });

        world.Fire(shooter, 0.1f);

        var bullet = Assert.Single(world.Bullets());
        Assert.False(world.Manager.HasComponent<MoveToPos>(bullet));
        Assert.Equal(135f, world.Manager.GetComponent<Movement>(bullet).rotation);
        Assert.True(world.Manager.HasComponent<MoveToPos>(world.Template));
    }
}
