namespace Combat.Presentation.Components;

// A position as fractions of the screen's half extents from its centre; -1 and 1 are the edges.
public struct FixedScreenPos
{
    public float PersentX;
    public float PersentY;
}
