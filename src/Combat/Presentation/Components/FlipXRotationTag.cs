namespace Combat.Presentation.Components;

public struct FlipXRotationTag
{
    // False mirrors by heading without rotating.
    public bool UpdateRotation;
}
