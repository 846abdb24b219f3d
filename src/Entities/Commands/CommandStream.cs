using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

internal enum CommandOp : byte
{
    Create,
    Instantiate,
    Destroy,
    AddType,
    AddValue,
    SetValue,
    Remove,
    SetBuffer,
    AppendBuffer,
    SetShared,
    SetObject,
    SetName,
}

internal struct Command
{
    public CommandOp Op;
    public int TypeId;
    public Entity Entity;
    public int DataOffset;
    public int DataLength;
    public int ObjectIndex;
    public int SortKey;
}

/// <summary>
/// One thread's recorded commands: fixed records, value bytes and object payloads. Clearing keeps the storage, so a
/// stream that is reused records without allocating once it has grown to a frame's size.
/// </summary>
internal sealed class CommandStream
{
    public readonly int StreamId;
    public Command[] Commands = new Command[16];
    public int Count;
    public byte[] Data = new byte[256];
    public int DataLength;
    public readonly List<object?> Objects = new();
    public int DeferredCount;

    /// <summary>Whether the sort keys were recorded in non-decreasing order, so playback can merge instead of sort.</summary>
    public bool KeysAscending = true;

    public CommandStream(int streamId) => StreamId = streamId;

    public void Clear()
    {
        Count = 0;
        DataLength = 0;
        Objects.Clear();
        DeferredCount = 0;
        KeysAscending = true;
    }

    /// <summary>Deferred entities carry a negative index and their stream in the version.</summary>
    public Entity NewDeferred() => new(-(++DeferredCount), StreamId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Command Push(CommandOp op, Entity entity, int typeId, int sortKey)
    {
        int at = Count;
        var commands = Commands;
        if ((uint)at >= (uint)commands.Length)
            commands = Grow();
        if (at > 0 && sortKey < commands[at - 1].SortKey)
            KeysAscending = false;
        ref var command = ref commands[at];
        Count = at + 1;
        command.Op = op;
        command.Entity = entity;
        command.TypeId = typeId;
        command.SortKey = sortKey;
        command.DataOffset = 0;
        command.DataLength = 0;
        command.ObjectIndex = -1;
        return ref command;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Command[] Grow()
    {
        Array.Resize(ref Commands, Commands.Length * 2);
        return Commands;
    }

    public void WriteValue<T>(ref Command command, in T value) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        var bytes = Reserve(ref command, size);
        MemoryMarshal.Write(bytes, in value);
    }

    public void WriteValues<T>(ref Command command, ReadOnlySpan<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(values).CopyTo(Reserve(ref command, values.Length * Unsafe.SizeOf<T>()));

    private Span<byte> Reserve(ref Command command, int size)
    {
        if (DataLength + size > Data.Length)
            Array.Resize(ref Data, Math.Max(Data.Length * 2, DataLength + size));
        command.DataOffset = DataLength;
        command.DataLength = size;
        DataLength += size;
        return Data.AsSpan(command.DataOffset, size);
    }

    public ReadOnlySpan<byte> DataOf(in Command command) => Data.AsSpan(command.DataOffset, command.DataLength);

    public Entity EntityData(in Command command) => MemoryMarshal.Read<Entity>(DataOf(command));

    public void WriteObject(ref Command command, object? value)
    {
        command.ObjectIndex = Objects.Count;
        Objects.Add(value);
    }
}

/// <summary>A small dense number per thread, given on first use, so buffers find a thread's stream by index.</summary>
internal static class ThreadIndex
{
    [ThreadStatic] private static int _index;
    private static int _given;

    public static int Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            int index = _index;
            return index != 0 ? index : Assign();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Assign() => _index = Interlocked.Increment(ref _given);
}
