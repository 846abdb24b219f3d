using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>Where a command recorded through a parallel writer stands: its stream's id and its index there.</summary>
internal struct CommandRef
{
    public int Stream;
    public int Index;
}

public sealed partial class CommandBuffer
{
    private Entity[][] _resolved = [];
    private CommandStream[] _streams = [];

    // Playback order beyond the main stream: (stream id, index) of each parallel command.
    // With a storage, a byte array read as CommandRef[] (see ByteViews): its length counts bytes, _orderRoom entries.
    private CommandRef[] _order = [];
    private int _orderRoom;
    private int _mainCount;
    private int _total;

    /// <summary>
    /// Applies the recorded commands to <paramref name="manager"/>: the main thread's in recording order, then those
    /// recorded through parallel writers ordered by sort key (ties in each thread's recording order). A run of
    /// consecutive commands on one entity may be applied as one move to its final archetype; the outcome is the
    /// same as applying them one by one. Allocates nothing once the buffer and the world have warmed up. A buffer made
    /// for one playback is empty afterwards and records the next set without a <see cref="Clear"/>; one made for
    /// several keeps its commands for the next playback.
    /// </summary>
    public void Playback(EntityManager manager)
    {
        if (!IsCreated)
            throw new ObjectDisposedException(nameof(CommandBuffer), "This command buffer was disposed; create a new one.");
        _playedBack = true;
        SkippedCount = 0;
        PrepareResolution();
        OrderParallel();
        if (_total == _mainCount)
            PlayMain(manager);
        else
            PlayMerged(manager);
        ReturnPlaybackStorage();
        if (!_multiPlayback)
            ClearStreams();
    }

    // Without parallel streams the order is the main stream's, walked here without the merged order's indirection.
    private void PlayMain(EntityManager manager)
    {
        var commands = _main.Commands;
        int count = _mainCount;
        int k = 0;
        while (k < count)
        {
            ref var command = ref commands[k];
            if (k + 1 < count && commands[k + 1].Entity == command.Entity)
            {
                int folded = TryFold(manager, k);
                if (folded > 0)
                {
                    k += folded;
                    continue;
                }
            }
            Apply(manager, _main, ref command);
            k++;
        }
    }

    private void PlayMerged(EntityManager manager)
    {
        int k = 0;
        while (k < _total)
        {
            ref var command = ref CommandAt(k, out var stream);
            if (k + 1 < _total && CommandAt(k + 1, out _).Entity == command.Entity)
            {
                int folded = TryFold(manager, k);
                if (folded > 0)
                {
                    k += folded;
                    continue;
                }
            }
            Apply(manager, stream, ref command);
            k++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Command CommandAt(int k, out CommandStream stream)
    {
        if (k < _mainCount)
        {
            stream = _main;
            return ref _main.Commands[k];
        }
        var at = _order[k - _mainCount];
        stream = _streams[at.Stream];
        return ref stream.Commands[at.Index];
    }

    private void PrepareResolution()
    {
        int streams = _parallel.Count + 1;
        if (_resolved.Length < streams)
            Array.Resize(ref _resolved, streams);
        if (_streams.Length < streams)
            Array.Resize(ref _streams, streams);
        for (int s = 0; s < streams; s++)
        {
            var stream = s == 0 ? _main : _parallel[s - 1];
            _streams[s] = stream;
            var map = _resolved[s];
            int needed = stream.DeferredCount + 1;
            // A pooled buffer's stream that creates nothing needs no map: a deferred handle resolves to no entity.
            if (_storage != null && needed == 1)
                continue;
            if (map == null || map.Length < needed)
            {
                if (_storage != null && map != null)
                    _storage.Entities.Free(map);
                _resolved[s] = _storage?.Entities.Rent(needed) ?? new Entity[Math.Max(needed, map?.Length * 2 ?? 0)];
            }
            Array.Clear(_resolved[s], 0, needed);
        }
    }

    // The maps and the merged order serve one playback; with shared storage they go back for the next buffer's.
    private void ReturnPlaybackStorage()
    {
        if (_storage == null)
            return;
        for (int s = 0; s < _resolved.Length; s++)
        {
            if (_resolved[s] is { } map)
                _storage.Entities.Free(map);
            _resolved[s] = null!;
        }
        ByteViews<CommandRef>.Return(_storage.Data, ref _order, []);
        _orderRoom = 0;
    }

    private void OrderParallel()
    {
        _mainCount = _main.Count;
        int total = 0;
        bool ascending = true;
        foreach (var stream in _parallel)
        {
            total += stream.Count;
            ascending = ascending && stream.KeysAscending();
        }
        _total = _mainCount + total;
        if (total == 0)
            return;
        if (_orderRoom < total)
        {
            if (_storage != null)
            {
                _orderRoom = ByteViews<CommandRef>.Grow(_storage.Data, ref _order, total, 0, []);
            }
            else
            {
                _order = new CommandRef[Math.Max(total, _order.Length * 2)];
                _orderRoom = _order.Length;
            }
        }
        if (ascending)
            MergeRuns();
        else
            SortAll(total);
    }

    // Workers take items in increasing order, so each stream is already sorted by key and a merge of key runs gives
    // the order of a full sort by (key, stream, index) at a fraction of its cost.
    private void MergeRuns()
    {
        int streams = _parallel.Count;
        Span<int> heads = streams <= 64 ? stackalloc int[streams] : new int[streams];
        heads.Clear();
        int n = 0;
        while (true)
        {
            int best = -1;
            int bestKey = 0;
            for (int s = 0; s < streams; s++)
            {
                var stream = _parallel[s];
                if (heads[s] < stream.Count)
                {
                    int key = stream.SortKeys[heads[s]];
                    if (best < 0 || key < bestKey)
                    {
                        best = s;
                        bestKey = key;
                    }
                }
            }
            if (best < 0)
                return;
            var run = _parallel[best];
            int id = run.StreamId;
            int i = heads[best];
            var keys = run.SortKeys;
            while (i < run.Count && keys[i] == bestKey)
                _order[n++] = new CommandRef { Stream = id, Index = i++ };
            heads[best] = i;
        }
    }

    private void SortAll(int total)
    {
        int n = 0;
        foreach (var stream in _parallel)
        {
            for (int i = 0; i < stream.Count; i++)
                _order[n++] = new CommandRef { Stream = stream.StreamId, Index = i };
        }
        _order.AsSpan(0, total).Sort(new OrderComparer(_streams));
    }

    private sealed class OrderComparer(CommandStream[] streams) : IComparer<CommandRef>
    {
        public int Compare(CommandRef a, CommandRef b)
        {
            int c = streams[a.Stream].SortKeys[a.Index].CompareTo(streams[b.Stream].SortKeys[b.Index]);
            if (c != 0)
                return c;
            c = a.Stream.CompareTo(b.Stream);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>
    /// The entity that the create or instantiate command which returned <paramref name="deferred"/> made in the last
    /// playback; <see cref="Entity.Null"/> when it made none. A real entity is returned as it is. A buffer of a
    /// command-buffer system hands its playback maps back at once, so it cannot answer.
    /// </summary>
    public Entity PlayedBack(Entity deferred)
    {
        if (deferred.Index >= 0)
            return deferred;
        if (_storage != null || !_playedBack)
            throw new InvalidOperationException("Only a buffer with storage of its own, after its playback, knows the entities its commands made.");
        return (uint)deferred.Version < (uint)_resolved.Length && _resolved[deferred.Version] != null ? Resolve(deferred) : Entity.Null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Entity Resolve(Entity entity) => entity.Index >= 0 ? entity : ResolveDeferred(entity);

    private Entity ResolveDeferred(Entity entity)
    {
        var map = _resolved[entity.Version];
        int id = -entity.Index;
        return map != null && id < map.Length ? map[id] : Entity.Null;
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
            case CommandOp.CreateWithValues:
                _resolved[stream.StreamId][-command.Entity.Index] = CreateWithValues(manager, stream, command);
                return;
            case CommandOp.Instantiate:
                {
                    var template = Resolve(stream.EntityData(command));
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
                manager.AddComponentToExisting(entity, command.TypeId);
                break;
            case CommandOp.Remove:
                manager.RemoveComponentFromExisting(entity, command.TypeId);
                break;
            case CommandOp.SetShared:
                manager.SetSharedRaw(entity, command.TypeId, stream.Objects[command.ObjectIndex]!);
                break;
            case CommandOp.SetName:
                Write(manager, stream, ref command, entity);
                break;
            case CommandOp.SetEnabled:
                if (!manager.SetEnabledIfPresent(entity, command.TypeId, command.Enabled))
                    SkippedCount++;
                break;
            case CommandOp.SetValue:
            case CommandOp.AppendBuffer:
            case CommandOp.Mutate:
                if (!manager.HasComponent(entity, command.TypeId))
                {
                    SkippedCount++;
                    break;
                }
                if (command.Op == CommandOp.Mutate)
                    ApplyMutation(manager, stream, command, entity);
                else
                    Write(manager, stream, ref command, entity);
                break;
            default:
                manager.AddComponentToExisting(entity, command.TypeId);
                Write(manager, stream, ref command, entity);
                break;
        }
    }

    /// <summary>The non-structural part of a command, on an entity that has the command's type.</summary>
    private void Write(EntityManager manager, CommandStream stream, ref Command command, Entity entity)
    {
        switch (command.Op)
        {
            case CommandOp.AddType:
                manager.SetComponentEnabled(entity, command.TypeId, true);
                break;
            case CommandOp.SetEnabled:
                manager.SetComponentEnabled(entity, command.TypeId, command.Enabled);
                break;
            case CommandOp.AddValue:
            case CommandOp.SetValue:
                {
                    var info = TypeManager.GetInfo(command.TypeId);
                    if (info.Kind == ComponentKind.Value)
                        manager.WriteRaw(entity, command.TypeId, RemappedData(stream, ref command, info));
                    if (command.Op == CommandOp.AddValue && info.IsEnableable)
                        manager.SetComponentEnabled(entity, command.TypeId, true);
                    break;
                }
            case CommandOp.SetBuffer:
                {
                    var info = TypeManager.GetInfo(command.TypeId);
                    var (column, row) = manager.OpenColumnForWrite(entity, command.TypeId);
                    info.Ops!.SetBufferBytes(column, row, stream.DataOf(command));
                    if (info.EntityOffsets.Length > 0)
                    {
                        var bytes = info.Ops.BufferBytes(column, row);
                        for (int at = 0; at < bytes.Length; at += info.Size)
                            RemapEntities(bytes.Slice(at, info.Size), info.EntityOffsets);
                    }
                    break;
                }
            case CommandOp.AppendBuffer:
                {
                    var info = TypeManager.GetInfo(command.TypeId);
                    var data = RemappedData(stream, ref command, info);
                    var (column, row) = manager.OpenColumnForWrite(entity, command.TypeId);
                    info.Ops!.AppendBytes(column, row, data);
                    break;
                }
            case CommandOp.SetObject:
                manager.WriteObjectRaw(entity, command.TypeId, stream.Objects[command.ObjectIndex]);
                break;
            case CommandOp.SetName:
                manager.SetName(entity, (string)stream.Objects[command.ObjectIndex]!);
                break;
        }
    }

    private Entity CreateWithValues(EntityManager manager, CommandStream stream, in Command command)
    {
        var data = stream.DataOf(command);
        var archetype = Unsafe.As<Archetype>(stream.Objects[MemoryMarshal.Read<int>(data)]!);
        var values = data[sizeof(int)..];
        // The command's type id says whether a value holds entity fields.
        if (command.TypeId != 0)
            values = Remapped(archetype, values);
        return manager.CreateEntity(archetype, values);
    }

    // The recorded values with deferred entities in their entity fields replaced by the entities made.
    private ReadOnlySpan<byte> Remapped(Archetype archetype, ReadOnlySpan<byte> values)
    {
        if (_scratch.Length < values.Length)
            _scratch = new byte[values.Length];
        var copy = _scratch.AsSpan(0, values.Length);
        values.CopyTo(copy);
        for (int at = 0; at < copy.Length;)
        {
            int position = MemoryMarshal.Read<int>(copy[at..]);
            int size = MemoryMarshal.Read<int>(copy[(at + sizeof(int))..]);
            var offsets = archetype.Infos[position].EntityOffsets;
            if (offsets.Length > 0)
                RemapEntities(copy.Slice(at + 2 * sizeof(int), size), offsets);
            at += 2 * sizeof(int) + size;
        }
        return copy;
    }

    private byte[] _scratch = new byte[256];

    // The recorded bytes stay as recorded, so a buffer played back again resolves its deferred handles anew.
    private ReadOnlySpan<byte> RemappedData(CommandStream stream, ref Command command, ComponentTypeInfo info)
    {
        var data = stream.DataOf(command);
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
            var slot = value.Slice(offset, Unsafe.SizeOf<Entity>());
            var recorded = MemoryMarshal.Read<Entity>(slot);
            if (recorded.Index < 0)
            {
                var real = Resolve(recorded);
                MemoryMarshal.Write(slot, in real);
            }
        }
    }
}
