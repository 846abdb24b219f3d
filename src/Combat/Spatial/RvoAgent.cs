namespace Combat.Spatial;

// A crowd-separation agent. Its radius is also the unit's point radius in the main grid.
public struct RvoAgent
{
    // World units.
    public float radius;

    // An agent is moved only by neighbours whose priority is at least its own.
    public float priority;
}
