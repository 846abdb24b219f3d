using Combat.Config.Rows;
using Combat.Core;
using Combat.Items.Components;
using Entities;
using Framework.Logging;

namespace Combat.Items;

public static partial class InteractionUtils
{
    public const string NoInteractionRowMessage = "没有找到交互Id：";

    /// <summary>
    /// Gives the object its end action (the activate action, and removal) or its start action (the start action,
    /// or the activate action when the row has none). An id without a row gives nothing.
    /// </summary>
    public static void SetAction(CommandBuffer ecb, Entity interactEntity, int interactionId, bool isEndAction)
    {
        if (CombatContext.Instance?.resLoader is not { } loader || !loader.TryGetConfig<ICombatInteractionDef>(interactionId, out var row))
        {
            Log.Error(NoInteractionRowMessage + interactionId);
            return;
        }
        if (isEndAction)
        {
            SetAction(ecb, interactEntity, row.ActivateAction);
            ecb.AddComponent<DestroyAfterAction>(interactEntity);
        }
        else
            SetAction(ecb, interactEntity, row.InteractionStartAction.Length > 0 ? row.InteractionStartAction : row.ActivateAction);
    }

    /// <summary>Adds the request of one action array; an unknown kind, or an array too short for its kind, gives none.</summary>
    public static void SetAction(CommandBuffer ecb, Entity interactEntity, int[] action)
    {
        if (action.Length == 0)
        {
            ecb.AddComponent<IntActNone>(interactEntity);
            return;
        }
        var kind = (InteractionActType)action[0];
        int needed = kind switch
        {
            InteractionActType.DropItem or InteractionActType.Reserved or InteractionActType.AddAbility or InteractionActType.SpawnWave => 2,
            InteractionActType.ClearBarrier => 1,
            InteractionActType.Buy or InteractionActType.EnemyBuffChange => 4,
            _ => 0,
        };
        if (needed == 0)
            return;
        if (action.Length < needed)
        {
            Log.Error($"Interaction action {action[0]} holds {action.Length} values and needs {needed}; it is left out.");
            return;
        }
        switch (kind)
        {
            case InteractionActType.DropItem:
            case InteractionActType.Reserved:
                ecb.AddComponent(interactEntity, new IntActDrop { DropGroup = action[1] });
                break;
            case InteractionActType.AddAbility:
                ecb.AddComponent(interactEntity, new IntActAddAbility { AbilityId = action[1] });
                break;
            case InteractionActType.SpawnWave:
                ecb.AddComponent(interactEntity, new IntActSpawnWave { WaveIds = WavesOfGroup(action[1]), Count = 0 });
                break;
            case InteractionActType.ClearBarrier:
                ecb.AddComponent<IntActClearBarrier>(interactEntity);
                break;
            case InteractionActType.Buy:
                ecb.AddComponent(interactEntity, new IntActBuyItem { ItemId = action[1], Count = 1, CostItemId = action[2], CostItemCount = action[3] });
                break;
            case InteractionActType.EnemyBuffChange:
                ecb.AddComponent(interactEntity, new IntEnemyBuff { IsAdd = action[1] == 1, Id = action[2], BuffId = action[3] });
                break;
        }
    }

    // The first wave rows of the group, in the order the outside listed them.
    private static FixedList64Bytes<int> WavesOfGroup(int group)
    {
        var ids = default(FixedList64Bytes<int>);
        if (CombatContext.Instance?.MonsterGeneratorDefs is not { } rows)
            return ids;
        foreach (var row in rows)
        {
            if (row.Group == group && !ids.TryAdd(row.Id))
                break;
        }
        return ids;
    }
}
