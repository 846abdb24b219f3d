/*
 * Checks that a request for a buff id without a template is still consumed, and that its warning
 * is logged once per id.
 */
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Tests.Support;
using Framework.Logging;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class BuffRequestLogTests
{
    [Fact]
    public void A_request_for_an_unknown_buff_is_consumed_and_reported_once_per_id()
    {
        using var log = new LogCapture();
        using var test = new CombatTestWorld();
        var unit = test.Manager.CreateEntity();
        SpawnUtils.AddBuff(test.Manager, 404, unit, new Instigator { Value = unit }, 0f);
        SpawnUtils.AddBuff(test.Manager, 404, unit, new Instigator { Value = unit }, 0f);
        test.Tick();
        // The third request comes a tick after the first two, so the single log line shows that
        // the report is remembered across ticks, not merely within one.
        var request = SpawnUtils.AddBuff(test.Manager, 404, unit, new Instigator { Value = unit }, 0f);

        test.Tick();

        Assert.False(test.Manager.Exists(request));
        var line = Assert.Single(log.Lines, l => l.Message.Contains("404"));
        Assert.Equal(ILogConsumer.Level.Warning, line.Level);
    }
}
