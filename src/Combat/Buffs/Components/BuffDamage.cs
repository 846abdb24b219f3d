/*
 * One damage entry of a buff; being a buffer element it can repeat, each entry with its own
 * amounts, tags and flags.
 */
using Combat.Common;
using Entities;

namespace Combat.Buffs.Components;

public struct BuffDamage : IBufferElement
{
    public int type;
    public bool NotDrop;
    public float damage;
    public float scenarioDamage;
    public float physicDamage;
    public float magicDamage;
    public float summonDamage;
    public short showType;
    public TagData Tags;
    public DamageFlag DamageFlag;
    public bool DamageEffectByStack;
}
