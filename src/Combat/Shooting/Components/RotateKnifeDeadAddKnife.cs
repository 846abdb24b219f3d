namespace Combat.Shooting.Components;

// Knives the killer's ring receives when this unit falls; given by the outside game.
public struct RotateKnifeDeadAddKnife
{
    public int AddCount;
}
