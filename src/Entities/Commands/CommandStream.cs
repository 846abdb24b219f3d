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
    SetEnabled,
    CreateWithValues,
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

    /// <summary>The state a <see cref="CommandOp.SetEnabled"/> command gives its component.</summary>
    public bool Enabled
    {
        readonly get => _payload != 0;
        set => _payload = value ? 1 : 0;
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
/// The free arrays of one world's command streams, shared by its command-buffer systems (and, for value bytes, object
/// payloads and entity maps, with the world's chunk columns), so that a system whose buffers record more than ever
/// takes what the others or the chunks gave back.
/// </summary>
internal sealed class CommandShelves(ColumnPool columns)
{
    /// <summary>Value bytes, and the records, sort keys and merged orders as bytes (see <see cref="ByteViews{T}"/>).</summary>
    public readonly ArrayShelf<byte> Data = columns.Values;
    public readonly ArrayShelf<object?> Objects = columns.References;
    public readonly ArrayShelf<Entity> Entities = columns.Entities;

    private bool _stocked;

    /// <summary>
    /// The first time a buffer outgrows its own arrays, the shelves take one array of each length up to a few
    /// kilobytes: a field that is still filling passes those lengths one by one over its first minutes, and those
    /// frames then allocate nothing.
    /// </summary>
    public void StockOnce()
    {
        if (_stocked)
            return;
        _stocked = true;
        // Records of 32 to 512 commands, their sort keys and value bytes.
        Data.Stock(128, 8192);
        Objects.Stock(8, 256);
    }
}

/// <summary>
/// Storage that the command buffers of one command-buffer system pass among themselves: a stream takes a bigger
/// array from the world's <see cref="CommandShelves"/> when it outgrows its own and gives it back when it is cleared,
/// so the storage follows whichever buffer records the most in a frame and a steady-state frame allocates nothing,
/// whichever buffer the system hands to whichever recorder.
/// </summary>
internal sealed class CommandStorage(CommandShelves shelves)
{
    public readonly ArrayShelf<byte> Data = shelves.Data;
    public readonly ArrayShelf<object?> Objects = shelves.Objects;
    public readonly ArrayShelf<Entity> Entities = shelves.Entities;

    // The most any stream held at a clear, this round (since the command-buffer system's last update) and the round
    // before: a stream that outgrows its first arrays takes the size the last round needed in one step, instead of
    // doubling its way there through the shelves in every frame.
    private int _commandsRound, _dataRound, _objectsRound;
    public int CommandsHint, DataHint, ObjectsHint;

    /// <summary>Notes what a stream held when it was cleared.</summary>
    public void NoteUse(int commands, int data, int objects)
    {
        _commandsRound = Math.Max(_commandsRound, commands);
        _dataRound = Math.Max(_dataRound, data);
        _objectsRound = Math.Max(_objectsRound, objects);
    }

    /// <summary>Ends a round: its largest streams give the sizes the next round's growing streams take at once.</summary>
    public void EndRound()
    {
        CommandsHint = _commandsRound;
        DataHint = _dataRound;
        ObjectsHint = _objectsRound;
        _commandsRound = _dataRound = _objectsRound = 0;
    }

    public void StockOnce() => shelves.StockOnce();

    /// <summary>Swaps <paramref name="array"/> for one of at least <paramref name="length"/> elements, keeping its first <paramref name="used"/>.</summary>
    public static void Grow<T>(CommandStorage? storage, ArrayShelf<T>? shelf, ref T[] array, int length, int used, T[] first)
    {
        if (storage == null || shelf == null)
        {
            Array.Resize(ref array, length);
            return;
        }
        storage.StockOnce();
        var grown = shelf.Rent(length);
        Array.Copy(array, grown, used);
        Return(shelf, ref array, used, first);
        array = grown;
    }

    /// <summary>Gives back an array other than a stream's own first one and takes the first again, dropping the references it held.</summary>
    public static void Return<T>(ArrayShelf<T> shelf, ref T[] array, int used, T[] first)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            Array.Clear(array, 0, used);
        if (array == first)
            return;
        shelf.Free(array);
        array = first;
    }
}

/// <summary>
/// Arrays of unmanaged records kept in byte arrays from a shared shelf and read as <typeparamref name="T"/>[], as value
/// columns are (see <see cref="ValueColumnOps{T}"/>): the array's length counts bytes, so its holder keeps the number
/// of records it has room for.
/// </summary>
internal static class ByteViews<T> where T : unmanaged
{
    /// <summary>
    /// Swaps <paramref name="array"/> for one with room for <paramref name="length"/> records at least, keeping its first
    /// <paramref name="used"/>; gives the old one back unless it is <paramref name="first"/>. Returns the new room.
    /// </summary>
    public static int Grow(ArrayShelf<byte> shelf, ref T[] array, int length, int used, T[] first)
    {
        var bytes = shelf.Rent(length * Unsafe.SizeOf<T>());
        var grown = Unsafe.As<T[]>(bytes);
        new Span<T>(array, 0, used).CopyTo(new Span<T>(grown, 0, used));
        Return(shelf, ref array, first);
        array = grown;
        return bytes.Length / Unsafe.SizeOf<T>();
    }

    /// <summary>Gives back an array other than <paramref name="first"/> and takes <paramref name="first"/> again.</summary>
    public static void Return(ArrayShelf<byte> shelf, ref T[] array, T[] first)
    {
        if (array == first)
            return;
        if (array.Length > 0)
            shelf.Free(Unsafe.As<byte[]>(array));
        array = first;
    }
}

/// <summary>
/// One thread's recorded commands: fixed records, value bytes and object payloads. Clearing keeps the storage (or,
/// with a <see cref="CommandStorage"/>, hands what outgrew the first arrays back to it), so a stream that is reused
/// records without allocating once it has grown to a frame's size.
/// </summary>
internal sealed class CommandStream
{
    private const int InitialCommands = 16;
    private const int InitialData = 256;
    private const int InitialObjects = 4;

    public readonly int StreamId;
    private readonly CommandStorage? _storage;
    private readonly Command[] _firstCommands = new Command[InitialCommands];
    private readonly int[] _firstKeys;
    private readonly byte[] _firstData = new byte[InitialData];
    private readonly object?[] _firstObjects = new object?[InitialObjects];
    // With a storage, grown records and keys are byte arrays read as typed ones (see ByteViews): their lengths count
    // bytes, and CommandRoom counts commands.
    public Command[] Commands;

    /// <summary>The sort key of each command; kept for parallel streams only, the main stream's are all 0.</summary>
    public int[] SortKeys;

    /// <summary>How many commands <see cref="Commands"/> (and, in a parallel stream, <see cref="SortKeys"/>) has room for.</summary>
    public int CommandRoom = InitialCommands;
    public int Count;
    public byte[] Data;
    public int DataLength;
    public object?[] Objects;
    public int ObjectCount;
    public int DeferredCount;

    public CommandStream(int streamId, CommandStorage? storage = null)
    {
        StreamId = streamId;
        _storage = storage;
        _firstKeys = streamId == 0 ? [] : new int[InitialCommands];
        Commands = _firstCommands;
        SortKeys = _firstKeys;
        Data = _firstData;
        Objects = _firstObjects;
    }

    public void Clear()
    {
        _lastObject = null;
        if (_storage != null)
        {
            _storage.NoteUse(Count, DataLength, ObjectCount);
            // Whatever outgrew the first arrays goes back for the next buffer that records as much.
            ByteViews<Command>.Return(_storage.Data, ref Commands, _firstCommands);
            if (StreamId != 0)
                ByteViews<int>.Return(_storage.Data, ref SortKeys, _firstKeys);
            CommandRoom = InitialCommands;
            CommandStorage.Return(_storage.Data, ref Data, 0, _firstData);
            CommandStorage.Return(_storage.Objects, ref Objects, ObjectCount, _firstObjects);
        }
        else
        {
            Array.Clear(Objects, 0, ObjectCount);
        }
        Count = 0;
        DataLength = 0;
        ObjectCount = 0;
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
        if ((uint)at >= (uint)CommandRoom)
            Grow();
        // Within the room, which the array's length (bytes, for a grown one) does not tell the bounds check.
        ref var command = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Commands), at);
        Count = at + 1;
        command.Set(op, entity, typeId);
        return ref command;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Command Push(CommandOp op, Entity entity, int typeId, int sortKey)
    {
        ref var command = ref Push(op, entity, typeId);
        if (StreamId != 0)
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(SortKeys), Count - 1) = sortKey;
        return ref command;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        int length = Math.Max(CommandRoom * 2, _storage?.CommandsHint ?? 0);
        if (_storage == null)
        {
            Array.Resize(ref Commands, length);
            if (StreamId != 0)
                Array.Resize(ref SortKeys, length);
            CommandRoom = length;
            return;
        }
        _storage.StockOnce();
        int room = ByteViews<Command>.Grow(_storage.Data, ref Commands, length, Count, _firstCommands);
        if (StreamId != 0)
            ByteViews<int>.Grow(_storage.Data, ref SortKeys, room, Count, _firstKeys);
        CommandRoom = room;
    }

    public void WriteValue<T>(ref Command command, in T value) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        var bytes = Reserve(ref command, size);
        MemoryMarshal.Write(bytes, in value);
    }

    public void WriteValues<T>(ref Command command, ReadOnlySpan<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(values).CopyTo(Reserve(ref command, values.Length * Unsafe.SizeOf<T>()));

    /// <summary>Room for a command's data of <paramref name="size"/> bytes, its offset set in the command.</summary>
    public Span<byte> Reserve(ref Command command, int size)
    {
        int needed = sizeof(int) + size;
        if (DataLength + needed > Data.Length)
        {
            int length = Math.Max(Math.Max(Data.Length * 2, DataLength + needed), _storage?.DataHint ?? 0);
            CommandStorage.Grow(_storage, _storage?.Data, ref Data, length, DataLength, _firstData);
        }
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

    public void WriteObject(ref Command command, object? value) => command.ObjectIndex = AddObject(value);

    /// <summary>Keeps an object payload and returns its index.</summary>
    public int AddObject(object? value)
    {
        if (ObjectCount == Objects.Length)
            CommandStorage.Grow(_storage, _storage?.Objects, ref Objects, Math.Max(ObjectCount * 2, _storage?.ObjectsHint ?? 0), ObjectCount, _firstObjects);
        Objects[ObjectCount] = value;
        return ObjectCount++;
    }

    // The last object kept through SharedObject and its index: creations of one archetype in a row keep it once.
    private object? _lastObject;
    private int _lastObjectIndex;

    /// <summary>The index of an object payload that commands only read, kept once for a run of commands that name it.</summary>
    public int SharedObject(object value)
    {
        if (ReferenceEquals(value, _lastObject))
            return _lastObjectIndex;
        _lastObjectIndex = AddObject(value);
        _lastObject = value;
        return _lastObjectIndex;
    }
}
