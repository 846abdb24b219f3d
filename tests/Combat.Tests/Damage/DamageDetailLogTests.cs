/*
 * Checks the debug log line written for a unit that took damage. Settling, the command buffer
 * system and the display system run in that order, because the display works on the
 * ShowDamageDetails component that settling leaves on the victim.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Engine.Diagnostics;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class DamageDetailLogTests
{
    /// <summary>
    /// The expected values 7.5 and 11 to 14 come from the third entry, so the last recorded entry
    /// replaces the first. With the debug switch off nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "当前伤害值7.5,AbilityId:11,BuffId:12,BulletId:13,统计伤害时的Group:14" })]
    [InlineData(false, new string[0])]
    public void One_plain_line_per_victim_and_tick_carries_the_last_settled_entry(bool debugLog, string[] lines)
    {
        using var test = new CombatTestWorld();
        test.Context.IsShowDebugLog = debugLog;
        var em = test.Manager;
        var victim = em.CreateEntity(typeof(StatBasic), typeof(HealthData), typeof(DamageData), typeof(LocalTranslation));
        em.SetComponent(victim, new HealthData { maxHp = 100f, hp = 100f });
        var entries = em.GetBuffer<DamageData>(victim);
        entries.Add(new DamageData { Damage = 5f, showType = 1, type = DamageTypes.Area, AbilityId = 1, BuffId = 2, BulletId = 3, Group = 4 });
        entries.Add(new DamageData { Damage = 9f, showType = 1, type = DamageTypes.IgnoreShield, AbilityId = 5 }); // makes no record
        entries.Add(new DamageData { Damage = 7.5f, showType = 2, type = DamageTypes.Area, AbilityId = 11, BuffId = 12, BulletId = 13, Group = 14 });
        var logged = new List<EngineLogEntry>();
        // Subscribed before the systems run so that no line is missed, and released at the end of
        // the test.
        using var sink = EngineLog.Subscribe(logged.Add);

        // The second round has no new damage and must not repeat the line.
        for (int tick = 0; tick < 2; tick++)
        {
            test.Run<DamageSettleSystem>();
            test.Run<EndDamageSettleEntityCommandBufferSystem>();
            test.Run<ShowDamageDetailSystem>();
        }

        Assert.Equal(lines, logged.Select(e => e.Message));
        Assert.All(logged, e => Assert.Equal(EngineLogEntryKind.Plain, e.Kind));
        // The component is gone even when logging is off, so it does not pile up on victims.
        Assert.False(em.HasComponent<ShowDamageDetails>(victim));
    }
}
