/*
 * Walks the full effect list of a buff row once per kind of effect, after Build has sent the ids
 * through the chain. The passes do not look at what the chain took, so an id with rows in several
 * tables can contribute in more than one place. Stat changes, damage and spawns gather in buffers,
 * one entry per matching id in list order, and AnyHas keeps a template without such rows free of
 * the buffer. Commands go into a plain component instead.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Core;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        // A hero buff of no ability that lasts 9999 s or more without a decrease condition changes no stats unless
        // its row says so; it still gets the empty buffer.
        private void StatChangePass()
        {
            if (!AnyHas<IBuffChangeStatDef>())
                return;
            var buffer = owner.AddBuffer<BuffChangeAttr>(entity, ecb, manager);
            // One true term is enough. A hero buff of no ability with Duration 9999, no
            // DecreaseCond and AlwaysOnChangeStat 0 stops here; with Duration 9998 it goes on to
            // fill the buffer. The negated comparison also lets a NaN duration through as a short
            // one.
            bool changesStats = belongsToEnemy || hasAbility || !(row.Duration >= 9999f) || row.DecreaseCond.Length > 0 || row.AlwaysOnChangeStat != 0;
            if (!changesStats)
                return;
            foreach (int id in row.EffectId)
            {
                // A stat row of Type 0 marks its value as absolute; other types leave Absolute
                // false.
                if (_loader.TryGetConfig<IBuffChangeStatDef>(id, out var stat))
                    buffer.Add(new BuffChangeAttr { AttrId = stat.Attr, Delta = stat.Value, Absolute = stat.Type == 0f });
            }
        }

        private void DamagePass()
        {
            if (!AnyHas<IBuffDamageDef>())
                return;
            var buffer = owner.AddBuffer<BuffDamage>(entity, ecb, manager);
            foreach (int id in row.EffectId)
            {
                if (!_loader.TryGetConfig<IBuffDamageDef>(id, out var damage))
                    continue;
                // The listed flags are merged with a bitwise or, so [1, 4] gives 5 and a repeated
                // flag changes nothing. The cast below keeps the low 16 bits.
                int flags = 0;
                foreach (int flag in damage.DamageFlag)
                    flags |= flag;
                buffer.Add(new BuffDamage
                {
                    type = damage.Type,
                    NotDrop = damage.NotDrop,
                    damage = damage.Damage,
                    scenarioDamage = damage.ScenarioDamage,
                    physicDamage = damage.PhysicDamage,
                    magicDamage = damage.MagicDamage,
                    summonDamage = damage.SummonDamage,
                    showType = (short)damage.SctType,
                    Tags = new TagData(damage.Tags),
                    DamageFlag = (DamageFlag)(ushort)flags,
                    DamageEffectByStack = damage.DamageEffectByStack,
                });
            }
        }

        private void SpawnPass()
        {
            if (!AnyHas<IBuffSpawnDef>())
                return;
            // Set as soon as one id has a spawn row, even if its summon is refused below, so it is
            // meaningful only after Build has run.
            HasSpawn = true;
            var buffer = owner.AddBuffer<BuffSpawn>(entity, ecb, manager);
            foreach (int id in row.EffectId)
            {
                if (!_loader.TryGetConfig<IBuffSpawnDef>(id, out var spawn))
                    continue;
                // DropGroupId is filled when DropId is positive and has a row of its own;
                // otherwise it is 0, so a dangling id does not reach the template.
                buffer.Add(new BuffSpawn
                {
                    SpawnId = FixedLists.Ints32(spawn.Spawn, "Spawn", spawn.Id),
                    Trigger = TriggerRecord.CreateFromConfig(spawn.SpawnCondition),
                    CdMax = spawn.Cd,
                    DropGroupId = spawn.DropId > 0 && _loader.TryGetConfig<IDropGroupDef>(spawn.DropId, out var group) ? group.Id : 0,
                    // The cycle walk may have refused a summoner whose monsters would call it again.
                    AiSummonDefId = CombatContext.Instance?.IsSpawnRefused(SpawnLink.BuffSummon, row.Id, id) == true ? 0 : spawn.AiSummonId,
                    AppointPlayer = spawn.AppointPlayer,
                });
            }
        }

        private void CommandPass()
        {
            // No AnyHas test is needed, because nothing is created before a matching row is found.
            foreach (int id in row.EffectId)
            {
                if (_loader.TryGetConfig<IBuffExecuteActionDef>(id, out var execute))
                    ecb.AddComponent(entity, new BuffExecuteCommandGroup { Groups = FixedLists.Ints32(execute.Groups, "Groups", execute.Id), Duration = execute.Duration });
            }
        }

        /// <summary>
        /// Stops at the first id with a row in the table. An empty effect list gives false, so the
        /// pass that asked adds nothing.
        /// </summary>
        private bool AnyHas<T>() where T : class, IConfigDef
        {
            foreach (int id in row.EffectId)
            {
                if (_loader.HasConfig<T>(id))
                    return true;
            }
            return false;
        }
    }
}
