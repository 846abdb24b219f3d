/*
 * Wraps the integer that StatefulTriggerEvent compares last, after both entities.
 */
namespace Combat.Damage.Components;

public struct ColliderKey
{
    public int Value;
}
