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
    Mutate,
}

/// <summary>
/// One recorded command in 16 bytes: a frame records many and playback streams through them, so they are kept
/// small. The operation shares an int with the type id (ids stay far below 2^24); the payload is the offset of the
/// command's data (a length, then the bytes) or the index of its object, never both.
/// </summary>
internal struct Command
{
    public Entity Entity;
    private int _opAndType;
    private int _payload;

    public readonly CommandOp Op => (CommandOp)(byte)_opAndType;

    public readonly int TypeId => _opAndType >>> 8;

    public int DataOffset
    {
        readonly get => _payload;
        set => _payload = value;
    }

    public int ObjectIndex
    {
        readonly get => _payload;
        set => _payload = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(CommandOp op, Entity entity, int typeId)
    {
        Entity = entity;
        _opAndType = typeId << 8 | (byte)op;
        _payload = 0;
    }
}

/// <summary>
/// One thread's recorded commands: fixed records, value bytes and object payloads. Clearing keeps the storage, so a
/// stream that is reused records without allocating once it has grown to a frame's size.
/// </summary>
internal sealed class CommandStream
{
    public readonly int StreamId;
    public Command[] Commands = new Command[16];

    /// <summary>The sort key of each command; kept for parallel streams only, the main stream's are all 0.</summary>
    public int[] SortKeys;
    public int Count;
    public byte[] Data = new byte[256];
    public int DataLength;
    public readonly List<object?> Objects = new();
    public int DeferredCount;

    public CommandStream(int streamId)
    {
        StreamId = streamId;
        SortKeys = streamId == 0 ? [] : new int[Commands.Length];
    }

    public void Clear()
    {
        Count = 0;
        DataLength = 0;
        Objects.Clear();
        DeferredCount = 0;
    }

    /// <summary>Whether the sort keys were recorded in non-decreasing order, so playback can merge instead of sort.</summary>
    public bool KeysAscending()
    {
        var keys = SortKeys;
        for (int i = 1; i < Count; i++)
        {
            if (keys[i] < keys[i - 1])
                return false;
        }
        return true;
    }

    /// <summary>Deferred entities carry a negative index and their stream in the version.</summary>
    public Entity NewDeferred() => new(-(++DeferredCount), StreamId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Command Push(CommandOp op, Entity entity, int typeId)
    {
        int at = Count;
        var commands = Commands;
        if ((uint)at >= (uint)commands.Length)
            commands = Grow();
        ref var command = ref commands[at];
        Count = at + 1;
        command.Set(op, entity, typeId);
        return ref command;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Command Push(CommandOp op, Entity entity, int typeId, int sortKey)
    {
        ref var command = ref Push(op, entity, typeId);
        if (StreamId != 0)
            SortKeys[Count - 1] = sortKey;
        return ref command;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Command[] Grow()
    {
        Array.Resize(ref Commands, Commands.Length * 2);
        if (StreamId != 0)
            Array.Resize(ref SortKeys, Commands.Length);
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
        int needed = sizeof(int) + size;
        if (DataLength + needed > Data.Length)
            Array.Resize(ref Data, Math.Max(Data.Length * 2, DataLength + needed));
        command.DataOffset = DataLength;
        MemoryMarshal.Write(Data.AsSpan(DataLength, sizeof(int)), in size);
        DataLength += needed;
        return Data.AsSpan(command.DataOffset + sizeof(int), size);
    }

    public ReadOnlySpan<byte> DataOf(in Command command)
    {
        int length = MemoryMarshal.Read<int>(Data.AsSpan(command.DataOffset, sizeof(int)));
        return Data.AsSpan(command.DataOffset + sizeof(int), length);
    }

    public Entity EntityData(in Command command) => MemoryMarshal.Read<Entity>(DataOf(command));

    public void WriteObject(ref Command command, object? value)
    {
        command.ObjectIndex = Objects.Count;
        Objects.Add(value);
    }
}
