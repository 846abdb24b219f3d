using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Combat.Spatial;

public partial struct GridContainer
{
    private const float QueryDeg2Rad = 0.017453292f;

    /// <summary>
    /// Writes to the start of <paramref name="output"/> the index of every point whose circle meets the circle around
    /// <paramref name="pos"/>, each once, in scan order (the query's own cell, then ring 1, ring 2 ..., slots in insertion
    /// order), and returns their number. Stops when the output is full. A grid never built finds nothing.
    /// </summary>
    public readonly int QueryRange(Vector2 pos, float radius, Span<int> output)
    {
        var storage = _storage;
        if (storage == null || storage.CountsLength == 0)
            return 0;
        var q = pos - storage.CenterPos;
        var seen = SeenMarks(storage.Built);
        int n = ScanCell(q, q, radius, output, 0, seen);
        if (radius != 0f && n < output.Length)
        {
            foreach (var offset in GetExtentOffsets(radius))
            {
                if (n >= output.Length)
                    break;
                n += ScanCell(q + offset, q, radius, output, n, seen);
            }
        }
        // Slots hold index + 1; the marks are left cleared for the next query on this thread.
        for (int i = 0; i < n; i++)
            output[i]--;
        return ClearMarks(seen, output, n);
    }

    /// <summary>
    /// Writes the index of every point whose circle meets the box of half sizes <paramref name="extent"/> centred on
    /// <paramref name="pos"/> and turned clockwise by <paramref name="rotation"/> degrees, each once, and returns their
    /// number; every entry from that number on holds -1. A grid never built finds nothing and leaves the result as it was.
    /// </summary>
    public readonly int QueryRangeAABB(Vector2 pos, float rotation, in Vector2 extent, Span<int> result)
    {
        var storage = _storage;
        if (storage == null || storage.CountsLength == 0)
            return 0;
        result.Fill(-1);
        if (result.IsEmpty)
            return 0;
        var p = pos - storage.CenterPos;
        float angle = rotation * QueryDeg2Rad;
        float c = MathF.Cos(angle);
        float n = MathF.Sin(angle);
        var box = new Matrix3x2(c, -n, n, c, p.X, p.Y);
        Matrix3x2.Invert(box, out var inverse);
        var local = new AABB2D(Vector2.Zero, extent);
        var bounds = AABB2D.Transform(box, local);
        var lo = bounds.Min;
        var hi = bounds.Max;
        int bottomLeft = TryGetBaseIndex(lo);
        int topRight = TryGetBaseIndex(hi);
        int bottomRight = TryGetBaseIndex(new Vector2(hi.X, lo.Y));
        // The bounding box's top row and right-hand column are visited too: a point of radius 0 there has no copy in
        // the cells below or to the left through which it could be found.
        int rows = (topRight - bottomRight) / _width + 1;
        var counts = storage.Counts;
        var slots = storage.Permutation;
        var seen = SeenMarks(storage.Built);
        int hits = 0;
        for (int k = 0; k < rows; k++)
        {
            for (int baseIndex = bottomLeft; baseIndex <= bottomRight; baseIndex++)
            {
                int cell = baseIndex + k * _width;
                if (cell < 0)
                    ThrowNegativeCell(cell, baseIndex, k * _width, _width);
                int first = cell * _cellCapacity;
                int count = counts[cell];
                for (int s = first; s < first + count; s++)
                {
                    var slot = slots[s];
                    var b = Vector2.Transform(new Vector2(slot.X, slot.Y), inverse);
                    if (!(local.DistanceSq(b) <= slot.W * slot.W))
                        continue;
                    int id = (int)slot.Z;
                    if (!Mark(seen, id))
                        continue;
                    result[hits++] = id - 1;
                    if (hits == result.Length)
                        return ClearMarks(seen, result, hits);
                }
            }
        }
        return ClearMarks(seen, result, hits);
    }

    /// <summary>Whether the circle touches or overlaps the box.</summary>
    public static bool CheckCollision(AABB2D box, Vector2 center, float radius) => box.DistanceSq(center) <= radius * radius;

    /// <summary>Turns a point clockwise by <paramref name="rotation"/> radians, scales it, then moves it by the translation.</summary>
    public static Matrix3x2 TRS(Vector2 translation, float rotation, float scale)
    {
        float c = MathF.Cos(rotation);
        float n = MathF.Sin(rotation);
        return new Matrix3x2(c * scale, -n * scale, n * scale, c * scale, translation.X, translation.Y);
    }

    // The hits of one cell, written from output[start] on; a point already marked as found is dropped.
    private readonly int ScanCell(Vector2 sample, Vector2 q, float radius, Span<int> output, int start, ulong[] seen)
    {
        int room = output.Length - start;
        if (room <= 0)
            return 0;
        int first = TryGetIndex(sample, out int count, out _);
        if (first < 0)
            return 0;
        var slots = _storage!.Permutation;
        int hits = 0;
        for (int s = first; s < first + count; s++)
        {
            var slot = slots[s];
            float dx = slot.X - q.X;
            float dy = slot.Y - q.Y;
            float reach = slot.W + radius;
            if (!(dx * dx + dy * dy <= reach * reach))
                continue;
            int id = (int)slot.Z;
            if (!Mark(seen, id))
                continue;
            output[start + hits] = id;
            if (++hits == room)
                return hits;
        }
        return hits;
    }

    // One bit per slot id (index + 1) of the points queried, so a point copied into several cells is reported once
    // without searching the hits so far. Each thread has its own marks, all clear between queries.
    [ThreadStatic]
    private static ulong[]? t_seen;

    private static ulong[] SeenMarks(int points)
    {
        int words = (points >> 6) + 1;
        var seen = t_seen;
        if (seen == null || seen.Length < words)
            t_seen = seen = new ulong[Math.Max(words, 2 * (seen?.Length ?? 0))];
        return seen;
    }

    // Marks the id and tells whether it was unmarked.
    private static bool Mark(ulong[] seen, int id)
    {
        ref ulong word = ref seen[id >> 6];
        ulong bit = 1UL << id;
        if ((word & bit) != 0)
            return false;
        word |= bit;
        return true;
    }

    private static int ClearMarks(ulong[] seen, ReadOnlySpan<int> indices, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int id = indices[i] + 1;
            seen[id >> 6] &= ~(1UL << id);
        }
        return count;
    }

    [DoesNotReturn]
    private static void ThrowNegativeCell(int cell, int baseIndex, int rowStep, int width) =>
        throw new InvalidOperationException(string.Format("blBaseIndex : {0}, x: {1}, y: {2}, _width: {3}", cell, baseIndex, rowStep, width));
}
