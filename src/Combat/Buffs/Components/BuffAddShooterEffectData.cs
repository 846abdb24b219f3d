/*
 * Pairs a shooter id with an effect id, plus an Added flag.
 */
namespace Combat.Buffs.Components;

public struct BuffAddShooterEffectData
{
    public int ShooterId;
    public int EffectId;
    public bool Added;
}
