using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public static class BulletSpawns
{
    /// <summary>
    /// Appends the (id, count) pairs to the bullet's spawn list, adding the list through the command buffer when the
    /// bullet has none; an odd last value has no count and is left out.
    /// </summary>
    public static void Append(BufferLookup<BulletSpawn> spawns, CommandBuffer commands, List<Entity> added, Entity bullet,
        in FixedList64Bytes<int> ids)
    {
        for (int i = 0; i + 1 < ids.Length; i += 2)
            AppendOrRecord(spawns, commands, added, bullet, new BulletSpawn { Id = ids[i], Count = ids[i + 1] });
    }

    /// <summary>
    /// Appends to the entity's buffer, or records the item behind the buffer's addition. <paramref name="added"/>
    /// holds the entities whose addition this command buffer already carries: a second addition would replace the
    /// items recorded behind the first at playback.
    /// </summary>
    public static void AppendOrRecord<T>(BufferLookup<T> buffers, CommandBuffer commands, List<Entity> added, Entity entity, T item)
        where T : unmanaged, IBufferElement
    {
        if (buffers.TryGetBuffer(entity, out var buffer))
        {
            buffer.Add(item);
            return;
        }
        if (!added.Contains(entity))
        {
            added.Add(entity);
            commands.AddBuffer<T>(entity);
        }
        commands.AppendToBuffer(entity, item);
    }
}
