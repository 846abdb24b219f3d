using Entities;

namespace Combat.Shooting;

/// <summary>
/// Marks on entities by index for one pass. A new pass forgets the last one's marks without clearing them, since each
/// mark holds the number of the pass that set it. Main thread only: a mark past the end grows the marks.
/// </summary>
public sealed class EntityMarks
{
    private uint[] _passes = [];
    private uint _pass;

    public void NextPass() => _pass++;

    public void Mark(Entity entity)
    {
        if (entity.Index >= _passes.Length)
            Array.Resize(ref _passes, Math.Max(entity.Index + 1, _passes.Length * 2));
        _passes[entity.Index] = _pass;
    }

    public bool IsMarked(Entity entity) => (uint)entity.Index < (uint)_passes.Length && _passes[entity.Index] == _pass;
}
