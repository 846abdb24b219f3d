using Mathematics;

namespace Combat.Items;

public sealed partial class DropItemOnDeadSystem
{
    /// <summary>
    /// A weighted draw: r = (state × (T + 1)) >> 32 from the generator's current state, which is read and not
    /// advanced (T the sum of the weights), and the first index whose running sum reaches r wins. Index 0 wins
    /// w[0] + 1 of the T + 1 outcomes and every other index i wins w[i], so all weights 0 give index 0. An empty list
    /// throws.
    /// </summary>
    public static int LuckDraw(ReadOnlySpan<int> weightArray, SeededRandom random)
    {
        if (weightArray.IsEmpty)
            throw new ArgumentException("LuckDraw was given no weights; pass at least one weight.", nameof(weightArray));
        long sum = 0;
        foreach (int weight in weightArray)
            sum += weight;
        long r = (long)(((ulong)random.state * (uint)(sum + 1)) >> 32);
        for (int i = weightArray.Length - 1; i >= 0; i--)
        {
            if (sum < r)
                return i + 1;
            sum -= weightArray[i];
        }
        return 0;
    }
}
