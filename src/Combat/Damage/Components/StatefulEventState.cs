/*
 * Phases of a contact; bullet damage acts on Enter and, when allowed, Stay.
 */
namespace Combat.Damage.Components;

public enum StatefulEventState : byte
{
    Undefined = 0,
    Enter = 1,
    Stay = 2,
    Exit = 3,
}
