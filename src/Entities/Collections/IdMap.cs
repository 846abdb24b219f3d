using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// References keyed by small non-negative ids (type ids, archetype ids), open-addressed in a table sized by the
/// entries it holds, not by the largest id: an archetype keeps a few edges and move plans among hundreds of
/// archetypes, and each new archetype would otherwise grow the arrays of those that reach it to its id. Its tables
/// come from shelves of free arrays and go back there when it grows, so a new entry allocates only when the shelves
/// run out.
/// </summary>
internal struct IdMap<T> where T : class
{
    // Each key is stored plus one, so that 0 marks a free slot.
    private int[]? _keys;
    private T?[]? _values;
    private int _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly T? Get(int id)
    {
        var keys = _keys;
        if (keys == null)
            return null;
        int mask = keys.Length - 1;
        int i = id & mask;
        while (true)
        {
            int key = keys[i];
            if (key == id + 1)
                return _values![i];
            if (key == 0)
                return null;
            i = (i + 1) & mask;
        }
    }

    public void Set(int id, T value, ArrayShelf<int> keyShelf, ArrayShelf<T?> valueShelf)
    {
        if (_keys == null || (_count + 1) * 2 > _keys.Length)
            Grow(keyShelf, valueShelf);
        if (Insert(_keys!, _values!, id, value))
            _count++;
    }

    private void Grow(ArrayShelf<int> keyShelf, ArrayShelf<T?> valueShelf)
    {
        var oldKeys = _keys;
        var oldValues = _values;
        int size = oldKeys == null ? 8 : oldKeys.Length * 2;
        // Shelved arrays keep what they last held.
        _keys = keyShelf.Rent(size);
        _values = valueShelf.Rent(size);
        Array.Clear(_keys);
        Array.Clear(_values);
        if (oldKeys == null)
            return;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] != 0)
                Insert(_keys, _values, oldKeys[i] - 1, oldValues![i]!);
        }
        Array.Clear(oldValues!);
        keyShelf.Free(oldKeys);
        valueShelf.Free(oldValues!);
    }

    private static bool Insert(int[] keys, T?[] values, int id, T value)
    {
        int mask = keys.Length - 1;
        int i = id & mask;
        while (keys[i] != 0 && keys[i] != id + 1)
            i = (i + 1) & mask;
        bool added = keys[i] == 0;
        keys[i] = id + 1;
        values[i] = value;
        return added;
    }
}
