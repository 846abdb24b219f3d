namespace Combat.Motion.Components;

public struct ChainNode
{
    // World units kept to the member in front.
    public float Radius;
}
