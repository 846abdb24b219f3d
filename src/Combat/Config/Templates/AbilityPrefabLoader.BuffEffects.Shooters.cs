/*
 * Handles effect ids that change shooters or convert and alter attributes, late in the chain of
 * ApplyChain. Four tables are asked in a fixed order; the first with a row for the id has its
 * values copied into one component and ends the search, so an id present in two of them gets just
 * the earlier one's component.
 */
using Combat.Buffs.Components;
using Combat.Config.Rows;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        private bool TryShooterChanges(int id)
        {
            if (_loader.TryGetConfig<IBuffResetBulletShooterCdDef>(id, out var reset))
            {
                ecb.AddComponent(entity, new BuffResetShooter
                {
                    Shooters = FixedLists.Ints64(reset.BulletShooterIds, "BulletShooterIds", reset.Id),
                    Radius = reset.Radius,
                    Interval = reset.Internal,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttrsConversionDef>(id, out var conversion))
            {
                ecb.AddComponent(entity, new BuffAttrsConversion { AttrId = conversion.AttrId, ConversionAttrId = conversion.ConversionId, Ratio = conversion.Ratio });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAddShooterEffectDef>(id, out var addEffect))
            {
                ecb.AddComponent(entity, new BuffAddShooterEffectData { ShooterId = addEffect.ShooterId, EffectId = addEffect.EffectId });
                return true;
            }
            if (_loader.TryGetConfig<IBuffSpecialChangeStatDef>(id, out var special))
            {
                // The names shift between row and component: the row's Delay becomes Cd and its Cd
                // becomes MaxCd. A row with Delay 1 and Cd 5 therefore starts with Cd 1 and MaxCd
                // 5.
                ecb.AddComponent(entity, new BuffSpecialChangeAttr
                {
                    Cd = special.Delay,
                    MaxCd = special.Cd,
                    Type = special.Type,
                    ParamValue = FixedLists.Floats128(special.ParamValue, "ParamValue", special.Id),
                });
                return true;
            }
            return false;
        }
    }
}
