using Entities;

namespace Combat.Shooting.Components;

// The template a bullet was made from.
public struct BelongToPrefab
{
    public Entity Prefab;
}
