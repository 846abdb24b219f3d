/*
 * Turns effect ids about movement, hiding and attraction into components on a buff template.
 * ApplyChain calls both methods with one id at a time, TryMovementAndHiding well before
 * TryAttraction, and each asks its tables in a fixed order. The result says whether a table has a
 * row for the id, not whether a component was added, so a row of an unhandled kind still ends the
 * chain for that id.
 */
using Combat.Buffs.Components;
using Combat.Config.Rows;
using Combat.Motion.Components;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        private bool TryMovementAndHiding(int id)
        {
            // This table and the next are asked just for the presence of a row, since their
            // components are added without values.
            if (_loader.HasConfig<IBuffFreezeFrameDef>(id))
            {
                ecb.AddComponent<BuffFreezeFrame>(entity);
                return true;
            }
            if (_loader.HasConfig<IBuffOppositeDef>(id))
            {
                ecb.AddComponent<BuffOpposite>(entity);
                return true;
            }
            if (_loader.TryGetConfig<IBuffRangeGainDef>(id, out var range))
            {
                ecb.AddComponent(entity, new BuffRangeGain
                {
                    Radius = range.Radius,
                    Duration = range.Duration,
                    VelocitySpeed = range.VelocitySpeed,
                    BuffIds = FixedLists.Ints64(range.BuffIds, "BuffIds", range.Id),
                    TriggerInterval = range.TriggerInterval,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffHideDef>(id, out var hide))
            {
                // ModelType picks the component: 1 gives BuffHide, 2 gives BuffHideBySpine, both
                // with the same values. Another ModelType adds nothing, but the id still counts as
                // taken.
                if (hide.ModelType == 1)
                    ecb.AddComponent(entity, new BuffHide { Duration = hide.Duration, Type = hide.Type, TriggerInterval = hide.TriggerInterval, Alpha = hide.Alpha, CollisionDiameter = hide.CollisionDiameter, IsHide = true });
                else if (hide.ModelType == 2)
                    ecb.AddComponent(entity, new BuffHideBySpine { Duration = hide.Duration, Type = hide.Type, TriggerInterval = hide.TriggerInterval, Alpha = hide.Alpha, CollisionDiameter = hide.CollisionDiameter, IsHide = true });
                return true;
            }
            return false;
        }

        private bool TryAttraction(int id)
        {
            if (_loader.TryGetConfig<IBuffAttractMonsterDef>(id, out var monsters))
            {
                // Type 0 gives BuffAttractMonsterData and 1 gives BuffAttractToSourceData, with
                // the same radius and speed. With Type 2, for example, nothing is added and true
                // is still returned, so the item table below is not asked.
                if (monsters.Type == 0)
                    ecb.AddComponent(entity, new BuffAttractMonsterData { Radius = monsters.Radius, Speed = monsters.Speed });
                else if (monsters.Type == 1)
                    ecb.AddComponent(entity, new BuffAttractToSourceData { Radius = monsters.Radius, Speed = monsters.Speed });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttractItemDef>(id, out var items))
            {
                ecb.AddComponent(entity, new BuffAttractItemData { Type = items.Type });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDisPlayerPosDef>(id, out var distance))
            {
                // Type 1 is the one kind that adds a component here; the return stands outside the
                // test, so other types end the search as well.
                if (distance.Type == 1)
                    ecb.AddComponent(entity, new BuffImmunityDamageByDis { Groups = FixedLists.Ints128(distance.Param, "Param", distance.Id) });
                return true;
            }
            return false;
        }
    }
}
