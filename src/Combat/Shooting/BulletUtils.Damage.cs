using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Entities;

namespace Combat.Shooting;

// The damage formulas: pure functions of their arguments apart from the draws taken from the generators passed in.
public static partial class BulletUtils
{
    // Health up to this many times the attacker's attack can be taken by the instant-kill roll.
    private const float KillHpAtkFactor = 20f;

    // The lower bound of each rate factor of the other kinds.
    private const float MinRateFactor = 0.01f;

    /// <summary>The attack scaling: Atk[k] × damage × (1 + DmgIncRate[k]).</summary>
    public static float CalcFinalDamage(float damage, in StatBasic statBasic, MultAttrEnum multAttrEnum) =>
        Channel(statBasic.Atk, multAttrEnum) * damage * (1f + Channel(statBasic.DmgIncRate, multAttrEnum));

    /// <summary>The attack scaling with a critical roll of an attacker without StatPlayer; the draw comes first.</summary>
    public static float CalcFinalDamage(float damage, in StatBasic statBasic, in StatAdv statAdv, in StatAdv statAdvOther,
        ref StatRandom random, out bool critical, float tagDamageFactor, MultAttrEnum multAttrEnum)
    {
        float r = random.Value.NextFloat();
        float chance = Channel(statAdv.CrtRate, multAttrEnum) - Channel(statAdvOther.CrtDecRate, multAttrEnum);
        float bonus = r < chance ? statAdv.CrtDmgIncRate : 0f;
        critical = bonus != 0f;
        return (1f + tagDamageFactor) * ((1f + bonus) * CalcFinalDamage(damage, statBasic, multAttrEnum));
    }

    /// <summary>
    /// The normal damage of the hero with a draw taken beforehand. The high critical is tested first with the same
    /// draw; the critical bonus adds to the attribute factor instead of multiplying it.
    /// </summary>
    public static float CalcFinalDamage(float damage, in StatBasic statBasic, in StatAdv statAdv, in StatAdv otherStatAdv,
        in StatPlayer statPlayer, short otherCharacterType, float randomValue, float tagDamageFactor, float attrDamageAdd,
        out bool critical, out float noCriticalDamage)
    {
        float bonus = 0f;
        if (randomValue < statPlayer.HiCrtRate)
            bonus = statPlayer.HiCrtDmgIncRate;
        else if (randomValue < statAdv.CrtRate.Normal - otherStatAdv.CrtDecRate.Normal)
            bonus = statAdv.CrtDmgIncRate;
        critical = bonus != 0f;
        float category = otherCharacterType switch
        {
            1 or 2 => statPlayer.Dmg2BossIncRate,
            0 => statPlayer.Dmg2MonsIncRate,
            _ => 0f,
        };
        float scaled = (1f + tagDamageFactor) * ((statBasic.Atk.Normal * damage) * (statBasic.DmgIncRate.Normal + category + 1f));
        noCriticalDamage = (1f + attrDamageAdd) * scaled;
        return (1f + attrDamageAdd + bonus) * scaled;
    }

    /// <summary>A miss without a draw: the range is the tick's; a y above 1 makes every attack miss.</summary>
    public static bool IsAtkDodge(Vector2 hitRateValueRange, in StatAdv statAdv, in StatAdv otherStatAdv) =>
        (statAdv.AcryIncRate - otherStatAdv.DodgeRate) + 1f < hitRateValueRange.X || hitRateValueRange.Y > 1f;

    /// <summary>The instant-kill roll; the draw is always taken, and only character types 0 and 1 can be killed.</summary>
    public static bool IsDamageKill(in StatBasic statBasic, in StatPlayer statPlayer, short otherCharacterType,
        ref StatRandom random, float targetHp, bool secKill, out float randomValue)
    {
        float r = random.Value.NextFloat();
        randomValue = r;
        if ((ushort)otherCharacterType > 1)
            return false;
        return secKill || (targetHp <= KillHpAtkFactor * statBasic.Atk.Normal && r < statPlayer.Kill2MonsRate);
    }

    /// <summary>
    /// The damage of kind Physic, Magic or Summon. Its critical draw comes from a copy of the attacker's generator,
    /// so the three kinds of one hit, and the next stored roll, see the same number. Not limited below.
    /// </summary>
    public static float CalculateOtherDamage(float normalDamage, MultAttrEnum multAttrEnum, in StatBasic statBasic,
        in StatAdv statAdv, Entity attacker, Entity target, ComponentLookup<StatBasic> statBasics,
        ComponentLookup<StatAdv> statAdvs, ComponentLookup<StatRandom> randoms, float otherDamageFactor, float damageFactor)
    {
        if (multAttrEnum is not (MultAttrEnum.Physic or MultAttrEnum.Magic or MultAttrEnum.Summon))
            ThrowKindOutOfRange(multAttrEnum);
        statBasics.TryGetComponent(target, out var targetBasic);
        float bonus = 0f;
        if (randoms.TryGetComponent(attacker, out var random) && statAdvs.TryGetComponent(target, out var targetAdv))
        {
            var copy = random.Value;
            float r = copy.NextFloat();
            float chance = ((statAdv.CrtRate.Normal - targetAdv.CrtDecRate.Normal) + Channel(statAdv.CrtRate, multAttrEnum))
                - Channel(targetAdv.CrtDecRate, multAttrEnum);
            chance = Math.Clamp(chance, 0f, 1f);
            if (r < chance)
                bonus = statAdv.CrtDmgIncRate;
        }
        float attack = Channel(statBasic.Atk, multAttrEnum) * damageFactor - Channel(targetBasic.DmgDecVal, multAttrEnum);
        return (otherDamageFactor * normalDamage + (1f + bonus) * attack)
            * AtLeastMinRate(1f + Channel(statBasic.DmgIncRate, multAttrEnum) - Channel(targetBasic.DmgDecRate, multAttrEnum))
            * AtLeastMinRate(1f + Channel(statBasic.DmgIncRateEquip, multAttrEnum))
            * AtLeastMinRate(1f - Channel(targetBasic.AbsDefRate, multAttrEnum));
    }

    // A value below the bound or not a number gives the bound.
    internal static float AtLeastMinRate(float value) => value >= MinRateFactor ? value : MinRateFactor;

    internal static float Channel(in MultAttr attr, MultAttrEnum multAttrEnum)
    {
        switch (multAttrEnum)
        {
            case MultAttrEnum.Normal: return attr.Normal;
            case MultAttrEnum.Physic: return attr.Physic;
            case MultAttrEnum.Magic: return attr.Magic;
            case MultAttrEnum.Summon: return attr.Summon;
            default:
                ThrowKindOutOfRange(multAttrEnum);
                return 0f;
        }
    }

    [DoesNotReturn]
    private static void ThrowKindOutOfRange(MultAttrEnum multAttrEnum) =>
        throw new ArgumentOutOfRangeException(nameof(multAttrEnum), multAttrEnum, "The damage kind is not one this formula takes.");
}
