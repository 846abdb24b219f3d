/*
 * Applies one numbered skill to the player or to the enemy spawn queue. PUBGSkill checks the list,
 * world and player, then branches on the leading number, and each branch checks the arguments it
 * uses. Heals go into the player's damage buffer and monsters into the spawn system's queue, so
 * both take effect later, while abilities and buffs are handed straight to their helpers. Nothing
 * is returned, so a caller can't tell a refused skill from an applied one.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Entities;
using Framework.Logging;

namespace Combat.Core;

public static partial class CombatContextMethodBridge
{
    public const int PUBGSkillHeal = 1;
    public const int PUBGSkillAbility = 2;
    public const int PUBGSkillBuffs = 3;
    public const int PUBGSkillMonsters = 4;
    public const int PUBGSkillRemoveBuffs = 5;

    // A heal is a share of the maximum health in percent.
    public const float MaxHealPercent = 100f;

    /// <summary>
    /// A skill of the <c>PUBG</c> mode on the player, its code in <paramref name="paramList"/>[0]: 1 heals a percentage
    /// of the maximum health plus the food bonus, 2 grants an ability, 3 applies buffs, 4 sends the monsters of a
    /// wave-row group, 5 removes buffs. The values may come from another player, so unknown ids and groups, a heal
    /// outside 0 to 100 percent, monster factors that are not finite or lie outside 0 to the configured bound, and a
    /// list too short for its code are refused with a warning.
    /// </summary>
    public static void PUBGSkill(CombatContext context, int instigatorUin, int KillSkill, float[] paramList, int averageHp, int averageAtk)
    {
        if (paramList is not { Length: > 0 } || !TryGetManager(context, out var manager) || context.playerEntity == Entity.Null)
            return;
        var player = context.playerEntity;
        // The cast drops the fraction, so 2.9 selects code 2. A number that matches no case does
        // nothing and logs nothing.
        int code = (int)paramList[0];
        switch (code)
        {
            case PUBGSkillHeal:
                if (HasArgument(paramList, code))
                    Heal(manager, player, paramList[1]);
                break;
            case PUBGSkillAbility:
                if (!HasArgument(paramList, code))
                    break;
                int abilityId = (int)paramList[1];
                if (CombatUtils.TryGetAbilityDef(abilityId, out _))
                    context.AddAbility(abilityId, player, false);
                else
                    Log.Warn($"PUBG skill {code} names ability {abilityId}, which has no row; the skill is refused.");
                break;
            case PUBGSkillBuffs:
                // Ids start at index 1, after the code. Each is judged alone, so an unknown one is
                // skipped and the rest still apply; with only the code present the loop never
                // runs.
                for (int i = 1; i < paramList.Length; i++)
                {
                    if (IsKnownBuff(context, code, paramList[i], out int buffId))
                        SpawnUtils.AddBuff(manager, buffId, player, new Combat.Common.Components.Instigator { Value = player }, 0f);
                }
                break;
            case PUBGSkillMonsters:
                if (HasArgument(paramList, code))
                    SendMonsters(context, instigatorUin, KillSkill, paramList, averageHp, averageAtk);
                break;
            case PUBGSkillRemoveBuffs:
                for (int i = 1; i < paramList.Length; i++)
                {
                    if (IsKnownBuff(context, code, paramList[i], out int buffId))
                        PlayerCreator.RemoveBuff(manager, buffId, player);
                }
                break;
        }
    }

    private static void SendMonsters(CombatContext context, int instigatorUin, int killSkill, float[] paramList, int averageHp, int averageAtk)
    {
        // Missing trailing values read as 0, so a list of just code and group is valid and gives
        // both factors 0.
        float At(int i) => i < paramList.Length ? paramList[i] : 0f;
        float hpFactor = 0f, atkFactor = 0f;
        // Both averages must be at least 1; otherwise both factors stay 0, even where the list
        // holds constant terms.
        if (averageHp >= 1 && averageAtk >= 1)
        {
            // The pairing is crosswise: health scales with average attack, attack with average
            // health. With values 0.01, 1, 0.002, 0.5 from index 2, averageAtk 200 and averageHp
            // 500, health is 0.01 * 200 + 1 = 3 and attack is 0.002 * 500 + 0.5 = 1.5.
            hpFactor = At(2) * averageAtk + At(3);
            atkFactor = At(4) * averageHp + At(5);
        }
        float bound = context.GlobalConfig.pubgSpawnFactorMax;
        // Written as negated range tests because NaN fails every comparison; testing for below 0
        // or above the bound would let it through.
        if (!(hpFactor >= 0f && hpFactor <= bound) || !(atkFactor >= 0f && atkFactor <= bound))
        {
            Log.Warn($"PUBG skill {PUBGSkillMonsters} asks for health factor {hpFactor} and attack factor {atkFactor}, outside 0 to {bound}; the skill is refused.");
            return;
        }
        float groupValue = paramList[1];
        int group = (int)groupValue;
        var spawner = context.World!.GetExistingSystem<Enemies.EnemySpawnSystem>();
        int queued = 0;
        foreach (var row in context.MonsterGeneratorDefs)
        {
            // The finite test looks at the float, since casting NaN or infinity to int gives no
            // meaningful group and might match a real row. A fraction is dropped, so 12.7 selects
            // group 12.
            if (row.Group != group || !float.IsFinite(groupValue))
                continue;
            spawner?.Enqueue(new Enemies.Components.SpawnData
            {
                WaveId = row.Id,
                SpawnHeadIconId = killSkill == 1 ? instigatorUin : 0,
                HpFactor = hpFactor,
                AtkFactor = atkFactor,
                IsIgnoreExtendFactor = true,
            });
            // Counts matching rows, whether or not a spawner took them, so the warning below is
            // only about the group.
            queued++;
        }
        if (queued == 0)
            Log.Warn($"PUBG skill {PUBGSkillMonsters} names wave group {groupValue}, which has no wave rows; the skill is refused.");
    }

    private static void Heal(EntityManager manager, Entity player, float percent)
    {
        // The negated form also refuses NaN. Zero percent passes and still yields the food bonus.
        if (!(percent >= 0f && percent <= MaxHealPercent))
        {
            Log.Warn($"PUBG heal of {percent} percent is outside 0 to {MaxHealPercent}; the heal is refused.");
            return;
        }
        if (!EntityManagerUtils.TryGetComponent(manager, player, out StatPlayer playerStat)
            || !EntityManagerUtils.TryGetComponent(manager, player, out StatBasic stat))
            return;
        // The flat food bonus is added before the rate multiplies the sum: 20 percent of 1000 with
        // bonus 10 and rate 0.5 gives (200 + 10) * 1.5 = 315.
        AppendHeal(manager, player, (percent / 100f * stat.HpMax + playerStat.FoodIncVal) * (playerStat.FoodIncRate + 1f));
    }

    private static bool HasArgument(float[] paramList, int code)
    {
        if (paramList.Length >= 2)
            return true;
        Log.Warn($"PUBG skill {code} came without its argument; the skill is refused.");
        return false;
    }

    /// <summary>
    /// Used for both adding and removing, so a buff without a config row can't be removed here
    /// either. buffId is set even when the answer is false.
    /// </summary>
    private static bool IsKnownBuff(CombatContext context, int code, float value, out int buffId)
    {
        buffId = (int)value;
        if (context.resLoader.TryGetConfig<IBuffDef>(buffId, out _))
            return true;
        Log.Warn($"PUBG skill {code} names buff {buffId}, which has no row; it is skipped.");
        return false;
    }
}
