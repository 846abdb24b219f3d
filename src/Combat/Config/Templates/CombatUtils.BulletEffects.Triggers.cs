/*
 * Picks the component for an effect that fires on a hit, kill or critical hit from the row's Type
 * and Trigger. AddEffectWhenTrigger is the way in: it checks the combination and the first
 * argument, handles types 2 and 3 itself, and passes type 1 to AddEffectOnTrigger and type 4 to
 * AddSpawnOnTrigger. Both helpers depend on those checks, because their default branch stands for
 * the critical trigger and AddEffectOnTrigger reads Args[0] directly.
 */
using System.Globalization;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config;

// The bullet effects that act when the bullet hits (trigger 1), kills (2) or hits critically (3).
public static partial class CombatUtils
{
    private const byte TriggerHit = 1;
    private const byte TriggerKill = 2;
    private const byte TriggerCritical = 3;

    private static void AddEffectWhenTrigger(CommandBuffer ecb, Entity bpe, IBulletEffectWhenTriggerDef row)
    {
        // Types 1 and 4 accept all three triggers, type 2 only a hit and type 3 only a kill. The
        // pairs (2, kill) and (3, hit) are logged as errors; remaining pairs match no case and add
        // nothing.
        switch (row.Type, row.Trigger)
        {
            case (1, TriggerHit or TriggerKill or TriggerCritical):
                if (HasFirstArg(row))
                    AddEffectOnTrigger(ecb, bpe, row);
                break;
            case (2, TriggerHit):
                if (HasFirstArg(row))
                {
                    // The first argument is a percentage, so 50 is stored as 0.5. A LimitCount of
                    // 0 means that no limit is used.
                    ecb.AddComponent(bpe, new BulletRecoverShooterCdWhenHit
                    {
                        UseLimitCount = row.LimitCount != 0,
                        LimitCount = row.LimitCount,
                        Odd = row.Odd,
                        Value = row.Args[0] / 100f,
                        Min = unchecked((short)row.Min),
                        Max = unchecked((short)row.Max),
                    });
                }
                break;
            case (3, TriggerKill):
                // Also a percentage: 25 is stored as an Add of 0.25.
                if (HasFirstArg(row))
                    ecb.AddComponent(bpe, new BulletChangeDropItemOnDeadValMulWhenKill { Odd = row.Odd, Add = row.Args[0] / 100f });
                break;
            case (2, TriggerKill):
            case (3, TriggerHit):
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}.{1} not support Type({2}) and Trigger({3})",
                    nameof(IBulletEffectWhenTriggerDef), row.Id, row.Type, row.Trigger));
                break;
            case (4, TriggerHit or TriggerKill or TriggerCritical):
                if (HasFirstArg(row))
                    AddSpawnOnTrigger(ecb, bpe, row);
                break;
        }
    }

    private static void AddEffectOnTrigger(CommandBuffer ecb, Entity bpe, IBulletEffectWhenTriggerDef row)
    {
        int effect = row.Args[0];
        // Both bounds are stored as 16-bit values, so they must lie between -32768 and 32767 to be
        // kept unchanged.
        short min = unchecked((short)row.Min);
        short max = unchecked((short)row.Max);
        switch (row.Trigger)
        {
            case TriggerHit:
                ecb.AddComponent(bpe, new BulletAddEffectWhenHit
                {
                    UseLimitCount = row.LimitCount != 0,
                    LimitCount = row.LimitCount,
                    Odd = row.Odd,
                    Id = effect,
                    Min = min,
                    Max = max,
                    ValueByCount = row.ValueByCount,
                });
                break;
            case TriggerKill:
                // Only the kill trigger needs this second component; it starts at its default
                // beside the effect.
                ecb.AddComponent(bpe, default(KillCounter));
                ecb.AddComponent(bpe, new BulletAddEffectWhenKill { Odd = row.Odd, Id = effect, Min = min, Max = max, ValueByCount = row.ValueByCount });
                break;
            // Reached only for a critical hit, as the caller lets no other trigger through. It
            // keeps Odd and the effect id, while Min, Max, ValueByCount and LimitCount are not
            // carried over.
            default:
                ecb.AddComponent(bpe, new BulletAddEffectWhenCritical { Odd = row.Odd, Id = effect });
                break;
        }
    }

    // One argument spawns one of that bullet; more are (bullet id, count) pairs, as many whole pairs as the list holds.
    private static void AddSpawnOnTrigger(CommandBuffer ecb, Entity bpe, IBulletEffectWhenTriggerDef row)
    {
        int[] args = row.Args;
        var spawnIds = default(FixedList64Bytes<int>);
        if (args.Length == 1)
        {
            // Writing the implied count of 1 gives both branches the same layout: a lone 7 becomes
            // 7, 1.
            spawnIds.Add(args[0]);
            spawnIds.Add(1);
        }
        else
        {
            if (args.Length % 2 != 0)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "IBulletEffectWhenTriggerDef.id={0}, Args length error", row.Id));
            // Clearing the lowest bit rounds down to an even number, so 5 arguments give 4 and the
            // unpaired last one is dropped.
            int count = args.Length & ~1;
            // The capacity is rounded down as well, so that a cut falls between pairs: room for 15
            // integers would count as 14.
            int room = FixedList64Bytes<int>.Capacity & ~1;
            if (count > room)
            {
                FixedLists.ReportCut("IBulletEffectWhenTriggerDef.Args", row.Id, args.Length, room);
                count = room;
            }
            for (int i = 0; i < count; i++)
                spawnIds.Add(args[i]);
        }
        // The pairs are the same for all triggers; only the component that carries them differs,
        // with the default branch for critical hits.
        switch (row.Trigger)
        {
            case TriggerHit:
                ecb.AddComponent(bpe, new BulletSpawnWhenHit { Odd = row.Odd, SpawnIds = spawnIds });
                break;
            case TriggerKill:
                ecb.AddComponent(bpe, new BulletSpawnWhenKill { Odd = row.Odd, SpawnIds = spawnIds });
                break;
            default:
                ecb.AddComponent(bpe, new BulletSpawnWhenCritical { Odd = row.Odd, SpawnIds = spawnIds });
                break;
        }
    }

    /// <summary>
    /// Reports an empty Args itself, so callers only have to skip the row. Args must not be null.
    /// </summary>
    private static bool HasFirstArg(IBulletEffectWhenTriggerDef row)
    {
        if (row.Args.Length > 0)
            return true;
        ReportShortRow(nameof(IBulletEffectWhenTriggerDef), row.Id, nameof(row.Args), 1);
        return false;
    }
}
