using System.Diagnostics.CodeAnalysis;
using Entities;

namespace Combat.Common;

// Main-thread reads of a component an entity may lack. Presence is judged on the entity itself, so disabled and
// template entities answer like any other, and a null, destroyed or reused handle answers false.
public static class EntityManagerUtils
{
    // A copy: changing it leaves the entity alone until it is written back. A miss leaves an all-zero record.
    public static bool TryGetComponent<T>(EntityManager manager, Entity entity, out T value) where T : unmanaged
    {
        if (!manager.HasComponent<T>(entity))
        {
            value = default;
            return false;
        }
        // A tag has no column to read; its value is its presence.
        value = TypeManager.GetInfo<T>().Kind == ComponentKind.Tag ? default : manager.GetComponent<T>(entity);
        return true;
    }

    // The live buffer, opened for writing; like every buffer handle it is invalid after the next structural change.
    public static bool TryGetBuffer<T>(EntityManager manager, Entity entity, out DynamicBuffer<T> buffer)
        where T : unmanaged, IBufferElement => manager.TryGetBuffer(entity, out buffer, readOnly: false);

    // The shared object, not a copy. A component slot that holds no object answers false, so callers never get
    // a null that claims to be present.
    public static bool TryGetComponentObject<T>(EntityManager manager, Entity entity, [MaybeNullWhen(false)] out T value)
        where T : class => manager.TryGetComponentObject(entity, out value);
}
