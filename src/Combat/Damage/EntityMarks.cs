using Entities;

namespace Combat.Damage;

/// <summary>
/// Marks on entities by index for one pass, read back in any order. A new pass forgets the last one's marks without
/// clearing them, since each mark holds the number of the pass that set it. Marking is for one thread at a time.
/// </summary>
public sealed class EntityMarks
{
    private uint[] _passes = new uint[1024];
    private uint _pass;

    public void Begin() => _pass++;

    public void Mark(Entity entity)
    {
        if ((uint)entity.Index >= (uint)_passes.Length)
            Array.Resize(ref _passes, Math.Max(entity.Index + 1, _passes.Length * 2));
        _passes[entity.Index] = _pass;
    }

    public bool IsMarked(Entity entity) => (uint)entity.Index < (uint)_passes.Length && _passes[entity.Index] == _pass;
}
