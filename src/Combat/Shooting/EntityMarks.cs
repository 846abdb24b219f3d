using Entities;

namespace Combat.Shooting;

/// <summary>
/// Marks on entities by index for one pass, written by order-independent jobs and read back in any order. A new pass
/// forgets the last one's marks without clearing them, since each mark holds the number of the pass that set it.
/// </summary>
public sealed class EntityMarks
{
    private uint[] _passes = [];
    private uint _pass;

    /// <summary>Starts a pass with room for every entity of <paramref name="query"/>, so that workers never grow the marks.</summary>
    public void Begin(EntityQuery query)
    {
        _pass++;
        int top = 0;
        foreach (var chunk in query.Chunks)
        {
            foreach (var entity in chunk.Entities)
                top = Math.Max(top, entity.Index);
        }
        if (_passes.Length <= top)
            Array.Resize(ref _passes, Math.Max(top + 1, _passes.Length * 2));
    }

    /// <summary>Marks an entity of the query the pass began with.</summary>
    public void Mark(Entity entity) => _passes[entity.Index] = _pass;

    public bool IsMarked(Entity entity) => (uint)entity.Index < (uint)_passes.Length && _passes[entity.Index] == _pass;
}
