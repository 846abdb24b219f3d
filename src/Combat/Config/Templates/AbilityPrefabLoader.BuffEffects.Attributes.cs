/*
 * Handles the buff effects that change attributes or restore energy. Both Try methods look the
 * effect id up in one table after another; the first table that holds it decides which components
 * or buffers are recorded on the buff entity, and false means that none of their tables knows the
 * id. Rows with an override text become one buffer entry per parsed change.
 */
using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Framework.Logging;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        private bool TryAttributes(int id)
        {
            if (_loader.TryGetConfig<IBuffAttrCorrectionByHpDef>(id, out var byHp))
            {
                // Value is multiplied by 100 here, so a row value of 0.02 is stored as 2, while
                // EffectHp and MaxValue are copied unscaled. Readers of the component must not
                // scale it again.
                ecb.AddComponent(entity, new BuffChangeAttrWhenHpChange
                {
                    AttrId = byHp.AttrId,
                    ValPerPercentage = byHp.Value * 100f,
                    Percentage = byHp.EffectHp,
                    Max = byHp.MaxValue,
                    Absolute = byHp.Type == 2,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffRecoverEnergyDef>(id, out var energy))
            {
                ecb.AddComponent(entity, new RecoverEnergy { Type = energy.Type, Value = energy.Value, SctType = energy.SctType });
                return true;
            }
            return false;
        }

        private bool TryAttributeChanges(int id)
        {
            if (_loader.TryGetConfig<IBuffBulletAttrChangeDef>(id, out var bulletChange))
            {
                // The buffer is added before parsing, so it exists even when the override yields
                // no change. The entries share the row's tags and limit flag and differ only in
                // type and arguments.
                var buffer = owner.AddBuffer<BuffBulletAttrChangeData>(entity, ecb, manager);
                foreach (var (type, args) in ParseAttributeChanges(bulletChange.Override))
                {
                    buffer.Add(new BuffBulletAttrChangeData
                    {
                        Type = type,
                        LimitOpen = bulletChange.LimitOpen == 1,
                        ParamList = FixedLists.Floats32(args, "Override", bulletChange.Id),
                        Tags = new TagData(bulletChange.Tags),
                    });
                }
                return true;
            }
            if (_loader.TryGetConfig<IBuffShooterAttrChangeDef>(id, out var shooterChange))
            {
                var buffer = owner.AddBuffer<BuffShooterAttrChangeData>(entity, ecb, manager);
                foreach (var (type, args) in ParseAttributeChanges(shooterChange.Override))
                {
                    // The check runs once per parsed change, so a tag without a row is logged
                    // again for each change, and not at all when the override yields none.
                    CheckTags(shooterChange.Tags);
                    buffer.Add(new BuffShooterAttrChangeData
                    {
                        Type = type,
                        ParamList = FixedLists.Floats32(args, "Override", shooterChange.Id),
                        Tags = new TagData(shooterChange.Tags),
                    });
                }
                // This second buffer starts empty: nothing is written to it here, and it is
                // present even when the first one has no entries.
                owner.AddBuffer<BuffShooterAttrChangeAddedData>(entity, ecb, manager);
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttrChangeDef>(id, out var attrChange))
            {
                CheckTags(attrChange.Tags);
                ecb.AddComponent(entity, new BuffAttrChangeData { Type = attrChange.Type, Param = attrChange.Param, Tags = new TagData(attrChange.Tags) });
                owner.AddBuffer<BuffAttrChangeAddedData>(entity, ecb, manager);
                return true;
            }
            return false;
        }

        // A tag without a row is reported and kept; the buff still builds.
        private void CheckTags(byte[] tags)
        {
            foreach (byte tag in tags)
            {
                if (!_loader.HasConfig<ITagDef>(tag))
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "标签表无Tag id：+{0}", tag));
            }
        }
    }
}
