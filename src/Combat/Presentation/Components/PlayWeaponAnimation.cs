/*
 * Two separate weapon-animation triggers, both false in a default value.
 */
namespace Combat.Presentation.Components;

public struct PlayWeaponAnimation
{
    public bool Triggered;
    public bool SecondTriggered;
}
