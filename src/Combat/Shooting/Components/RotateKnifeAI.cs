using Combat.Motion.Components;
using Mathematics;

namespace Combat.Shooting.Components;

// The mind of a knife-fighting monster. While present the knife steering writes the carrier's velocity and the
// movers and animation steps that filter by claims leave it alone.
[Entities.Claims(typeof(Movement))]
public struct RotateKnifeAI
{
    public float AlertRadius;
    public float DefenseRadiusAdd;
    public int State;
    public float DefenseCd;
    public float DefenseCdMax;
    public SeededRandom Dice;
    public float Brave;
    public float KnifeEager;
}
