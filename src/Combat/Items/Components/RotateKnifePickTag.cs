/*
 * Carries a reference to the shooter entity, so it is not an empty tag.
 */
using Entities;

namespace Combat.Items.Components;

public struct RotateKnifePickTag
{
    public Entity ShooterEntity;
}
