/*
 * Checks the bullets that a finished bullet leaves behind: how a fan of headings is laid out,
 * which way it faces, and what happens to entries that can't spawn. Ended builds a finished bullet
 * with its list of entries, the system runs once, and Headings reads back what was spawned. No
 * command buffer system is run, so both the new bullets and the removal of the list must be in
 * place when the system returns.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Engine.Diagnostics;
using Entities;
using Mathematics;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class FinishSpawnTests
{
    private static Entity Ended(ShootingWorld world, float heading, params SpawnBulletWhenFinish[] entries)
    {
        var em = world.Manager;
        var e = em.CreateEntity(typeof(BulletFinished), typeof(DyingTag));
        em.AddComponent(e, new WorldTransform { Position = new Vector2(2f, 3f), Rotation = heading, Scale = 1f });
        // Differs from the bullet's own position, so a spawn at the wrong one of the two would
        // show.
        em.AddComponent(e, new SourcePosition { Value = new Vector2(-1f, 0f) });
        em.AddComponent(e, new SourceEntity(world.Owner));
        em.AddComponent(e, new StatSource { Value = world.Owner });
        em.AddComponent(e, new Instigator { Value = world.Owner });
        em.AddComponent(e, new Movement { rotation = heading });
        var buffer = em.AddBuffer<SpawnBulletWhenFinish>(e);
        foreach (var entry in entries)
            buffer.Add(entry);
        return e;
    }

    private static SpawnBulletWhenFinish Fan(int count, int angle, float towardAngle = 0f, int id = ShootingWorld.Bullet) =>
        new() { bulletPrefabId = id, count = count, angle = angle, towardAngle = towardAngle };

    /// <summary>
    /// The bullets come in the order in which the world lists them, so callers sort the headings
    /// before comparing.
    /// </summary>
    private static float[] Headings(ShootingWorld world)
    {
        var bullets = world.Bullets();
        var headings = new float[bullets.Length];
        for (int i = 0; i < bullets.Length; i++)
            headings[i] = world.Manager.GetComponent<Movement>(bullets[i]).rotation;
        return headings;
    }

    /// <summary>
    /// Three bullets over a width of 60 stand 60 / (3 - 1) = 30 apart, from 90 - 30 = 60 up to 120.
    /// </summary>
    [Theory]
    [InlineData(60, new[] { 60f, 90f, 120f })]
    [InlineData(-60, new[] { -30f, 0f, 30f })] // a negative width fans around heading 0
    public void A_fan_spreads_around_the_bullets_heading_at_its_position(int angle, float[] expected)
    {
        using var world = new ShootingWorld();
        var ended = Ended(world, 90f, Fan(3, angle));

        world.Test.Run<SpawnBulletWhenFinishSystem>();

        var headings = Headings(world);
        Array.Sort(headings);
        Assert.Equal(expected, headings);
        foreach (var bullet in world.Bullets())
        {
            Assert.Equal(new Vector2(2f, 3f), world.Manager.GetComponent<LocalTranslation>(bullet).Value);
            Assert.Equal(world.Owner, world.Manager.GetComponent<Instigator>(bullet).Value);
        }
        // The list goes once it has been used, so a later run finds nothing to spawn again.
        Assert.False(world.Manager.HasBuffer<SpawnBulletWhenFinish>(ended));
    }

    [Fact]
    public void A_fan_toward_the_player_shares_one_deviation_drawn_from_the_runs_seed()
    {
        using var world = new ShootingWorld();
        // Seen from the bullet at (2, 3) the player lies straight along +X, which is heading 90;
        // the bullet's own heading of 200 plays no part.
        world.Context.playerPos = new Vector2(12f, 3f);
        Ended(world, 200f, Fan(3, 60, towardAngle: 15f));

        world.Test.Run<SpawnBulletWhenFinishSystem>(elapsed: 7.4);

        var random = new SeededRandom(7001u);
        // The draw is stretched to 15 degrees either side of 90, so a draw of 0.5 would give
        // exactly 90. It is drawn once, and the whole fan shifts by it.
        float middle = 90f + random.NextFloat() * 30f - 15f;
        var headings = Headings(world);
        Array.Sort(headings);
        Assert.Equal(middle - 30f, headings[0], 1e-3f);
        Assert.Equal(middle, headings[1], 1e-3f);
        Assert.Equal(middle + 30f, headings[2], 1e-3f);
    }

    [Fact]
    public void An_unknown_id_logs_its_line_and_the_other_entries_still_spawn_while_count_zero_spawns_nothing()
    {
        using var world = new ShootingWorld();
        var written = new List<EngineLogEntry>();
        using var subscription = EngineLog.Subscribe(written.Add);
        // The unknown id comes first, so the bullet from the last entry shows that the loop goes
        // on past a failed one.
        var ended = Ended(world, 0f, Fan(2, 30, id: 999), Fan(0, 30), Fan(1, 0));

        world.Test.Run<SpawnBulletWhenFinishSystem>();

        Assert.Single(world.Bullets());
        // The error is logged once for the entry, not once for each of its two bullets.
        var error = Assert.Single(written, e => e.Kind == EngineLogEntryKind.Error);
        Assert.Equal("SpawnBulletWhenFinish: id not found: 999", error.Message);
        Assert.False(world.Manager.HasBuffer<SpawnBulletWhenFinish>(ended));
    }
}
