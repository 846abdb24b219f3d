/*
 * Being a buffer element, it lets one buff list several component types.
 */
using Entities;

namespace Combat.Buffs.Components;

public struct BuffDisableComponent : IBufferElement
{
    // DisableAllBulletShooter or DisableSummon.
    public ComponentType Type;
}
