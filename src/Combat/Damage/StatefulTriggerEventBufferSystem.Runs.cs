using System.Runtime.InteropServices;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Damage;

// The collect passes as jobs. A pass finds each overlap from its own shape alone, so the shapes are cut into runs that
// go side by side, each into its own list; the merge sorts the pairs, so the event buffers come out the same however
// the runs were spread.
public sealed partial class StatefulTriggerEventBufferSystem
{
    private enum ShapePass : byte
    {
        Spheres,
        Boxes,
        Sectors,
        Polygons,
        PlayerSide,
    }

    private readonly record struct ShapeRun(ArchetypeChunk Chunk, int Start, int Count, ShapePass Pass, GridLayer? Grid);

    private sealed class ShapeRuns
    {
        // Shapes per run: a grid query costs far more than the player side's few distance tests.
        private const int GridShapesPerRun = 64;
        private const int PlayerShapesPerRun = 1024;

        private ShapeRun[] _runs = new ShapeRun[64];
        private List<StatefulTriggerEvent>[] _found = [];
        private int[][] _hits = [new int[MaxHitsPerShape]];
        private Entity[] _targets = [];
        private WorldTransform[] _targetTransforms = [];
        private int _targetCount;
        private int _count;
        private int _shapes;
        private int _runRoom = 256;

        public void Begin()
        {
            _count = 0;
            _shapes = 0;
            _targetCount = 0;
        }

        public void SetTargets(Entity[] targets, WorldTransform[] transforms, int count)
        {
            _targets = targets;
            _targetTransforms = transforms;
            _targetCount = count;
        }

        public void Add(EntityQuery shapes, ShapePass pass, GridLayer? grid)
        {
            int per = pass == ShapePass.PlayerSide ? PlayerShapesPerRun : GridShapesPerRun;
            foreach (var chunk in shapes.Chunks)
            {
                for (int start = 0; start < chunk.Count; start += per)
                {
                    if (_count == _runs.Length)
                        Array.Resize(ref _runs, _count * 2);
                    _runs[_count++] = new ShapeRun(chunk, start, Math.Min(per, chunk.Count - start), pass, grid);
                }
                _shapes += chunk.Count;
            }
        }

        /// <summary>Appends every run's pairs to <paramref name="current"/>, in run order.</summary>
        public void Collect(List<StatefulTriggerEvent> current, int spreadFrom)
        {
            if (_shapes < spreadFrom || _count < 2 || JobItems.ThreadCount == 1)
            {
                for (int i = 0; i < _count; i++)
                    Execute(i, current, _hits[0]);
            }
            else
            {
                EnsureRunLists();
                var job = new CollectJob(this);
                JobItems.Run(ref job, _count, true);
                int total = current.Count;
                for (int i = 0; i < _count; i++)
                    total += _found[i].Count;
                current.EnsureCapacity(total);
                int most = 0;
                for (int i = 0; i < _count; i++)
                {
                    current.AddRange(CollectionsMarshal.AsSpan(_found[i]));
                    most = Math.Max(most, _found[i].Count);
                    _found[i].Clear();
                }
                // Any run may get the shapes of the fullest one next time: every list grows to it at once, so lists
                // grow only when the most pairs of a run so far rises, not once for each list.
                if (most > _runRoom)
                {
                    _runRoom = most;
                    foreach (var list in _found)
                        list.EnsureCapacity(most);
                }
            }
            Array.Clear(_runs, 0, _count);
            _count = 0;
        }

        private void EnsureRunLists()
        {
            if (_found.Length >= _count)
                return;
            int size = Math.Max(_count, 2 * _found.Length);
            int had = _found.Length;
            Array.Resize(ref _found, size);
            Array.Resize(ref _hits, size);
            for (int i = had; i < size; i++)
            {
                _found[i] = new List<StatefulTriggerEvent>(_runRoom);
                _hits[i] ??= new int[MaxHitsPerShape];
            }
        }

        private void Execute(int run, List<StatefulTriggerEvent> output, int[] hits)
        {
            var r = _runs[run];
            var chunk = r.Chunk;
            var entities = chunk.Entities.Slice(r.Start, r.Count);
            var transforms = chunk.Read<WorldTransform>().Slice(r.Start, r.Count);
            switch (r.Pass)
            {
                case ShapePass.Spheres:
                    CollectTriggerEvents(entities, transforms, chunk.Read<SphereColliderData>().Slice(r.Start, r.Count), r.Grid!, hits, output);
                    break;
                case ShapePass.Boxes:
                    CollectBoxTriggerEvents(entities, transforms, chunk.Read<BoxColliderData>().Slice(r.Start, r.Count), r.Grid!, hits, output);
                    break;
                case ShapePass.Sectors:
                    CollectSectorTriggerEvents(entities, transforms, chunk.Read<SectorColliderData>().Slice(r.Start, r.Count), r.Grid!, hits, output);
                    break;
                case ShapePass.Polygons:
                    CollectPolygonTriggerEvents(entities, transforms, chunk.Read<PolygonColliderData>().Slice(r.Start, r.Count), r.Grid!, hits, output);
                    break;
                default:
                    CollectPlayerTriggerEvent(chunk, r.Start, r.Count, _targets.AsSpan(0, _targetCount), _targetTransforms.AsSpan(0, _targetCount), output);
                    break;
            }
        }

        private readonly struct CollectJob(ShapeRuns runs) : IJobItem
        {
            public void Execute(int item) => runs.Execute(item, runs._found[item], runs._hits[item]);
        }
    }

    private struct ClearJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var buffers = chunk.Buffers<StatefulTriggerEvent>();
            for (int i = 0; i < buffers.Length; i++)
                buffers[i].Clear();
        }
    }
}
