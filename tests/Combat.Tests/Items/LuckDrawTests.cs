using Combat.Items;
using Mathematics;

namespace Combat.Tests.Items;

public sealed class LuckDrawTests
{
    // Weights 1, 0, 3: r = (state × 5) >> 32 lies in 0..4; r 0 and 1 give the first entry, 2 to 4 the third.
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(0x66666666u, 0)]
    [InlineData(0x66666667u, 2)]
    [InlineData(0xFFFFFFFFu, 2)]
    public void The_draw_reads_the_state_and_counts_the_cumulative_sums_below_it(uint state, int index)
    {
        var random = new SeededRandom { state = state };

        Assert.Equal(index, DropItemOnDeadSystem.LuckDraw([1, 0, 3], random));
        Assert.Equal(state, random.state);
    }

    [Fact]
    public void Over_every_state_the_weights_1_0_3_split_two_to_three_and_never_draw_the_second()
    {
        var counts = new int[3];
        for (uint i = 0; i < 1000; i++)
            counts[DropItemOnDeadSystem.LuckDraw([1, 0, 3], new SeededRandom { state = i * 4294967u })]++;

        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0], 390, 410);
    }
}
