namespace Combat.Presentation.Components;

public struct RenderOrder
{
    public short Value;
}
