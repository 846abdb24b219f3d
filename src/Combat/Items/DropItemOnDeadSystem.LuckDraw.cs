using Mathematics;

namespace Combat.Items;

public sealed partial class DropItemOnDeadSystem
{
    /// <summary>
    /// An index drawn by weight from the generator's current state, which is read and not advanced:
    /// r = (state × (sum of the weights + 1)) >> 32, and the index is the number of cumulative sums below r. So index 0
    /// stands for its weight + 1, and no other index of weight 0 is drawn.
    /// </summary>
    public static int LuckDraw(ReadOnlySpan<int> weights, SeededRandom random)
    {
        long sum = 0;
        foreach (int weight in weights)
            sum += weight;
        long r = (long)(((ulong)random.state * (uint)(sum + 1)) >> 32);
        for (int i = weights.Length - 1; i >= 0; i--)
        {
            if (sum < r)
                return i + 1;
            sum -= weights[i];
        }
        return 0;
    }
}
