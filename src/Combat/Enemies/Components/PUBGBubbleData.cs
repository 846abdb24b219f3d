namespace Combat.Enemies.Components;

// The head marker of the first monster of a spawn skill: the id of the player who sent it.
public struct PUBGBubbleData
{
    public int Id;
}
