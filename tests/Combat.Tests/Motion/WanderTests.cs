/*
 * Calls RandomDirMoveSystem.Wander directly on small arrays, without a world, to pin when a
 * wanderer redraws its heading and its time. Walking supplies an initialised wanderer with 10
 * seconds left, and Step runs one 0.1 second update on it. Wander changes the array elements in
 * place, so results are read back from the arrays.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Motion.Components;
using Mathematics;

namespace Combat.Tests.Motion;

public sealed class WanderTests
{
    private static (RandomDirMove Wander, Movement Movement) Step(RandomDirMove wander, Vector2 velocity, float maxSpeed = 5f)
    {
        var wanders = new[] { wander };
        var movements = new[] { new Movement { rotation = 45f, velocity = velocity } };
        var random = new SeededRandom(3);
        RandomDirMoveSystem.Wander([new Movable { maxSpeed = maxSpeed }], wanders, movements, ref random, 0, 0.1f);
        return (wanders[0], movements[0]);
    }

    private static RandomDirMove Walking => new() { IsInit = true, CurTime = 10f, MinTime = 2f, MaxTime = 4f };

    /// <summary>
    /// The first four cases have one axis at or near zero; the last has both axes well off zero but
    /// a speed of only about 0.85.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(5f, 0f)]
    [InlineData(0f, -5f)]
    [InlineData(-5f, 0.01f)]
    // Slower than 1 unit per second.
    [InlineData(0.6f, 0.6f)]
    public void A_wanderer_nearly_stopped_on_an_axis_or_too_slow_draws_a_new_heading_and_time(float vx, float vy)
    {
        var (wander, movement) = Step(Walking, new Vector2(vx, vy));

        // The time was 10, outside 2 to 4, so a value in this range can only be a new draw.
        Assert.InRange(wander.CurTime, 2f, 4f);
        Assert.Equal(MathF.Round(movement.rotation), movement.rotation);
        Assert.Equal(5f, movement.velocity.Length(), 3);
        Assert.Equal(SteerMath.AlongHeading(movement.rotation, 5f), movement.velocity);
    }

    [Fact]
    public void A_wanderer_moving_freely_with_time_left_keeps_its_heading()
    {
        var (wander, movement) = Step(Walking, new Vector2(3f, 4f));

        Assert.Equal(9.9f, wander.CurTime, 5);
        Assert.Equal(new Vector2(3f, 4f), movement.velocity);
        Assert.Equal(45f, movement.rotation);
    }

    [Fact]
    public void The_first_update_chooses_a_heading_and_keeps_the_time_it_was_given()
    {
        var fresh = new RandomDirMove { CurTime = 10f, MinTime = 2f, MaxTime = 4f };

        var (wander, movement) = Step(fresh, new Vector2(3f, 4f));

        Assert.True(wander.IsInit);
        // This is the given 10 less one step of 0.1; a drawn time would lie between 2 and 4.
        Assert.Equal(9.9f, wander.CurTime, 5);
        Assert.Equal(5f, movement.velocity.Length(), 3);
    }

    [Fact]
    public void A_run_out_time_redraws_even_while_moving_and_entities_of_one_update_draw_apart()
    {
        // 0.05 seconds is less than the 0.1 step, so both times run out in this one update. Both
        // entities draw from the same generator, passed by ref, so the second continues where the
        // first stopped.
        var wanders = new[] { Walking with { CurTime = 0.05f }, Walking with { CurTime = 0.05f } };
        var movements = new[] { new Movement { velocity = new Vector2(3f, 4f) }, new Movement { velocity = new Vector2(3f, 4f) } };
        var random = new SeededRandom(9);

        RandomDirMoveSystem.Wander([new Movable { maxSpeed = 2f }, new Movable { maxSpeed = 2f }], wanders, movements, ref random, 0, 0.1f);

        Assert.All(wanders, w => Assert.InRange(w.CurTime, 2f, 4f));
        Assert.NotEqual(wanders[0].CurTime, wanders[1].CurTime);
    }
}
