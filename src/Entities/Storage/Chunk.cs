using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// A block of entities of one archetype (and one set of shared values), one long array per component type.
/// Arrays grow on demand up to <see cref="Archetype.ChunkCapacity"/>, in powers of two, through the world's
/// <see cref="ColumnPool"/>; an emptied chunk gives them back there and holds empty arrays until it is used again.
/// </summary>
internal sealed class Chunk
{
    public readonly Archetype Archetype;
    public int[] SharedValues;
    public Entity[] Entities;
    public readonly Array?[] Columns;

    /// <summary>Per archetype type: the system version of the last write access (or entity move) in this chunk.</summary>
    public readonly uint[] ChangeVersions;

    public int Count;
    public int Capacity;

    /// <summary>Held by the world's <see cref="WarmChunks"/>, which decide when an emptied chunk gives its columns back.</summary>
    public bool IsWarm;

    /// <summary>How often the chunk has been emptied: only one that empties again and again is kept warm.</summary>
    public int Emptied;

    public Chunk(Archetype archetype, int[] sharedValues, int initialCapacity)
    {
        Archetype = archetype;
        SharedValues = sharedValues;
        Entities = [];
        Columns = new Array?[archetype.Types.Length];
        ChangeVersions = new uint[archetype.Types.Length];
        for (int i = 0; i < Columns.Length; i++)
            Columns[i] = archetype.Infos[i].Ops?.Empty;
        if (initialCapacity > 0)
            Resize(Math.Min(Archetype.ChunkCapacity, initialCapacity));
    }

    public bool IsFull => Count == Archetype.ChunkCapacity;

    /// <summary>Makes an emptied chunk look like a new one of the given shared values, keeping its arrays.</summary>
    public void Reuse(int[] sharedValues)
    {
        if (sharedValues.Length == 0)
            SharedValues = [];
        else if (SharedValues.Length == sharedValues.Length)
            sharedValues.CopyTo(SharedValues, 0);
        else
            SharedValues = (int[])sharedValues.Clone();
        Array.Clear(ChangeVersions);
        Count = 0;
    }

    /// <summary>Room for <paramref name="capacity"/> rows at least: twice the room there was, and a few rows from none.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Capacity)
            return;
        Resize(Math.Min(Archetype.ChunkCapacity, Math.Max(capacity, Math.Max(Capacity * 2, Archetype.InitialChunkCapacity))));
    }

    private void Resize(int grown)
    {
        var pool = Archetype.Pool;
        var entities = pool.Entities.Rent(grown);
        Array.Copy(Entities, entities, Count);
        pool.Entities.Free(Entities);
        Entities = entities;
        for (int i = 0; i < Columns.Length; i++)
        {
            var column = Columns[i];
            if (column == null)
                continue;
            var ops = Archetype.Infos[i].Ops!;
            int typeId = Archetype.Types[i];
            var moved = ops.Rent(pool, typeId, entities.Length);
            Array.Copy(column, moved, Count);
            ops.Free(pool, typeId, column, Count);
            Columns[i] = moved;
        }
        Capacity = entities.Length;
    }

    /// <summary>
    /// Gives an emptied chunk's arrays back to the world's free columns, leaving it with no room; the next entity
    /// placed in it takes arrays again.
    /// </summary>
    public void ReleaseArrays()
    {
        if (Capacity == 0)
            return;
        var pool = Archetype.Pool;
        pool.Entities.Free(Entities);
        Entities = [];
        for (int i = 0; i < Columns.Length; i++)
        {
            var column = Columns[i];
            if (column == null)
                continue;
            var ops = Archetype.Infos[i].Ops!;
            ops.Free(pool, Archetype.Types[i], column, 0);
            Columns[i] = ops.Empty;
        }
        Capacity = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void StampAll(uint version)
    {
        var versions = ChangeVersions;
        for (int i = 0; i < versions.Length; i++)
            versions[i] = version;
    }
}
