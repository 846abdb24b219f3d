/*
 * Records one kill, or one buff put on an enemy, as challenge-task entries on the combat context,
 * and answers which task kinds are active. RecordKill takes a filled Kill and gives each kind one
 * of three shapes: an appended entry, a count per key, or a running total. The context drops
 * writes to absent or complete kinds, so the recording methods do not test for that themselves;
 * the IsHave methods ask it through Active.
 */
using System.Diagnostics.CodeAnalysis;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Damage.Components;

namespace Combat.Core;

/// <summary>The challenge-task kinds the combat core records.</summary>
public static class ChallengeKind
{
    /// <summary>
    /// These numbers are the keys of the context's task dictionary, which the outside activates by
    /// number, so a changed value no longer meets the entries activated under the old one.
    /// </summary>
    public const int BossWin = 1;
    public const int BossWinWithoutRevive = 2;
    public const int Kills = 4;
    public const int KillDistance = 5;
    public const int KillDistanceAlso = 6;
    public const int SummonKills = 7;
    public const int KillsByTag = 8;
    public const int KillsByHero = 9;
    public const int KillsByGroup = 10;
    public const int StandingKills = 11;
    public const int NoDamageTime = 18;
    public const int BuffTime = 19;
    public const int Heal = 20;
    public const int BuffOnEnemy = 21;
    public const int WithstoodBullet = 22;
    public const int MonsterKill = 24;
    public const int InstantKill = 25;
    public const int CriticalKill = 26;
    public const int KillsByDamageKind = 30;
}

public sealed partial class ChallengeDataCollectSystem
{
    // The damage type of an instant kill.
    private const byte InstantKillType = 5;

    /// <summary>What the collector knows of one kill besides its killing entry.</summary>
    public struct Kill
    {
        public DamageData Entry;

        // The player and the killed unit both have a position; Distance is then theirs, truncated.
        public bool HasDistance;
        public int Distance;
        public bool HasId;
        public int MonsterId;

        // The killing entry's instigator is a summoned unit.
        public bool BySummon;

        // The joystick stood at (0, 0).
        public bool Standing;
    }

    // The kinds of one kill, in their recording order. A configuration row that is missing skips only its part.
    public static void RecordKill(CombatContext context, IResourceLoader loader, in Kill kill)
    {
        var entry = kill.Entry;
        if (kill.HasDistance)
        {
            // Each kill appends its own entry, even at a distance already listed: kills at 5, 5
            // and 9 leave (5, 0, 1) twice and (9, 0, 1) once after the seed.
            context.AddChallengeTaskList(ChallengeKind.KillDistance, kill.Distance, 0, 1, isOver: false);
            context.AddChallengeTaskList(ChallengeKind.KillDistanceAlso, kill.Distance, 0, 1, isOver: false);
        }
        // An entry with both a buff and a bullet counts for both, so two rows with the same first
        // tag add 2 to that tag for one kill.
        if (entry.BuffId > 0 && loader.TryGetConfig<IBuffDef>(entry.BuffId, out var buff))
            Keyed(context, ChallengeKind.KillsByTag, FirstTag(buff.Tags));
        if (entry.BulletId > 0 && loader.TryGetConfig<IBulletDef>(entry.BulletId, out var bullet))
            Keyed(context, ChallengeKind.KillsByTag, FirstTag(bullet.Tags));
        // Writes the current hero's id into x of every entry and adds 1 to z, so a change of hero
        // relabels the total instead of starting a second one.
        context.SetChallengeTaskDic(ChallengeKind.KillsByHero, loader.GetCurHeroId(), 0, 1, isAdd: true);
        if (entry.Group > 0)
            Keyed(context, ChallengeKind.KillsByGroup, entry.Group);
        if (kill.Standing)
            Sum(context, ChallengeKind.StandingKills, 1);
        if (kill.HasId)
            Keyed(context, ChallengeKind.MonsterKill, kill.MonsterId);
        // Key 0 matches the seed (0, 0, 0), so the first such kill turns it into (0, 0, 1) and
        // appends nothing.
        if (entry.type == InstantKillType)
            Keyed(context, ChallengeKind.InstantKill, 0);
        if ((entry.Flags & DamageFlag.IsCritical) != 0)
            Keyed(context, ChallengeKind.CriticalKill, 0);
        if (kill.BySummon)
            Sum(context, ChallengeKind.SummonKills, 1);
        // The three tests are independent: an entry with Physic and Magic both above 0 raises key
        // 0 and key 2.
        if (entry.MultAttr.Physic > 0f)
            Keyed(context, ChallengeKind.KillsByDamageKind, 0);
        if (entry.MultAttr.Magic > 0f)
            Keyed(context, ChallengeKind.KillsByDamageKind, 2);
        if (entry.MultAttr.Summon > 0f)
            Keyed(context, ChallengeKind.KillsByDamageKind, 3);
        Sum(context, ChallengeKind.Kills, 1);
    }

    // The same enemy given the same tagged buff again adds nothing.
    public static void RecordBuffOnEnemy(CombatContext context, int tag, int targetIndex)
    {
        if (!context.IsHaveChallengeTaskData(ChallengeKind.BuffOnEnemy, tag, targetIndex, 1))
            context.AddChallengeTaskList(ChallengeKind.BuffOnEnemy, tag, targetIndex, 1, isOver: false);
    }

    /// <summary>
    /// Null or empty tags give 0, which callers record like any other tag.
    /// </summary>
    public static int FirstTag(byte[]? tags) => tags is { Length: > 0 } ? tags[0] : 0;

    /// <summary>
    /// With key 7, the first call appends (7, 0, 1) and the second makes it (7, 0, 2).
    /// </summary>
    private static void Keyed(CombatContext context, int type, int key) =>
        context.OverChallengeTaskListByX(type, key, 0, 1, isAdd: true);

    private static void Sum(CombatContext context, int type, int amount) =>
        context.SetChallengeTaskDic(type, 0, 0, amount, isAdd: true);

    public static bool IsHaveNoDamageTime() => Active(ChallengeKind.NoDamageTime);

    public static bool IsHaveBuffData() => Active(ChallengeKind.BuffTime);

    public static bool IsHaveRecoveryData() => Active(ChallengeKind.Heal);

    public static bool IsHaveAddBuffToEnemyState() => Active(ChallengeKind.BuffOnEnemy);

    public static bool IsHaveWithStandBullet() => Active(ChallengeKind.WithstoodBullet);

    public static bool IsHavePlayerUsedRevive() => Active(ChallengeKind.BossWinWithoutRevive);

    /// <summary>
    /// Wooden boxes are recorded under MonsterKill, so that kind decides here.
    /// </summary>
    public static bool IsHaveWoodenBoxTag() => Active(ChallengeKind.MonsterKill);

    /// <summary>
    /// Lists the twelve kinds RecordKill writes; a kind added there needs adding here, or this
    /// would answer false when it is the only active one.
    /// </summary>
    public static bool IsHaveLastDamage() =>
        Active(ChallengeKind.Kills) || Active(ChallengeKind.KillDistance) || Active(ChallengeKind.KillDistanceAlso)
        || Active(ChallengeKind.SummonKills) || Active(ChallengeKind.KillsByTag) || Active(ChallengeKind.KillsByHero)
        || Active(ChallengeKind.KillsByGroup) || Active(ChallengeKind.StandingKills) || Active(ChallengeKind.MonsterKill)
        || Active(ChallengeKind.InstantKill) || Active(ChallengeKind.CriticalKill) || Active(ChallengeKind.KillsByDamageKind);

    private static bool Active(int type) => CombatContext.Instance?.IsHaveChallengeTaskData(type) ?? false;
}
