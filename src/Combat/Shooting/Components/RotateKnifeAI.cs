using Combat.Motion.Components;
using Mathematics;

namespace Combat.Shooting.Components;

// The mind of a knife-fighting monster. While present the knife steering writes the carrier's velocity and the
// movers and animation steps that filter by claims leave it alone.
[Entities.Claims(typeof(Movement))]
public struct RotateKnifeAI
{
    // Fighters farther than this are ignored; 0 or less ignores none.
    public float AlertRadius;

    // Margin added to both ring radii in the defence test.
    public float DefenseRadiusAdd;
    public RotateKnifeAiStateEnum State;

    // Seconds of close contact left before a defence starts.
    public float DefenseCd;
    public float DefenseCdMax;

    // The monster's own random state; the steering does not draw from it.
    public SeededRandom Dice;

    // Also attacks fighters with as many knives as itself.
    public bool Brave;

    // Goes for pick-ups even while it has an opponent.
    public bool KnifeEager;
}
