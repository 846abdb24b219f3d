/*
 * Handles the buff effects that change a shooter's bullets, raise RVO priority or disable
 * components. A row counts as a match only if it has something to apply; one with an empty list or
 * a zero increment is passed over and the next table is tried, so the method can return false for
 * an id that does have a row.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        private bool TryBulletChanges(int id)
        {
            if (_loader.TryGetConfig<IBuffChangeBulletDef>(id, out var change) && change.ShooterId.Length > 0)
            {
                // One record per shooter; each replaces the one before, so the last shooter named stays.
                foreach (int shooterId in change.ShooterId)
                {
                    // Ids of 0 or less name no shooter. If the list holds nothing else, no
                    // component is added, yet the effect still counts as handled.
                    if (shooterId <= 0)
                        continue;
                    ecb.AddComponent(entity, new BuffChangeBullet
                    {
                        ShooterId = shooterId,
                        ResetShooterCd = change.ResetShooterCd == 1,
                        RemoveTag = new TagData(change.RemoveTagBullet),
                        OpenAction = FixedLists.Ints32(change.OpenAction, "OpenAction", change.Id),
                    });
                }
                return true;
            }
            if (_loader.TryGetConfig<IBuffIncRvoPriorityDef>(id, out var priority) && priority.Inc != 0f)
            {
                ecb.AddComponent(entity, new BuffIncRvoPriority { PriorityInc = priority.Inc });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDisableComponentDef>(id, out var disable) && disable.Component.Length > 0)
            {
                var buffer = owner.AddBuffer<BuffDisableComponent>(entity, ecb, manager);
                foreach (int code in disable.Component)
                {
                    // Only the component type is noted in the buffer; the buff entity does not get
                    // the component itself. Codes other than 1 and 2 add no entry.
                    if (code == 2)
                        buffer.Add(new BuffDisableComponent { Type = ComponentType.ReadWrite<DisableAllBulletShooter>() });
                    else if (code == 1)
                        buffer.Add(new BuffDisableComponent { Type = ComponentType.ReadWrite<DisableSummon>() });
                }
                return true;
            }
            return false;
        }
    }
}
