namespace Combat.Motion.Components;

// A crowd-separation agent.
public struct RvoAgent
{
    // The point radius in the main grid.
    public float radius;
    public float priority;
}
