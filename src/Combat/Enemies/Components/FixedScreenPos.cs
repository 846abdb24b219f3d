namespace Combat.Enemies.Components;

// A place held on screen, in shares of the screen's width and height.
public struct FixedScreenPos
{
    public float PersentX;
    public float PersentY;
}
