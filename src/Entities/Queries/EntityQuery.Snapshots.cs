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
            chunk.Entities.CopyTo(result.AsSpan(at));
            at += chunk.Count;
        }
        return result;
    }

    /// <summary>Fills a reusable list with the entities the query passes now.</summary>
    public void ToEntityList(List<Entity> into)
    {
        into.Clear();
        foreach (var chunk in Chunks)
        {
            foreach (var e in chunk.Entities)
                into.Add(e);
        }
    }

    /// <summary>The values of one component for the entities the query passes now, in iteration order.</summary>
    public T[] ToComponentArray<T>() where T : unmanaged
    {
        var result = new T[CalculateEntityCount()];
        int at = 0;
        foreach (var chunk in Chunks)
        {
            chunk.Read<T>().CopyTo(result.AsSpan(at));
            at += chunk.Count;
        }
        return result;
    }

    public void ToComponentList<T>(List<T> into) where T : unmanaged
    {
        into.Clear();
        foreach (var chunk in Chunks)
        {
            foreach (var v in chunk.Read<T>())
                into.Add(v);
        }
    }

    /// <summary>The first entity the query passes, or <see cref="Entity.Null"/>.</summary>
    public Entity FirstOrNull()
    {
        foreach (var chunk in Chunks)
            return chunk.Entities[0];
        return Entity.Null;
    }
}
