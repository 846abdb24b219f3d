namespace Entities;

/// <summary>
/// The last emptied small chunks of one world, which keep their columns: a combination of components that entities
/// pass through every frame (a tag on its way to the next, the dying on their way out) refills its chunk without
/// taking columns from the pool and growing them again. A chunk emptied for the first time gives its columns back,
/// as does one pushed out by later ones while it is still empty, so combinations met once leave theirs to the pool.
/// Main-thread only, as structural changes are.
/// </summary>
internal sealed class WarmChunks
{
    private const int Kept = 128;

    // Larger chunks go back at once: what they hold is worth more to the next chunk that grows.
    private const int MaxRows = 256;

    private readonly Chunk?[] _ring = new Chunk?[Kept];
    private int _next;

    /// <summary>Takes an emptied chunk in, or gives its columns back when it is too large or has not emptied before.</summary>
    public void Retire(Chunk chunk)
    {
        if (chunk.IsWarm || chunk.Capacity == 0)
            return;
        if (chunk.Capacity > MaxRows || chunk.Emptied++ == 0)
        {
            chunk.ReleaseArrays();
            return;
        }
        var oldest = _ring[_next];
        if (oldest != null)
        {
            oldest.IsWarm = false;
            if (oldest.Count == 0)
                oldest.ReleaseArrays();
        }
        chunk.IsWarm = true;
        _ring[_next] = chunk;
        _next = (_next + 1) % Kept;
    }
}
