/*
 * Pins down how LuckDraw turns a list of weights and a generator into an index. Drawing builds a
 * generator whose draw is known beforehand, so the theory can name the expected entry; the other
 * tests cover the caller's state, an empty list and the overall split.
 */
using Combat.Items;
using Mathematics;

namespace Combat.Tests.Items;

public sealed class LuckDrawTests
{
    // The generator state whose draw below n is r: the lowest state with (state × n) >> 32 = r.
    private static SeededRandom Drawing(int r, int n) => new() { state = (uint)(((ulong)r << 32) / (ulong)n + 1) };

    [Theory]
    [InlineData(new[] { 0, 5 }, 0, 0)]  // the first entry also wins the draw of 0, whatever its weight
    [InlineData(new[] { 0, 5 }, 1, 1)]
    [InlineData(new[] { 0, 5 }, 5, 1)]
    [InlineData(new[] { 0, 0 }, 0, 0)]  // all weights 0
    [InlineData(new[] { 1, 0, 3 }, 1, 0)]
    [InlineData(new[] { 1, 0, 3 }, 2, 2)]
    [InlineData(new[] { 1, 0, 3 }, 4, 2)]
    [InlineData(new[] { 2, 2, 2 }, 3, 1)]
    public void The_draw_falls_on_the_first_entry_whose_running_sum_reaches_it(int[] weights, int r, int expected)
    {
        int total = 0;
        foreach (int w in weights)
            total += w;

        // The bound is the sum plus one because the draw runs from 0 to the sum inclusive: weights
        // 1, 0, 3 allow draws 0 to 4.
        Assert.Equal(expected, DropItemOnDeadSystem.LuckDraw(weights, Drawing(r, total + 1)));
    }

    [Fact]
    public void The_callers_generator_does_not_advance()
    {
        var random = new SeededRandom(7u);
        uint state = random.state;

        DropItemOnDeadSystem.LuckDraw([1, 2], random);

        Assert.Equal(state, random.state);
    }

    [Fact]
    public void No_weights_is_refused() =>
        Assert.Throws<ArgumentException>(() => DropItemOnDeadSystem.LuckDraw([], new SeededRandom(1u)));

    [Fact]
    public void Over_every_state_the_weights_1_0_3_split_two_to_three_and_never_draw_the_second()
    {
        var counts = new int[3];
        // The step is 2^32 / 1000 rounded down, so the states spread evenly over the uint range
        // without wrapping. Draws 0 and 1 out of five reach the first entry, hence about 400 hits.
        for (uint i = 0; i < 1000; i++)
            counts[DropItemOnDeadSystem.LuckDraw([1, 0, 3], new SeededRandom { state = i * 4294967u })]++;

        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0], 390, 410);
    }
}
