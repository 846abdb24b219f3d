namespace Combat.Core.Components;

// A heal the player received, left for the challenge collector while it collects.
public struct RecoveryData
{
    public float RecoveryHp;
}
