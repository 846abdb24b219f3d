/*
 * Handles the buff effects that alter damage, swap the model or remove other buffs.
 * TryDamageModifiers tries its tables in a fixed order and the first one holding the id records a
 * single component; false means that none of them has it. ParseDamageFactors turns the
 * damage-factor text into the fixed-size list that its component stores.
 */
using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Entities;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        /// <summary>
        /// Seven four-byte ints take 28 of the list's 32 bytes; an eighth would leave no room for
        /// its length.
        /// </summary>
        private const int MaxDamageFactors = 7;

        private bool TryDamageModifiers(int id)
        {
            if (_loader.TryGetConfig<IBuffBackWoundDef>(id, out var backWound))
            {
                ecb.AddComponent(entity, new BuffBackWound { Factor = backWound.Factor });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDamageWithInTagsDef>(id, out var withinTags))
            {
                ecb.AddComponent(entity, new BuffDamageWithInTags { TagData = new TagData(withinTags.TagId) });
                return true;
            }
            if (_loader.TryGetConfig<IBuffChangePrefabDef>(id, out var changePrefab))
            {
                // Without a model row no component is recorded, but the id still counts as
                // handled. A model with no skeleton path gets a PrefabPath of 0 rather than a
                // hash.
                if (_loader.TryGetConfig<IModelDef>(changePrefab.ModelId, out var model))
                {
                    ecb.AddComponent(entity, new BuffChangePrefab
                    {
                        Id = changePrefab.Id,
                        DisableShooterTag = new TagData(changePrefab.DisableShooterTag),
                        ChangeRadius = changePrefab.ChangeRadius,
                        ModelDefId = changePrefab.ModelId,
                        PrefabPath = string.IsNullOrEmpty(model.SkeletonPath) ? 0 : ConfigUtils.GetResourcePathHashCode(model.SkeletonPath),
                    });
                }
                return true;
            }
            if (_loader.TryGetConfig<IBuffRemoveDef>(id, out var remove))
            {
                ecb.AddComponent(entity, new BuffRemove { BuffIds = FixedLists.Ints64(remove.BuffIds, "BuffIds", remove.Id) });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDamageFactorDef>(id, out var factors))
            {
                ecb.AddComponent(entity, new DamageFactorData { Param = ParseDamageFactors(factors) });
                return true;
            }
            return false;
        }

        /// <summary>
        /// Both separators only split the text, and the group borders are lost: "1,2$3,4" becomes
        /// 1, 2, 3, 4, so readers must rely on position. Empty text gives an empty list.
        /// </summary>
        private static FixedList32Bytes<int> ParseDamageFactors(IBuffDamageFactorDef row)
        {
            var list = default(FixedList32Bytes<int>);
            if (string.IsNullOrEmpty(row.DamageFactor))
                return list;
            foreach (string group in row.DamageFactor.Split('$'))
            {
                foreach (string item in group.Split(','))
                {
                    // Any piece that is not an int throws, not just one that is too large. That
                    // includes the empty piece left by a trailing "$" or a doubled comma.
                    if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "tag不能超过int.Max. id：{0}", row.Id));
                    // Tested before adding, so seven values pass and the eighth throws instead of
                    // being dropped.
                    if (list.Length >= MaxDamageFactors)
                        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "damageFactorDef.Param过长，不能超过16对。id：{0}", row.Id));
                    list.Add(value);
                }
            }
            return list;
        }
    }
}
