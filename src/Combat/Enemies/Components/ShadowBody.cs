namespace Combat.Enemies.Components;

// Hidden and out of the enemies' side while an action script runs; only a unit that was an enemy becomes one again.
public struct ShadowBody
{
    public bool WasEnemy;
}
