namespace Combat.Shooting.Components;

// A shooter, or a bullet of a shooter, aimed at the player; such a shape is tested against the player's side.
public struct TargetSelectPlayer { }
