namespace Entities;

public sealed partial class EntityQuery
{
    /// <summary>The entities the query passes now, in iteration order. Allocates; for main-thread code.</summary>
    public Entity[] ToEntityArray()
    {
        var result = new Entity[CalculateEntityCount()];
        int at = 0;
        foreach (var chunk in Chunks)
        {
            var entities = chunk.Entities;
            foreach (var range in chunk.PassingRanges)
            {
                entities.Slice(range.Start, range.Length).CopyTo(result.AsSpan(at));
                at += range.Length;
            }
        }
        return result;
    }

    /// <summary>Fills a reusable list with the entities the query passes now.</summary>
    public void ToEntityList(List<Entity> into)
    {
        into.Clear();
        foreach (var chunk in Chunks)
        {
            var entities = chunk.Entities;
            foreach (var range in chunk.PassingRanges)
                into.AddRange(entities.Slice(range.Start, range.Length));
        }
    }

    /// <summary>The values of one component for the entities the query passes now, in iteration order.</summary>
    public T[] ToComponentArray<T>() where T : unmanaged
    {
        var result = new T[CalculateEntityCount()];
        int at = 0;
        foreach (var chunk in Chunks)
        {
            var values = chunk.Read<T>();
            foreach (var range in chunk.PassingRanges)
            {
                values.Slice(range.Start, range.Length).CopyTo(result.AsSpan(at));
                at += range.Length;
            }
        }
        return result;
    }

    public void ToComponentList<T>(List<T> into) where T : unmanaged
    {
        into.Clear();
        foreach (var chunk in Chunks)
        {
            var values = chunk.Read<T>();
            foreach (var range in chunk.PassingRanges)
                into.AddRange(values.Slice(range.Start, range.Length));
        }
    }

    /// <summary>The first entity the query passes, or <see cref="Entity.Null"/>.</summary>
    public Entity FirstOrNull()
    {
        foreach (var chunk in Chunks)
        {
            foreach (var range in chunk.PassingRanges)
                return chunk.Entities[range.Start];
        }
        return Entity.Null;
    }
}
