using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public static class BulletSpawns
{
    /// <summary>
    /// Appends the (id, count) pairs to the bullet's spawn list, adding the list through the command buffer when the
    /// bullet has none; an odd last value has no count and is left out.
    /// </summary>
    public static void Append(BufferLookup<BulletSpawn> spawns, CommandBuffer commands, Entity bullet, in FixedList64Bytes<int> ids)
    {
        bool exists = spawns.TryGetBuffer(bullet, out var buffer);
        if (!exists)
            commands.AddBuffer<BulletSpawn>(bullet);
        for (int i = 0; i + 1 < ids.Length; i += 2)
        {
            var spawn = new BulletSpawn { Id = ids[i], Count = ids[i + 1] };
            if (exists)
                buffer.Add(spawn);
            else
                commands.AppendToBuffer(bullet, spawn);
        }
    }
}
