/*
 * Gives an entity its pick radius as a single float.
 */
namespace Combat.Items.Components;

public struct PickAgent
{
    public float PickRadius;
}
