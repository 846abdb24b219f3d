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

/// <summary>
/// One recorded command in 24 bytes: a frame records many, so they are kept small. The operation shares an int with
/// the type id (ids stay far below 2^24), and the payload is a data offset or an object index, never both.
/// </summary>
internal struct Command
{
    public Entity Entity;
    private int _opAndType;
    private int _payload;
    public int DataLength;
    public int SortKey;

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
    public void Set(CommandOp op, Entity entity, int typeId, int sortKey)
    {
        Entity = entity;
        _opAndType = typeId << 8 | (byte)op;
        _payload = 0;
        DataLength = 0;
        SortKey = sortKey;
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
    public int Count;
    public byte[] Data = new byte[256];
    public int DataLength;
    public readonly List<object?> Objects = new();
    public int DeferredCount;

    public CommandStream(int streamId) => StreamId = streamId;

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
        var commands = Commands;
        for (int i = 1; i < Count; i++)
        {
            if (commands[i].SortKey < commands[i - 1].SortKey)
                return false;
        }
        return true;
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
        ref var command = ref commands[at];
        Count = at + 1;
        command.Set(op, entity, typeId, sortKey);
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
