using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// Records structural changes for later playback on the main thread, in recording order. Entities it creates are
/// deferred handles, usable by later commands of the same buffer and remapped inside component values and buffer
/// elements. Adding a present component overwrites it; removing an absent one does nothing; a command whose entity
/// no longer exists at playback is skipped and counted in <see cref="SkippedCount"/>. A buffer that plays back once
/// drops its commands as it plays them, keeping its storage, and records the next set at once.
/// </summary>
public sealed partial class CommandBuffer : IDisposable
{
    private readonly CommandStream _main;
    private readonly CommandStorage? _storage;

    // Parallel streams in creation order (a stream's id is its position plus one) and by thread index. A stream is
    // added under the gate and only by its own thread, so readers of the by-thread array need no lock.
    private readonly List<CommandStream> _parallel = new();
    private CommandStream?[] _byThread = [];
    private readonly object _gate = new();
    private readonly bool _multiPlayback;
    private bool _playedBack;

    public CommandBuffer(bool allowMultiplePlayback = false)
    {
        _multiPlayback = allowMultiplePlayback;
        _main = new CommandStream(0);
    }

    /// <summary>A buffer whose storage beyond its first arrays comes from, and goes back to, <paramref name="storage"/>.</summary>
    internal CommandBuffer(CommandStorage storage)
    {
        _storage = storage;
        _main = new CommandStream(0, storage);
        // A pooled buffer may first play back in any frame: its tables for the streams are made with it.
        _resolved = new Entity[JobScheduler.ThreadCount + 1][];
        _streams = new CommandStream[JobScheduler.ThreadCount + 1];
        _parallel.Capacity = JobScheduler.ThreadCount;
    }

    public bool IsCreated { get; private set; } = true;

    /// <summary>Commands skipped at the last playback because their entity no longer existed.</summary>
    public int SkippedCount { get; private set; }

    public bool IsEmpty
    {
        get
        {
            if (_main.Count > 0)
                return false;
            foreach (var stream in _parallel)
            {
                if (stream.Count > 0)
                    return false;
            }
            return true;
        }
    }

    public Entity CreateEntity() => CreateEntity(default);

    public Entity CreateEntity(EntityArchetype archetype)
    {
        CheckRecordable();
        var deferred = _main.NewDeferred();
        ref var command = ref _main.Push(CommandOp.Create, deferred, 0);
        _main.WriteObject(ref command, archetype.Value);
        return deferred;
    }

    /// <summary>
    /// Creates an entity of <paramref name="archetype"/> holding <paramref name="c1"/> at playback: one placement,
    /// no moves. Each value's type must be a value component of the archetype.
    /// </summary>
    public Entity CreateEntity<T1>(EntityArchetype archetype, in T1 c1) where T1 : unmanaged
    {
        int p1 = PositionOf<T1>(archetype);
        ref byte data = ref BeginCreateWithValues(archetype, out var deferred, ValueSize<T1>(), ValueTraits<T1>.Remaps);
        WriteTyped(ref data, 0, p1, c1);
        return deferred;
    }

    /// <inheritdoc cref="CreateEntity{T1}(EntityArchetype, in T1)"/>
    public Entity CreateEntity<T1, T2>(EntityArchetype archetype, in T1 c1, in T2 c2) where T1 : unmanaged where T2 : unmanaged
    {
        int p1 = PositionOf<T1>(archetype), p2 = PositionOf<T2>(archetype);
        ref byte data = ref BeginCreateWithValues(archetype, out var deferred, ValueSize<T1>() + ValueSize<T2>(),
            ValueTraits<T1>.Remaps | ValueTraits<T2>.Remaps);
        int at = WriteTyped(ref data, 0, p1, c1);
        WriteTyped(ref data, at, p2, c2);
        return deferred;
    }

    /// <inheritdoc cref="CreateEntity{T1}(EntityArchetype, in T1)"/>
    public Entity CreateEntity<T1, T2, T3>(EntityArchetype archetype, in T1 c1, in T2 c2, in T3 c3)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        int p1 = PositionOf<T1>(archetype), p2 = PositionOf<T2>(archetype), p3 = PositionOf<T3>(archetype);
        ref byte data = ref BeginCreateWithValues(archetype, out var deferred, ValueSize<T1>() + ValueSize<T2>() + ValueSize<T3>(),
            ValueTraits<T1>.Remaps | ValueTraits<T2>.Remaps | ValueTraits<T3>.Remaps);
        int at = WriteTyped(ref data, 0, p1, c1);
        at = WriteTyped(ref data, at, p2, c2);
        WriteTyped(ref data, at, p3, c3);
        return deferred;
    }

    /// <inheritdoc cref="CreateEntity{T1}(EntityArchetype, in T1)"/>
    public Entity CreateEntity<T1, T2, T3, T4>(EntityArchetype archetype, in T1 c1, in T2 c2, in T3 c3, in T4 c4)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged
    {
        int p1 = PositionOf<T1>(archetype), p2 = PositionOf<T2>(archetype), p3 = PositionOf<T3>(archetype), p4 = PositionOf<T4>(archetype);
        ref byte data = ref BeginCreateWithValues(archetype, out var deferred,
            ValueSize<T1>() + ValueSize<T2>() + ValueSize<T3>() + ValueSize<T4>(),
            ValueTraits<T1>.Remaps | ValueTraits<T2>.Remaps | ValueTraits<T3>.Remaps | ValueTraits<T4>.Remaps);
        int at = WriteTyped(ref data, 0, p1, c1);
        at = WriteTyped(ref data, at, p2, c2);
        at = WriteTyped(ref data, at, p3, c3);
        WriteTyped(ref data, at, p4, c4);
        return deferred;
    }

    // The data holds the archetype's object index, then the values one after another, each as its type's position
    // in the archetype, its size and its bytes: playback writes the columns without looking a type up.
    // The command's type id is 1 when a value holds entity fields that playback remaps.
    private ref byte BeginCreateWithValues(EntityArchetype archetype, out Entity deferred, int size, bool remaps)
    {
        CheckRecordable();
        deferred = _main.NewDeferred();
        ref var command = ref _main.Push(CommandOp.CreateWithValues, deferred, remaps ? 1 : 0);
        var data = _main.Reserve(ref command, sizeof(int) + size);
        ref byte start = ref MemoryMarshal.GetReference(data);
        Unsafe.WriteUnaligned(ref start, _main.SharedObject(archetype.Value!));
        return ref Unsafe.Add(ref start, sizeof(int));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PositionOf<T>(EntityArchetype archetype) where T : unmanaged
    {
        int position = archetype.Value?.IndexOf(TypeId<T>.Value) ?? -1;
        if (position < 0 || !ValueTraits<T>.IsValue)
            ThrowNotAValueOf(archetype, TypeId<T>.Value);
        return position;
    }

    private static int ValueSize<T>() where T : unmanaged => 2 * sizeof(int) + Unsafe.SizeOf<T>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteTyped<T>(ref byte data, int at, int position, in T value) where T : unmanaged
    {
        ref byte slot = ref Unsafe.Add(ref data, at);
        Unsafe.WriteUnaligned(ref slot, position);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, sizeof(int)), Unsafe.SizeOf<T>());
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, 2 * sizeof(int)), value);
        return at + 2 * sizeof(int) + Unsafe.SizeOf<T>();
    }

    // What a create with values needs to know of a type, worked out once per type.
    private static class ValueTraits<T>
    {
        public static readonly bool IsValue = TypeManager.GetInfo(TypeId<T>.Value).Kind == ComponentKind.Value;
        public static readonly bool Remaps = TypeManager.GetInfo(TypeId<T>.Value).EntityOffsets.Length > 0;
    }

    [DoesNotReturn]
    private static void ThrowNotAValueOf(EntityArchetype archetype, int typeId) =>
        throw new ArgumentException(
            $"{TypeManager.GetInfo(typeId).Name} is not a value component of {archetype}; create the entity with an archetype that holds it.");

    public Entity Instantiate(Entity template)
    {
        CheckRecordable();
        var deferred = _main.NewDeferred();
        ref var command = ref _main.Push(CommandOp.Instantiate, deferred, 0);
        _main.WriteValue(ref command, template);
        return deferred;
    }

    public void DestroyEntity(Entity entity) => Record(CommandOp.Destroy, entity, 0);

    public void AddComponent<T>(Entity entity) => Record(CommandOp.AddType, entity, TypeId<T>.Value);

    public void AddComponent(Entity entity, ComponentType type) => Record(CommandOp.AddType, entity, type.TypeId);

    public void AddComponent<T>(Entity entity, T value) where T : unmanaged => RecordValue(CommandOp.AddValue, entity, value, _main, 0);

    public void SetComponent<T>(Entity entity, T value) where T : unmanaged => RecordValue(CommandOp.SetValue, entity, value, _main, 0);

    public void RemoveComponent<T>(Entity entity) => Record(CommandOp.Remove, entity, TypeId<T>.Value);

    public void RemoveComponent(Entity entity, ComponentType type) => Record(CommandOp.Remove, entity, type.TypeId);

    /// <summary>
    /// Turns an enableable component on or off at playback, without a structural change; skipped and counted when the
    /// entity is gone or lacks the component by then.
    /// </summary>
    public void SetComponentEnabled<T>(Entity entity, bool enabled)
    {
        CheckRecordable();
        _main.Push(CommandOp.SetEnabled, entity, EnableableId<T>()).Enabled = enabled;
    }

    private static int EnableableId<T>()
    {
        int id = TypeId<T>.Value;
        if (!TypeManager.GetInfo(id).IsEnableable)
            ThrowNotEnableable(id);
        return id;
    }

    [DoesNotReturn]
    private static void ThrowNotEnableable(int typeId) =>
        throw new InvalidOperationException(
            $"{TypeManager.GetInfo(typeId).Name} is not enableable; mark it IEnableableComponent, or record its add and remove.");

    /// <summary>Adds a buffer holding <paramref name="items"/> (replacing the contents of a present one).</summary>
    public void AddBuffer<T>(Entity entity, ReadOnlySpan<T> items) where T : unmanaged, IBufferElement => SetBuffer(entity, items);

    public void AddBuffer<T>(Entity entity) where T : unmanaged, IBufferElement => SetBuffer<T>(entity, ReadOnlySpan<T>.Empty);

    public void SetBuffer<T>(Entity entity, ReadOnlySpan<T> items) where T : unmanaged, IBufferElement
    {
        CheckRecordable();
        ref var command = ref _main.Push(CommandOp.SetBuffer, entity, TypeId<T>.Value);
        _main.WriteValues(ref command, items);
    }

    public void AppendToBuffer<T>(Entity entity, T element) where T : unmanaged, IBufferElement =>
        RecordValue(CommandOp.AppendBuffer, entity, element, _main, 0);

    public void AddSharedComponent<T>(Entity entity, T value) where T : struct, ISharedComponent => SetSharedComponent(entity, value);

    public void SetSharedComponent<T>(Entity entity, T value) where T : struct, ISharedComponent
    {
        CheckRecordable();
        ref var command = ref _main.Push(CommandOp.SetShared, entity, TypeId<T>.Value);
        _main.WriteObject(ref command, value);
    }

    /// <summary>Adds or replaces an object component.</summary>
    public void AddComponentObject<T>(Entity entity, T value) where T : class
    {
        CheckRecordable();
        ref var command = ref _main.Push(CommandOp.SetObject, entity, TypeId<T>.Value);
        _main.WriteObject(ref command, value);
    }

    public void SetName(Entity entity, string name)
    {
        CheckRecordable();
        ref var command = ref _main.Push(CommandOp.SetName, entity, 0);
        _main.WriteObject(ref command, name);
    }

    /// <summary>A writer that worker threads record through at once, each command ordered by its sort key.</summary>
    public ParallelWriter AsParallelWriter() => new(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Record(CommandOp op, Entity entity, int typeId)
    {
        CheckRecordable();
        _main.Push(op, entity, typeId);
    }

    private void RecordValue<T>(CommandOp op, Entity entity, in T value, CommandStream stream, int sortKey) where T : unmanaged
    {
        ref var command = ref stream.Push(op, entity, TypeId<T>.Value, sortKey);
        stream.WriteValue(ref command, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckRecordable()
    {
        if (!IsCreated)
            ThrowNotRecordable();
    }

    [DoesNotReturn]
    private static void ThrowNotRecordable() =>
        throw new ObjectDisposedException(nameof(CommandBuffer), "This command buffer was disposed; create a new one.");

    /// <summary>
    /// Drops every recorded command and keeps the storage, so the buffer records the next set without allocating
    /// once it has grown to a frame's size; a buffer made for several playbacks records a new set after this. Not
    /// while a parallel writer of it is recording.
    /// </summary>
    public void Clear()
    {
        if (!IsCreated)
            throw new ObjectDisposedException(nameof(CommandBuffer), "This command buffer was disposed; create a new one.");
        ClearStreams();
        _playedBack = false;
        SkippedCount = 0;
    }

    private void ClearStreams()
    {
        _main.Clear();
        foreach (var stream in _parallel)
            stream.Clear();
    }

    /// <summary>Makes a disposed buffer of a command-buffer system's pool recordable again.</summary>
    internal void Reopen()
    {
        ClearStreams();
        _playedBack = false;
        SkippedCount = 0;
        IsCreated = true;
    }

    public void Dispose()
    {
        IsCreated = false;
        ClearStreams();
    }

    /// <summary>Records from worker threads: each thread has its own stream; playback merges them by sort key.</summary>
    public readonly struct ParallelWriter
    {
        private readonly CommandBuffer _buffer;

        internal ParallelWriter(CommandBuffer buffer) => _buffer = buffer;

        public Entity CreateEntity(int sortKey, EntityArchetype archetype = default)
        {
            var stream = _buffer.StreamOfThread();
            var deferred = stream.NewDeferred();
            ref var command = ref stream.Push(CommandOp.Create, deferred, 0, sortKey);
            stream.WriteObject(ref command, archetype.Value);
            return deferred;
        }

        public Entity Instantiate(int sortKey, Entity template)
        {
            var stream = _buffer.StreamOfThread();
            var deferred = stream.NewDeferred();
            ref var command = ref stream.Push(CommandOp.Instantiate, deferred, 0, sortKey);
            stream.WriteValue(ref command, template);
            return deferred;
        }

        public void DestroyEntity(int sortKey, Entity entity) => _buffer.StreamOfThread().Push(CommandOp.Destroy, entity, 0, sortKey);

        public void AddComponent<T>(int sortKey, Entity entity) => _buffer.StreamOfThread().Push(CommandOp.AddType, entity, TypeId<T>.Value, sortKey);

        public void AddComponent<T>(int sortKey, Entity entity, T value) where T : unmanaged =>
            _buffer.RecordValue(CommandOp.AddValue, entity, value, _buffer.StreamOfThread(), sortKey);

        public void SetComponent<T>(int sortKey, Entity entity, T value) where T : unmanaged =>
            _buffer.RecordValue(CommandOp.SetValue, entity, value, _buffer.StreamOfThread(), sortKey);

        public void RemoveComponent<T>(int sortKey, Entity entity) => _buffer.StreamOfThread().Push(CommandOp.Remove, entity, TypeId<T>.Value, sortKey);

        public void SetComponentEnabled<T>(int sortKey, Entity entity, bool enabled) =>
            _buffer.StreamOfThread().Push(CommandOp.SetEnabled, entity, EnableableId<T>(), sortKey).Enabled = enabled;

        public void AppendToBuffer<T>(int sortKey, Entity entity, T element) where T : unmanaged, IBufferElement =>
            _buffer.RecordValue(CommandOp.AppendBuffer, entity, element, _buffer.StreamOfThread(), sortKey);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private CommandStream StreamOfThread()
    {
        int thread = ThreadIndex.Current;
        var byThread = Volatile.Read(ref _byThread);
        if ((uint)thread < (uint)byThread.Length && byThread[thread] is { } stream)
            return stream;
        return AddStreamOfThread(thread);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private CommandStream AddStreamOfThread(int thread)
    {
        CheckRecordable();
        lock (_gate)
        {
            var byThread = _byThread;
            if (thread >= byThread.Length)
            {
                Array.Resize(ref byThread, Math.Max(thread + 1, JobScheduler.ThreadCount + 1));
                Volatile.Write(ref _byThread, byThread);
            }
            var stream = new CommandStream(_parallel.Count + 1, _storage);
            _parallel.Add(stream);
            byThread[thread] = stream;
            return stream;
        }
    }
}
