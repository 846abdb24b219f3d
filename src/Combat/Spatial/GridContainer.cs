using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Combat.Spatial;

/// <summary>
/// A uniform grid over caller-owned points (x, y, radius) around a centre given at each build. Each point sits in its
/// home cell and is copied into the rings of cells its radius reaches, up to a fixed reach, so a query looks only at
/// the cells its own radius reaches; every hit is confirmed by an exact distance test. The cells, slots and centre are
/// shared by every copy of the value, so a copy taken before a build sees that build. Builds run on one thread; queries
/// only read and may run concurrently once a build has finished.
/// </summary>
public partial struct GridContainer : IDisposable
{
    // Reach of the ring copies and of queries, in world units.
    private const float ReachWorldUnits = 5f;

    private readonly float _cellSize;

    // 1 / cell size when that is exact (a power of two), where the product equals the quotient bit for bit; else 0.
    private readonly float _cellsPerUnit;
    private readonly int _width;
    private readonly int _height;
    private readonly int _maxRadius;
    private readonly int _cellCapacity;
    private readonly Storage? _storage;
    private int _cellFullCount;

    /// <summary>The points a build reads; the grid does not own them.</summary>
    public Vector3[] Points;

    /// <param name="width">Whole world units; the grid has ceil(width / cellSize) columns.</param>
    /// <param name="height">Whole world units; the grid has ceil(height / cellSize) rows.</param>
    public GridContainer(Vector3[] points, float cellSize, int width, int height, int cellCapacity)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A grid's cell size must be a positive finite number of world units.");
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"A grid of {width} x {height} world units has no cells; give both sizes as 1 or more.");
        ArgumentOutOfRangeException.ThrowIfNegative(cellCapacity);
        Points = points;
        _cellSize = cellSize;
        _cellsPerUnit = (BitConverter.SingleToInt32Bits(cellSize) & 0x007F_FFFF) == 0 ? 1f / cellSize : 0f;
        _width = (int)MathF.Ceiling(width / cellSize);
        _height = (int)MathF.Ceiling(height / cellSize);
        _cellCapacity = cellCapacity;
        _maxRadius = (int)MathF.Ceiling(ReachWorldUnits / cellSize);
        _cellFullCount = 0;
        int cells = (_width + 1) * (_height + 1);
        // The storage is sized here, so no build allocates; the lists stay empty until the first build.
        _storage = new Storage(new int[cells], new Vector4[cells * cellCapacity], BuildRingOffsets(cellSize, _maxRadius))
        {
            LastIds = new float[cells],
        };
    }

    public readonly bool IsCreated => _storage is { IsDisposed: false };

    public readonly float CellSize => _cellSize;

    /// <summary>Number of columns.</summary>
    public readonly int Width => _width;

    /// <summary>Number of rows.</summary>
    public readonly int Height => _height;

    public readonly int CellCapacity => _cellCapacity;

    /// <summary>Reach in rings of cells.</summary>
    public readonly int MaxRadius => _maxRadius;

    /// <summary>Insertions refused by full cells in this value's last build.</summary>
    public readonly int CellFullCount => _cellFullCount;

    /// <summary>The centre of the last build.</summary>
    public readonly Vector2 CenterPos => _storage?.CenterPos ?? default;

    /// <summary>
    /// Indexes the first <paramref name="length"/> points around <paramref name="centerPos"/>, replacing the previous
    /// content. A point refused by its full home cell, or outside the grid, is absent for this build.
    /// </summary>
    public void Build(int length, Vector2 centerPos)
    {
        var storage = _storage;
        if (storage is not { IsDisposed: false })
            ThrowNotCreated();
        if (length < 0 || length > 0 && (Points == null || Points.Length < length))
            ThrowTooFewPoints(length, Points?.Length ?? 0);
        storage.CenterPos = centerPos;
        storage.Built = length;
        // A slot past its cell's count is never read, so clearing the counts empties every cell.
        Array.Clear(storage.Counts, 0, storage.CountsLength);
        EnsureCapacity();
        _cellFullCount = Insert(storage, length, centerPos);
    }

    /// <summary>Frees the cells, slots, centre and ring offsets for every copy; the points belong to the caller.</summary>
    public readonly void Dispose() => _storage?.Release();

    private readonly void EnsureCapacity()
    {
        var storage = _storage!;
        int cells = (_width + 1) * (_height + 1);
        if (storage.CountsLength < cells)
        {
            if (storage.Counts.Length < cells)
                Array.Resize(ref storage.Counts, cells);
            if (storage.LastIds.Length < cells)
                Array.Resize(ref storage.LastIds, cells);
            Array.Clear(storage.Counts, storage.CountsLength, cells - storage.CountsLength);
            storage.CountsLength = cells;
        }
        int slots = cells * _cellCapacity;
        if (storage.Permutation.Length < slots)
            Array.Resize(ref storage.Permutation, slots);
    }

    // Every point in index order, so a full cell keeps the lowest indices; returns the insertions refused. Cells that
    // hold nothing refuse every point, inside the grid or out.
    private readonly int Insert(Storage storage, int length, Vector2 centerPos)
    {
        var counts = storage.Counts.AsSpan(0, storage.CountsLength);
        var lastIds = storage.LastIds.AsSpan(0, storage.CountsLength);
        var slots = storage.Permutation;
        var points = Points.AsSpan(0, length);
        int capacity = _cellCapacity;
        int refused = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var point = points[i];
            var q = new Vector2(point.X, point.Y) - centerPos;
            float radius = point.Z;
            int cell = CellOf(q);
            if (cell < 0)
            {
                if (capacity == 0)
                    refused++;
                continue;
            }
            int count = counts[cell];
            if (count >= capacity)
            {
                refused++;
                continue;
            }
            float id = i + 1;
            var slot = new Vector4(q.X, q.Y, id, radius);
            slots[cell * capacity + count] = slot;
            counts[cell] = count + 1;
            lastIds[cell] = id;
            if (!(radius > 0f))
                continue;
            foreach (var offset in GetExtentOffsets(radius))
            {
                cell = CellOf(q + offset);
                if (cell < 0)
                    continue;
                count = counts[cell];
                if (count >= capacity)
                {
                    refused++;
                    continue;
                }
                // Points go in by index, so a copy of this one already in the cell is the last one put there.
                if (count > 0 && lastIds[cell] == id)
                    continue;
                slots[cell * capacity + count] = slot;
                counts[cell] = count + 1;
                lastIds[cell] = id;
            }
        }
        return refused;
    }

    // The cell index of a position relative to the centre, or -1 outside the grid. Truncation toward zero makes the
    // row and column through the centre twice as wide as the others; the column numbered _width shares its cells with
    // column 0 of the next row.
    private readonly int CellOf(Vector2 p)
    {
        long column = (long)(int)InCells(p.X) + _width / 2;
        long row = (long)(int)InCells(p.Y) + _height / 2;
        if (column < 0 || column > _width || row < 0 || row > _height)
            return -1;
        return (int)(column + _width * row);
    }

    // The cell of a position relative to the centre: its first slot, used count and cell index, or -1, 0 and 0 outside
    // the grid.
    private readonly int TryGetIndex(Vector2 p, out int count, out int cellIndex)
    {
        cellIndex = CellOf(p);
        if (cellIndex < 0)
        {
            count = 0;
            cellIndex = 0;
            return -1;
        }
        count = _storage!.Counts[cellIndex];
        return cellIndex * _cellCapacity;
    }

    private readonly float InCells(float units) => _cellsPerUnit != 0f ? units * _cellsPerUnit : units / _cellSize;

    // The cell index for the box query, with the row clamped into the grid and the column clamped into its row.
    private readonly int TryGetBaseIndex(Vector2 p)
    {
        long column = (long)(int)InCells(p.X) + _width / 2;
        long row = Math.Clamp((long)(int)InCells(p.Y) + _height / 2, 0, _height);
        if (column < 0)
            return (int)(row * _width);
        if (column > _width)
            return (int)((row + 1) * _width - 1);
        return (int)(column + row * _width);
    }

    // Rings 1 to n, n = ceil(radius / cellSize) capped at the reach; none for a radius of 0, below 0 or NaN.
    private readonly ReadOnlySpan<Vector2> GetExtentOffsets(float radius)
    {
        int n = Math.Clamp((int)MathF.Ceiling(radius / _cellSize), 0, _maxRadius);
        return _storage!.ExtentArray.AsSpan(0, 4 * n * (n + 1));
    }

    // Ring k holds the 8k cells at Chebyshev distance k: the four on the axes, then the pairs off the axes, then the
    // four corners.
    private static Vector2[] BuildRingOffsets(float cellSize, int maxRadius)
    {
        var offsets = new Vector2[4 * maxRadius * (maxRadius + 1)];
        int at = 0;
        for (int k = 1; k <= maxRadius; k++)
        {
            float a = k * cellSize;
            for (int j = 0; j <= k; j++)
            {
                float b = j * cellSize;
                if (j == 0)
                {
                    offsets[at++] = new Vector2(-a, 0f);
                    offsets[at++] = new Vector2(a, 0f);
                    offsets[at++] = new Vector2(0f, a);
                    offsets[at++] = new Vector2(0f, -a);
                }
                else if (MathF.Abs(a - b) < 1e-5f)
                {
                    offsets[at++] = new Vector2(a, a);
                    offsets[at++] = new Vector2(-a, a);
                    offsets[at++] = new Vector2(a, -a);
                    offsets[at++] = new Vector2(-a, -a);
                }
                else
                {
                    offsets[at++] = new Vector2(a, b);
                    offsets[at++] = new Vector2(a, -b);
                    offsets[at++] = new Vector2(-a, -b);
                    offsets[at++] = new Vector2(-a, b);
                    offsets[at++] = new Vector2(b, a);
                    offsets[at++] = new Vector2(-b, a);
                    offsets[at++] = new Vector2(-b, -a);
                    offsets[at++] = new Vector2(b, -a);
                }
            }
        }
        return offsets;
    }

    [DoesNotReturn]
    private static void ThrowNotCreated() =>
        throw new InvalidOperationException("This grid was disposed or never constructed; make a new GridContainer before building it.");

    [DoesNotReturn]
    private static void ThrowTooFewPoints(int length, int available) =>
        throw new ArgumentOutOfRangeException(nameof(length), length,
            $"A build of {length} points needs that many in Points, which holds {available}; grow the point storage first.");

    private sealed class Storage(int[] counts, Vector4[] permutation, Vector2[] extentArray)
    {
        // Cell count of each cell; empty until the first build.
        public int[] Counts = counts;
        public int CountsLength;

        // The id of the point last put in each cell, beside its slots; read only where the cell's count is above 0.
        public float[] LastIds = [];

        // _cellCapacity slots per cell: (x - centre.x, y - centre.y, index + 1, radius).
        public Vector4[] Permutation = permutation;
        public Vector2[] ExtentArray = extentArray;
        public Vector2 CenterPos;

        // Points indexed by the last build; slot ids run from 1 to this.
        public int Built;
        public bool IsDisposed;

        public void Release()
        {
            IsDisposed = true;
            Counts = [];
            LastIds = [];
            CountsLength = 0;
            Built = 0;
            Permutation = [];
            ExtentArray = [];
        }
    }
}
