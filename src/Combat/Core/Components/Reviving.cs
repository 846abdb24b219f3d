namespace Combat.Core.Components;

// A revival under way; the player-dying system completes it once Cd has run out.
public struct Reviving
{
    // Seconds of combat-tick time still to wait.
    public float Cd;

    // Path hash of the revive effect's view; 0 for none.
    public int Vfx;

    // Seconds of invincibility on revival; 0 or less for none.
    public float InvincibleTime;

    // Share of the maximum health restored.
    public float HpRatio;
}
