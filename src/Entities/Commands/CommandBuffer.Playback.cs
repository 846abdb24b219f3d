namespace Entities;

public sealed partial class CommandBuffer
{
    private Entity[][] _resolved = [];
    private (int SortKey, int Stream, int Index)[] _order = [];

    /// <summary>
    /// Applies the recorded commands to <paramref name="manager"/>: the main thread's in recording order, then those
    /// recorded through parallel writers ordered by sort key (ties in each thread's recording order).
    /// </summary>
    public void Playback(EntityManager manager)
    {
        if (!IsCreated)
            throw new ObjectDisposedException(nameof(CommandBuffer), "This command buffer was disposed; create a new one.");
        if (_playedBack && !_multiPlayback)
            throw new InvalidOperationException("This command buffer was played back already; a buffer plays back once unless made for several playbacks.");
        _playedBack = true;
        SkippedCount = 0;
        PrepareResolution();
        for (int i = 0; i < _main.Count; i++)
            Apply(manager, _main, ref _main.Commands[i]);
        if (_parallel.Count > 0)
            PlayParallel(manager);
        if (!_multiPlayback)
        {
            _main.Clear();
            foreach (var stream in _parallel)
                stream.Clear();
        }
    }

    private void PrepareResolution()
    {
        int streams = _parallel.Count + 1;
        if (_resolved.Length < streams)
            Array.Resize(ref _resolved, streams);
        for (int s = 0; s < streams; s++)
        {
            var stream = s == 0 ? _main : _parallel[s - 1];
            var map = _resolved[s];
            if (map == null || map.Length < stream.DeferredCount + 1)
                _resolved[s] = map = new Entity[stream.DeferredCount + 1];
            else
                Array.Clear(map);
        }
    }

    private void PlayParallel(EntityManager manager)
    {
        int total = 0;
        foreach (var stream in _parallel)
            total += stream.Count;
        if (_order.Length < total)
            _order = new (int, int, int)[total];
        int n = 0;
        foreach (var stream in _parallel)
        {
            for (int i = 0; i < stream.Count; i++)
                _order[n++] = (stream.Commands[i].SortKey, stream.StreamId, i);
        }
        // Each sort key belongs to one run of one thread, so (key, index) is the order an inline run records in.
        Array.Sort(_order, 0, n, OrderComparer.Instance);
        for (int i = 0; i < n; i++)
        {
            var stream = _parallel[_order[i].Stream - 1];
            Apply(manager, stream, ref stream.Commands[_order[i].Index]);
        }
    }

    private sealed class OrderComparer : IComparer<(int SortKey, int Stream, int Index)>
    {
        public static readonly OrderComparer Instance = new();

        public int Compare((int SortKey, int Stream, int Index) a, (int SortKey, int Stream, int Index) b)
        {
            int c = a.SortKey.CompareTo(b.SortKey);
            if (c != 0)
                return c;
            c = a.Stream.CompareTo(b.Stream);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    private Entity Resolve(Entity entity)
    {
        if (entity.Index >= 0)
            return entity;
        var map = _resolved[entity.Version];
        int id = -entity.Index;
        return id < map.Length ? map[id] : Entity.Null;
    }

    private void Apply(EntityManager manager, CommandStream stream, ref Command command)
    {
        switch (command.Op)
        {
            case CommandOp.Create:
            {
                var archetype = stream.Objects[command.ObjectIndex] as Archetype;
                _resolved[stream.StreamId][-command.Entity.Index] = manager.CreateEntity(archetype == null ? default : new EntityArchetype(archetype));
                return;
            }
            case CommandOp.Instantiate:
            {
                var template = Resolve((Entity)stream.Objects[command.ObjectIndex]!);
                if (!manager.Exists(template))
                {
                    SkippedCount++;
                    return;
                }
                _resolved[stream.StreamId][-command.Entity.Index] = manager.Instantiate(template);
                return;
            }
        }

        var entity = Resolve(command.Entity);
        if (!manager.Exists(entity))
        {
            SkippedCount++;
            return;
        }
        switch (command.Op)
        {
            case CommandOp.Destroy:
                manager.DestroyEntity(entity);
                break;
            case CommandOp.AddType:
                manager.AddComponent(entity, command.TypeId);
                break;
            case CommandOp.AddValue:
                manager.AddComponent(entity, command.TypeId);
                WriteValue(manager, stream, ref command, entity);
                break;
            case CommandOp.SetValue:
                if (!manager.HasComponent(entity, command.TypeId))
                {
                    SkippedCount++;
                    break;
                }
                WriteValue(manager, stream, ref command, entity);
                break;
            case CommandOp.Remove:
                manager.RemoveComponent(entity, command.TypeId);
                break;
            case CommandOp.SetBuffer:
            {
                manager.AddComponent(entity, command.TypeId);
                manager.WriteObjectRaw(entity, command.TypeId, stream.Objects[command.ObjectIndex]);
                var info = TypeManager.GetInfo(command.TypeId);
                if (info.EntityOffsets.Length > 0)
                {
                    var (column, row) = manager.OpenColumnForWrite(entity, command.TypeId);
                    var bytes = info.Ops!.BufferBytes(column, row);
                    for (int at = 0; at < bytes.Length; at += info.Size)
                        RemapEntities(bytes.Slice(at, info.Size), info.EntityOffsets);
                }
                break;
            }
            case CommandOp.AppendBuffer:
            {
                if (!manager.HasComponent(entity, command.TypeId))
                {
                    SkippedCount++;
                    break;
                }
                var info = TypeManager.GetInfo(command.TypeId);
                var data = RemappedData(stream, ref command, info);
                var (column, row) = manager.OpenColumnForWrite(entity, command.TypeId);
                info.Ops!.AppendBytes(column, row, data);
                break;
            }
            case CommandOp.SetShared:
                manager.SetSharedRaw(entity, command.TypeId, stream.Objects[command.ObjectIndex]!);
                break;
            case CommandOp.SetObject:
                manager.AddComponent(entity, command.TypeId);
                manager.WriteObjectRaw(entity, command.TypeId, stream.Objects[command.ObjectIndex]);
                break;
            case CommandOp.SetName:
                manager.SetName(entity, (string)stream.Objects[command.ObjectIndex]!);
                break;
        }
    }

    private void WriteValue(EntityManager manager, CommandStream stream, ref Command command, Entity entity)
    {
        var info = TypeManager.GetInfo(command.TypeId);
        if (info.Kind != ComponentKind.Value)
            return;
        manager.WriteRaw(entity, command.TypeId, RemappedData(stream, ref command, info));
    }

    private byte[] _scratch = new byte[256];

    // The recorded bytes stay as recorded, so a buffer played back again resolves its deferred handles anew.
    private ReadOnlySpan<byte> RemappedData(CommandStream stream, ref Command command, ComponentTypeInfo info)
    {
        var data = stream.Data.AsSpan(command.DataOffset, command.DataLength);
        if (info.EntityOffsets.Length == 0)
            return data;
        if (_scratch.Length < data.Length)
            _scratch = new byte[data.Length];
        var copy = _scratch.AsSpan(0, data.Length);
        data.CopyTo(copy);
        RemapEntities(copy, info.EntityOffsets);
        return copy;
    }

    private void RemapEntities(Span<byte> value, int[] offsets)
    {
        foreach (int offset in offsets)
        {
            var slot = value.Slice(offset, System.Runtime.CompilerServices.Unsafe.SizeOf<Entity>());
            var recorded = System.Runtime.InteropServices.MemoryMarshal.Read<Entity>(slot);
            if (recorded.Index < 0)
            {
                var real = Resolve(recorded);
                System.Runtime.InteropServices.MemoryMarshal.Write(slot, in real);
            }
        }
    }
}
