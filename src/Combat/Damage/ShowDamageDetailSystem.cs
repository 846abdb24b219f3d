using System.Globalization;
using Combat.Core;
using Combat.Damage.Components;
using Engine.Diagnostics;
using Entities;

namespace Combat.Damage;

// Writes one engine-log line per settled record while the debug log is on. The removals play back with the next
// tick's end of settlement, before this system runs again, so each record is logged once.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(CombatArchiveSystem))]
[Before(typeof(ChallengeDataCollectSystem)), Before(typeof(RemoveDeadSystem))]
public sealed class ShowDamageDetailSystem : SystemBase
{
    public const string LineFormat = "当前伤害值{0},AbilityId:{1},BuffId:{2},BulletId:{3},统计伤害时的Group:{4}";

    private EntityQuery _details = null!;

    protected override void OnCreate() => _details = Query().Read<ShowDamageDetails>().Build();

    // A debug aid: once it finds the log off on starting, it stays off for the battle.
    protected override void OnStartRunning()
    {
        if (CombatContext.Instance is not { IsShowDebugLog: true })
            Enabled = false;
    }

    protected override void OnUpdate()
    {
        var commands = CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();
        if (_details.IsEmptyIgnoreFilter)
            return;
        foreach (var chunk in _details.Chunks)
        {
            var details = chunk.Read<ShowDamageDetails>();
            var entities = chunk.Entities;
            for (int i = 0; i < details.Length; i++)
            {
                EngineLog.Log(Line(details[i]));
                commands.RemoveComponent<ShowDamageDetails>(entities[i]);
            }
        }
    }

    public static string Line(in ShowDamageDetails d) => string.Format(CultureInfo.InvariantCulture, LineFormat,
        d.Damage, d.AbilityId, d.BuffId, d.BulletId, d.Group);
}
