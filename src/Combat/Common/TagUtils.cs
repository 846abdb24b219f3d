using Combat.Common.Components;
using Entities;

namespace Combat.Common;

public static class TagUtils
{
    // Merges the tags into the entity's TagData (read now, written when the buffer plays back) and marks it with
    // HasTag. An empty array changes nothing, not even the marker.
    public static void AddTags(EntityManager manager, CommandBuffer commands, Entity entity, byte[] tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        if (tags.Length == 0)
            return;
        if (EntityManagerUtils.TryGetComponent(manager, entity, out TagData existing))
        {
            foreach (byte tag in tags)
                existing.Add(tag);
            commands.SetComponent(entity, existing);
        }
        else
        {
            commands.AddComponent(entity, new TagData(tags));
        }
        commands.AddComponent<HasTag>(entity);
    }
}
