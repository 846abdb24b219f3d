namespace Combat.Items.Components;

public struct HorseItem
{
    public int AbilityId;
    public int BuffId;

    // Seconds of riding.
    public int Dur;
}
