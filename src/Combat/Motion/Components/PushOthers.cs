namespace Combat.Motion.Components;

// A pusher: shoves movers of no higher priority out of its body.
public struct PushOthers
{
    public float Priority;

    // Kept with the pusher; the push itself does not read it.
    public float PrivateSpace;
}
