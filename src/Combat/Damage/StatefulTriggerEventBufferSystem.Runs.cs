using System.Runtime.InteropServices;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Damage;

// The collect passes as jobs. A pass finds each overlap from its own shape alone, so the shapes are cut into runs that
// go side by side; the merge sorts the pairs, and pairs that sort equal are equal in every field, so the event buffers
// come out the same in whatever order the runs add their pairs.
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

        // Pairs a spread run gathers before it adds them to the tick's list.
        private const int HandOverAt = 256;

        private ShapeRun[] _runs = new ShapeRun[64];
        private List<StatefulTriggerEvent>[] _found = [];
        private int[][] _hits = [new int[MaxHitsPerShape]];
        private Entity[] _targets = [];
        private WorldTransform[] _targetTransforms = [];
        private int _targetCount;
        private readonly object _gate = new();
        private List<StatefulTriggerEvent>? _current;
        private int _count;
        private int _shapes;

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

        /// <summary>
        /// Appends every run's pairs to <paramref name="current"/>: in run order on one thread, in no fixed order when
        /// spread over the workers.
        /// </summary>
        public void Collect(List<StatefulTriggerEvent> current, int spreadFrom)
        {
            if (_shapes < spreadFrom || _count < 2 || JobItems.ThreadCount == 1)
            {
                for (int i = 0; i < _count; i++)
                    Execute(_runs[i], 0, _runs[i].Count, current, _hits[0]);
            }
            else
            {
                EnsureRunLists();
                _current = current;
                var job = new CollectJob(this);
                JobItems.Run(ref job, _count, true);
                _current = null;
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
                _found[i] = new List<StatefulTriggerEvent>(HandOverAt + MaxHitsPerShape);
                _hits[i] ??= new int[MaxHitsPerShape];
            }
        }

        // A spread run goes shape by shape and hands its pairs over in small batches, so its list never grows
        // past one batch and one shape's hits, whatever shapes the run is given.
        private void RunSpread(int run)
        {
            var r = _runs[run];
            var found = _found[run];
            for (int s = 0; s < r.Count; s++)
            {
                Execute(r, s, 1, found, _hits[run]);
                if (found.Count >= HandOverAt)
                    HandOver(found);
            }
            HandOver(found);
        }

        private void HandOver(List<StatefulTriggerEvent> found)
        {
            if (found.Count == 0)
                return;
            lock (_gate)
                _current!.AddRange(CollectionsMarshal.AsSpan(found));
            found.Clear();
        }

        private void Execute(in ShapeRun r, int offset, int count, List<StatefulTriggerEvent> output, int[] hits)
        {
            var chunk = r.Chunk;
            int start = r.Start + offset;
            var entities = chunk.Entities.Slice(start, count);
            var transforms = chunk.Read<WorldTransform>().Slice(start, count);
            switch (r.Pass)
            {
                case ShapePass.Spheres:
                    CollectTriggerEvents(entities, transforms, chunk.Read<SphereColliderData>().Slice(start, count), r.Grid!, hits, output);
                    break;
                case ShapePass.Boxes:
                    CollectBoxTriggerEvents(entities, transforms, chunk.Read<BoxColliderData>().Slice(start, count), r.Grid!, hits, output);
                    break;
                case ShapePass.Sectors:
                    CollectSectorTriggerEvents(entities, transforms, chunk.Read<SectorColliderData>().Slice(start, count), r.Grid!, hits, output);
                    break;
                case ShapePass.Polygons:
                    CollectPolygonTriggerEvents(entities, transforms, chunk.Read<PolygonColliderData>().Slice(start, count), r.Grid!, hits, output);
                    break;
                default:
                    CollectPlayerTriggerEvent(chunk, start, count, _targets.AsSpan(0, _targetCount), _targetTransforms.AsSpan(0, _targetCount), output);
                    break;
            }
        }

        private readonly struct CollectJob(ShapeRuns runs) : IJobItem
        {
            public void Execute(int item) => runs.RunSpread(item);
        }
    }
}
