using System.Globalization;
using System.Numerics;
using Combat.Core;
using Combat.Presentation.Pools;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Lays the ground as pooled map cells around the player's cell, 5 wide and 7 high, releasing cells that fall out of
/// that window. Without a cell template when it starts, it switches itself off for the battle.
/// </summary>
[InGroup(typeof(PresentationSystemGroup)), After(typeof(RenderSystemGroup)), AlwaysUpdate]
public sealed class WorldStreamingSystem : SystemBase
{
    private static readonly (int X, int Y)[] _offsets =
    [
        (0, 0), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1), (0, 2), (0, -2), (1, 2), (1, -2),
        (-1, 2), (-1, -2), (2, 0), (2, 1), (2, -1), (2, 2), (2, -2), (-2, 0), (-2, 1), (-2, -1), (-2, 2), (-2, -2),
        (0, 3), (0, -3), (1, -3), (1, 3), (-1, 3), (-1, -3), (2, 3), (2, -3), (-2, 3), (-2, -3),
    ];

    private const float _mapElevation = -0.001f;

    // Names of cells laid before, so walking back over ground makes no new strings; a long walk away starts afresh.
    // Sized for all of them at once, so a new cell costs its name alone.
    private const int MaxNames = 1024;

    private readonly Dictionary<(int X, int Y), string> _names = new(MaxNames);
    private readonly Dictionary<(int X, int Y), ViewObject> _loadedCells = new();
    private readonly List<(int X, int Y)> _loadBuffer = new(37);
    private readonly List<(int X, int Y)> _unloadBuffer = new(36);
    private readonly GameObjectPools _pools = new();
    private ViewObject? _mapPrefab;
    private Vector2 _mapSize;

    public IReadOnlyDictionary<(int X, int Y), ViewObject> LoadedCells => _loadedCells;

    protected override void OnStartRunning()
    {
        _mapPrefab = CombatContext.Instance?.resLoader.GetMapController()?.mapCell;
        if (!EngineObject.IsAlive(_mapPrefab))
        {
            _mapPrefab = null;
            Enabled = false;
            return;
        }
        var box = _mapPrefab!.GetComponent<FakeBoxCollider>()?.size ?? Vector3.One;
        _mapSize = new Vector2(box.X, box.Y) * _mapPrefab.LocalScale.X;
        // Cells of an earlier run go back to the pool, so a restart lays the ground from the same objects.
        foreach (var cell in _loadedCells.Values)
            _pools.Release(cell);
        _loadedCells.Clear();
        for (int i = 0; i < _offsets.Length; i++)
        {
            var cell = _pools.GetOrCreate(_mapPrefab, null);
            if (cell != null)
                _pools.Release(cell);
        }
    }

    protected override void OnUpdate()
    {
        if (_mapPrefab == null || CombatContext.Instance is not { } context)
            return;
        var center = CellOf(context.playerPos, _mapSize);
        _loadBuffer.Clear();
        foreach (var (x, y) in _offsets)
            _loadBuffer.Add((x + center.X, y + center.Y));
        _unloadBuffer.Clear();
        foreach (var coordinate in _loadedCells.Keys)
        {
            if (!_loadBuffer.Contains(coordinate))
                _unloadBuffer.Add(coordinate);
        }
        foreach (var coordinate in _unloadBuffer)
        {
            _pools.Release(_loadedCells[coordinate]);
            _loadedCells.Remove(coordinate);
        }
        foreach (var (x, y) in _loadBuffer)
        {
            if (_loadedCells.ContainsKey((x, y)))
                continue;
            var cell = _pools.GetOrCreate(_mapPrefab, null);
            if (cell == null)
                continue;
            cell.Name = NameOf(x, y);
            cell.Position = new Vector3(_mapSize.X * x, _mapElevation, _mapSize.Y * y);
            _loadedCells[(x, y)] = cell;
        }
    }

    private string NameOf(int x, int y)
    {
        if (_names.TryGetValue((x, y), out var name))
            return name;
        if (_names.Count >= MaxNames)
            _names.Clear();
        name = string.Create(CultureInfo.InvariantCulture, stackalloc char[32], $"Cell_{x}:{y}");
        _names[(x, y)] = name;
        return name;
    }

    protected override void OnDestroy()
    {
        foreach (var cell in _loadedCells.Values)
            cell.Destroy();
        _loadedCells.Clear();
        if (EngineObject.IsAlive(_mapPrefab))
            _pools.Destroy(_mapPrefab!);
    }

    /// <summary>Gives every loaded cell the sprite; cells laid later keep the sprite their object last had.</summary>
    public void UpdateAllSpriteRender(Sprite sprite)
    {
        foreach (var cell in _loadedCells.Values)
        {
            if (cell.GetComponent<SpriteRenderer>() is { } renderer)
                renderer.Sprite = sprite;
        }
    }

    /// <summary>The cell holding a point; cell (0, 0) is centred on the origin.</summary>
    public static (int X, int Y) CellOf(Vector2 position, Vector2 cellSize) =>
        (Axis(position.X, cellSize.X), Axis(position.Y, cellSize.Y));

    private static int Axis(float v, float size) => (v < 0f ? -1 : 1) * (int)((size * 0.5f + MathF.Abs(v)) / size);
}
