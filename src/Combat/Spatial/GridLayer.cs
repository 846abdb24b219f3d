using System.Numerics;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Spatial;

/// <summary>
/// One grid of a battle with the lists beside it: point i of <see cref="Container"/> is <see cref="Points"/>[i], stands
/// for <see cref="Entities"/>[i] and, in a layer that keeps them, carries <see cref="CollisionDatas"/>[i]. The lists grow
/// together, so an index into one stays valid in the others; entries past the last build's count are stale.
/// </summary>
public sealed class GridLayer : IDisposable
{
    private readonly bool _hasCollisionDatas;
    private Vector3[] _points;
    private Entity[] _entities;
    private CollisionLayerData[] _collisionDatas;
    private GridContainer _container;

    /// <param name="room">Entries made at once, so rebuilds of an ordinary battle never grow the lists.</param>
    /// <param name="hasCollisionDatas">Whether the layer keeps each point's <see cref="CollisionLayerData"/>.</param>
    public GridLayer(int room, bool hasCollisionDatas = false)
    {
        _points = new Vector3[room];
        _entities = new Entity[room];
        _hasCollisionDatas = hasCollisionDatas;
        _collisionDatas = hasCollisionDatas ? new CollisionLayerData[room] : [];
    }

    /// <summary>The grid; not created until the layer is shaped.</summary>
    public GridContainer Container => _container;

    public Vector3[] Points => _points;

    public Entity[] Entities => _entities;

    /// <summary>Empty unless the layer keeps them.</summary>
    public CollisionLayerData[] CollisionDatas => _collisionDatas;

    /// <summary>Makes a new grid over the layer's points in place of the current one, which the caller disposes first.</summary>
    public void Shape(float cellSize, int width, int height, int cellCapacity) =>
        _container = new GridContainer(_points, cellSize, width, height, cellCapacity);

    /// <summary>
    /// Refills the lists with the units of <paramref name="query"/> in query order, each a point of the given radius,
    /// and builds the grid over them around <paramref name="center"/>; no units empties it.
    /// </summary>
    public void Rebuild(EntityQuery query, GridPointRadius radius, Vector2 center)
    {
        int n = query.CalculateEntityCount();
        if (n > 0)
        {
            Grow(n);
            int at = 0;
            foreach (var chunk in query.Chunks)
                at = Fill(chunk, radius, at);
        }
        Build(n, center);
    }

    /// <summary>Builds the grid over the first <paramref name="count"/> points around <paramref name="center"/>.</summary>
    public void Build(int count, Vector2 center)
    {
        _container.Points = _points;
        var build = new BuildJob(ref _container, center, count);
        build.Execute();
    }

    /// <summary>Frees the grid; the lists stay readable.</summary>
    public void Dispose() => _container.Dispose();

    private void Grow(int needed)
    {
        if (_points.Length >= needed && _entities.Length >= needed)
            return;
        int length = Math.Max(needed, _points.Length * 2);
        Array.Resize(ref _points, length);
        Array.Resize(ref _entities, length);
        if (_hasCollisionDatas)
            Array.Resize(ref _collisionDatas, length);
    }

    private int Fill(in ArchetypeChunk chunk, GridPointRadius radius, int at)
    {
        var entities = chunk.Entities;
        var transforms = chunk.Read<WorldTransform>();
        var points = _points.AsSpan(at, entities.Length);
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(transforms[i].Position, 0f);
        if (radius == GridPointRadius.RvoAgent)
        {
            var agents = chunk.Read<RvoAgent>();
            for (int i = 0; i < points.Length; i++)
                points[i].Z = agents[i].radius;
        }
        else if (radius == GridPointRadius.SphereCollider)
        {
            var spheres = chunk.Read<SphereColliderData>();
            for (int i = 0; i < points.Length; i++)
                points[i].Z = spheres[i].Radius;
        }
        entities.CopyTo(_entities.AsSpan(at));
        if (_hasCollisionDatas)
            chunk.Read<CollisionLayerData>().CopyTo(_collisionDatas.AsSpan(at));
        return at + entities.Length;
    }
}
