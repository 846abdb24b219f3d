/*
 * Handles effect ids about death, revival, shields and delayed destruction, the first three links
 * of ApplyChain. Revives and life savers depend on the battle so far: UsedReviveCount tells how
 * many uses of this buff row are spent, and that is compared with the stack count in _data. An id
 * whose uses are spent is still reported as taken, so no later table is asked for it.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        private bool TryDeadEffect(int id)
        {
            if (!_loader.TryGetConfig<IBuffAddEffectWhenDeadDef>(id, out var dead))
                return false;
            // The two arguments mean different things per type, and the integer casts drop the
            // fraction, so 2.9 becomes 2. An unknown type adds nothing but still ends the chain.
            if (dead.Type == EnumDefine.BuffAddEffectWhenDeadTypes.Stat)
                ecb.AddComponent(entity, new BuffAddStatWhenDead { Stat = (int)dead.Arg1, Value = dead.Arg2 });
            else if (dead.Type == EnumDefine.BuffAddEffectWhenDeadTypes.Ammo)
                ecb.AddComponent(entity, new BuffAddAmmoWhenDead { Ammo = (int)dead.Arg1, Max = (int)dead.Arg2 });
            return true;
        }

        // A revive buff already used in this battle keeps only the stacks left; one used up revives no more.
        private bool TryRevive(int id)
        {
            if (!_loader.TryGetConfig<IBuffReviveDef>(id, out var revive))
                return false;
            int used = UsedReviveCount();
            // With every stack spent, the template gets no BuffCanRevive, and true keeps the id
            // from the later tables.
            if (used >= _data.StackCount)
                return true;
            ecb.AddComponent(entity, new BuffCanRevive
            {
                Delay = revive.Delay,
                Vfx = string.IsNullOrEmpty(revive.VfxPath) ? 0 : ConfigUtils.GetResourcePathHashCode(revive.VfxPath),
                InvincibleTime = revive.InvincibleTime,
                HpRatio = revive.Cure,
            });
            // With 3 stacks and 1 used, 2 are left. The smaller count goes into _data, which later
            // ids of this row read too, and is recorded on the entity so that the template carries
            // it.
            _data.StackCount = (byte)Math.Max(_data.StackCount - used, 1);
            ecb.AddComponent(entity, _data);
            return true;
        }

        /// <summary>
        /// Uses are counted per buff row, not per effect id. Without game data, or without an entry
        /// for the row, the count is 0 and the full stack is available.
        /// </summary>
        private int UsedReviveCount()
        {
            var gameData = Context.GameData;
            return gameData != null && gameData.TryGetUsedReviveBuff(row.Id, out int used) ? used : 0;
        }

        private bool TryShields(int id)
        {
            if (_loader.HasConfig<IBuffShieldDef>(id))
            {
                ecb.AddComponent<BuffShield>(entity);
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttrShieldDef>(id, out var attrShield))
            {
                ecb.AddComponent(entity, new BuffAttrShield { AttrId = attrShield.AttrId, Param = attrShield.Param });
                return true;
            }
            if (_loader.HasConfig<IBuffInvincibleDef>(id))
            {
                ecb.AddComponent<BuffInvincible>(entity);
                return true;
            }
            if (_loader.TryGetConfig<IBuffSuicideDef>(id, out var suicide))
            {
                ecb.AddComponent(entity, new DelayDestroy { RemainingTime = suicide.Delay });
                return true;
            }
            if (_loader.HasConfig<IBuffLifeSaverDef>(id))
            {
                // LifeSaver is added while fewer uses are spent than there are stacks: 1 used of 2
                // adds it, 2 of 2 does not. The id is taken in both cases.
                if (UsedReviveCount() < _data.StackCount)
                    ecb.AddComponent<LifeSaver>(entity);
                return true;
            }
            return false;
        }
    }
}
