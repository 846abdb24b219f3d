namespace Combat.Enemies.Components;

// A heading in degrees that other turns do not change.
public struct ForceLocalRotation
{
    public float Value;
}
