using Mathematics;

namespace Combat.Items;

public sealed partial class DropItemOnDeadSystem
{
    /// <summary>
    /// A weighted draw: r is drawn in [0, T] from the generator's current state (T the sum of the weights) and the
    /// first index whose running sum reaches r wins. Index 0 wins w[0] + 1 of the T + 1 outcomes and every other index
    /// i wins w[i], so all weights 0 give index 0. The generator is a copy: the caller's does not advance. An empty
    /// list throws.
    /// </summary>
    public static int LuckDraw(ReadOnlySpan<int> weightArray, SeededRandom random)
    {
        if (weightArray.IsEmpty)
            throw new ArgumentException("LuckDraw was given no weights; pass at least one weight.", nameof(weightArray));
        int n = weightArray.Length;
        Span<int> sums = n <= 64 ? stackalloc int[n] : new int[n];
        int sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum = unchecked(sum + weightArray[i]);
            sums[i] = sum;
        }
        int r = (int)random.NextUInt(unchecked((uint)(sum + 1)));
        for (int i = n - 1; i >= 0; i--)
        {
            if (sums[i] < r)
                return i + 1;
        }
        return 0;
    }
}
