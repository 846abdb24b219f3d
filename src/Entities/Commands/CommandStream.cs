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

/// <summary>One thread's recorded commands: fixed records, value bytes and object payloads.</summary>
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

    /// <summary>Deferred entities carry a negative index and their stream in the version.</summary>
    public Entity NewDeferred() => new(-(++DeferredCount), StreamId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Command Push(CommandOp op, Entity entity, int typeId, int sortKey)
    {
        if (Count == Commands.Length)
            Array.Resize(ref Commands, Commands.Length * 2);
        ref var command = ref Commands[Count++];
        command.Op = op;
        command.Entity = entity;
        command.TypeId = typeId;
        command.SortKey = sortKey;
        command.DataOffset = 0;
        command.DataLength = 0;
        command.ObjectIndex = -1;
        return ref command;
    }

    public void WriteValue<T>(ref Command command, in T value) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        if (DataLength + size > Data.Length)
            Array.Resize(ref Data, Math.Max(Data.Length * 2, DataLength + size));
        MemoryMarshal.Write(Data.AsSpan(DataLength, size), in value);
        command.DataOffset = DataLength;
        command.DataLength = size;
        DataLength += size;
    }

    public void WriteObject(ref Command command, object? value)
    {
        command.ObjectIndex = Objects.Count;
        Objects.Add(value);
    }
}
