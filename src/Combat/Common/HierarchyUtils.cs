using Combat.Common.Components;
using Entities;

namespace Combat.Common;

public static class HierarchyUtils
{
    // A chain longer than this is taken as a loop of instigators that never names itself.
    private const int MaxChainLength = 64;

    // The Instigator at the top of the entity's chain of instigators. The chain ends at an entity whose Instigator
    // names itself, or at one that has none or no longer exists; a loop ends after MaxChainLength links.
    public static bool TryGetRootInstigator(ComponentLookup<Instigator> instigators, Entity entity, out Instigator root)
    {
        if (!instigators.TryGetComponent(entity, out root))
            return false;
        for (int i = 0; i < MaxChainLength; i++)
        {
            var next = root.Value;
            if (next == entity || !instigators.TryGetComponent(next, out var above))
                return true;
            entity = next;
            root = above;
        }
        return true;
    }
}
