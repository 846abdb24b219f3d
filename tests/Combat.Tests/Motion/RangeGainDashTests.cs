/*
 * Checks the dash that BuffRangeGain gives its carrier and the buffs it spreads to nearby
 * monsters. Carrier sets up a player at the origin with the component, EnemyMoveSystem advances
 * the dash one pass at a time, and Requests collects the buffs asked for. Requests and component
 * removal go through a command buffer, so neither shows until that buffer is played back. Player,
 * Monster and MovementOf come from MonsterChaseTests.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Motion.MonsterChaseTests;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class RangeGainDashTests
{
    private static Entity Carrier(CombatTestWorld test, Vector2 velocity, BuffRangeGain gain)
    {
        var carrier = Player(test, Vector2.Zero);
        test.Manager.AddComponent(carrier, new Movement { velocity = velocity });
        test.Manager.AddComponent(carrier, gain);
        return carrier;
    }

    /// <summary>
    /// Radius 2 and dash speed 6 are fixed, so expected distances and velocities below rest on
    /// these two values.
    /// </summary>
    private static BuffRangeGain Gain(float duration, float interval, params int[] buffIds)
    {
        var gain = new BuffRangeGain { Radius = 2f, Duration = duration, VelocitySpeed = 6f, TriggerInterval = interval };
        foreach (int id in buffIds)
            gain.BuffIds.Add(id);
        return gain;
    }

    // The buff requests recorded so far, played back as the next simulation pass starts.
    private static List<(Entity Target, int BuffId, Entity Instigator, float Inc)> Requests(CombatTestWorld test)
    {
        // Plays back the command buffer; before that the requests do not exist as entities and the
        // query would miss them.
        test.Run<Entities.BeginSimulationCommandBufferSystem>();
        var em = test.Manager;
        var requests = new List<(Entity, int, Entity, float)>();
        foreach (var request in em.Query().Read<AddBuff>().Build().ToEntityArray())
        {
            var buff = em.GetComponent<AddBuff>(request);
            requests.Add((em.GetComponent<Target>(request).Value, buff.BuffId, em.GetComponent<Instigator>(request).Value, buff.Inc));
            // Removes what has been read, so each call returns only the requests recorded since
            // the one before.
            em.DestroyEntity(request);
        }
        return requests;
    }

    /// <summary>
    /// The monster at 20 is far outside the radius of 2, so its presence alone starts the dash. A
    /// zero velocity has no heading, and plus X takes its place.
    /// </summary>
    [Fact]
    public void A_carrier_standing_still_dashes_along_plus_x_once_there_are_monsters_around()
    {
        using var test = new CombatTestWorld();
        var carrier = Carrier(test, Vector2.Zero, Gain(1f, 0.5f));

        test.Run<EnemyMoveSystem>();
        Assert.Equal(Vector2.Zero, MovementOf(test, carrier).velocity);
        Monster(test.Manager, new Vector2(20f, 0f));
        test.Run<EnemyMoveSystem>();

        Assert.Equal(6f, MovementOf(test, carrier).velocity.X, 5);
        Assert.Equal(0f, MovementOf(test, carrier).velocity.Y, 5);
    }

    /// <summary>
    /// The first pass still dashes although its 0.25 s exceeds the duration of 0.2; the second
    /// finds the time used up and restores the speed of 2 the carrier had before.
    /// </summary>
    [Fact]
    public void A_moving_carrier_dashes_along_its_heading_and_gets_its_own_speed_back_once_the_time_is_up()
    {
        using var test = new CombatTestWorld();
        var carrier = Carrier(test, new Vector2(0f, 2f), Gain(0.2f, 1f));
        Monster(test.Manager, new Vector2(20f, 0f));

        test.Run<EnemyMoveSystem>(dt: 0.25f);
        Assert.Equal(6f, MovementOf(test, carrier).velocity.Y, 5);
        test.Run<EnemyMoveSystem>(dt: 0.25f);
        Assert.Equal(2f, MovementOf(test, carrier).velocity.Y, 5);
        Assert.Equal(0f, MovementOf(test, carrier).velocity.X, 5);
        // Called for its playback, not its result: the removal of the component is still waiting
        // in the command buffer.
        Requests(test);

        Assert.False(test.Manager.HasComponent<BuffRangeGain>(carrier));
    }

    /// <summary>
    /// With passes of 0.25 s and a duration of 1, an interval of 0.5 first pulses in pass 3, when
    /// two passes have gone by and 0.5 s is left. An interval of 2 exceeds the whole duration, so
    /// it pulses from pass 1 on. By pass 5 the time is up.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "3 4")] // then the rest of the time is within one interval, so every pass pulses
    [InlineData(0f, "1 2 3 4")]
    [InlineData(2f, "1 2 3 4")]
    public void The_buffs_pulse_every_interval_and_in_every_pass_once_the_rest_of_the_time_fits_in_one(float interval, string pulses)
    {
        using var test = new CombatTestWorld();
        Carrier(test, Vector2.Zero, Gain(1f, interval, 7));
        Monster(test.Manager, new Vector2(1f, 0f));

        var pulsed = new List<int>();
        for (int pass = 1; pass <= 5; pass++)
        {
            test.Run<EnemyMoveSystem>(dt: 0.25f);
            if (Requests(test).Count > 0)
                pulsed.Add(pass);
        }

        Assert.Equal(pulses, string.Join(" ", pulsed));
    }

    /// <summary>
    /// The distances are about 1.41, exactly 2 and about 2.24, so the edge of the radius counts as
    /// inside and the third monster is left out. Requests are grouped by monster, with the buffs of
    /// each in the order of BuffIds.
    /// </summary>
    [Fact]
    public void A_pulse_asks_for_each_buff_in_order_on_every_monster_within_the_radius()
    {
        using var test = new CombatTestWorld();
        var carrier = Carrier(test, Vector2.Zero, Gain(1f, 0f, 7, 8));
        var near = Monster(test.Manager, new Vector2(1f, 1f));
        var edge = Monster(test.Manager, new Vector2(0f, -2f));
        Monster(test.Manager, new Vector2(2f, 1f));

        test.Run<EnemyMoveSystem>();

        Assert.Equal([(near, 7, carrier, 0f), (near, 8, carrier, 0f), (edge, 7, carrier, 0f), (edge, 8, carrier, 0f)], Requests(test));
    }
}
