/*
 * Takes the ids that the earlier links of ApplyChain declined and asks three more tables in turn.
 * The first with a row for the id records its component on the buff template and returns true;
 * false leaves the id to the passes that Build runs after the chain.
 */
using Combat.Buffs.Components;
using Combat.Config.Rows;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        private bool TryLastEffects(int id)
        {
            if (_loader.TryGetConfig<IBuffShooterExtendDef>(id, out var extend))
            {
                // Two numbers make a pair, needed stack then added attack: [3, 5] gives
                // AttackNeedStack 3 and AddAttackNum 5, while a list of any other length gives 0
                // for both.
                bool paired = extend.AttackNum.Length == 2;
                ecb.AddComponent(entity, new BuffResetShooterClip
                {
                    AddCapacityNum = extend.AddCapacity,
                    AttackNeedStack = paired ? extend.AttackNum[0] : 0,
                    AddAttackNum = paired ? extend.AttackNum[1] : 0,
                    ShooterIds = FixedLists.Ints64(extend.ShooterId, "ShooterId", extend.Id),
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffWallHpRecoverDef>(id, out var wall))
            {
                ecb.AddComponent(entity, new BuffWallHpRecover { Value = wall.Value });
                return true;
            }
            if (_loader.HasConfig<IBuffShowHpDef>(id))
            {
                ecb.AddComponent<BuffShowHpTag>(entity);
                return true;
            }
            return false;
        }
    }
}
