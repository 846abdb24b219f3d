using System.Globalization;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Entities;
using Framework.Logging;

namespace Combat.Buffs;

/// <summary>
/// Gives an enemy its configured buff once enough monsters of one id have been killed in the battle, then forgets the
/// trigger. Main thread, right after the wave system.
/// </summary>
[InGroup(typeof(CombatGenerateSystemGroup)), After(typeof(EnemySpawnSystem))]
public sealed class TriggerBuffSystem : SystemBase
{
    public const int KillCountKind = 1;
    public const string ShortArgMessage = "怪物死亡触发buff，参数长度不对";

    private EntityQuery _triggers = null!;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate() =>
        _triggers = Query().Read<TriggerBuff>().Read<EnemyTag>().None<DeadTag>().None<DyingTag>().Build();

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null || _triggers.IsEmpty)
            return;
        var em = Manager;
        _triggers.ToEntityList(_scratch);
        foreach (var enemy in _scratch)
        {
            if (Fires(em.GetComponent<TriggerBuff>(enemy).Arg, context.GameData?.KillEnemyList, out int buffId) is not { } done)
                continue;
            if (done)
                SpawnUtils.AddBuff(em, buffId, enemy, new Instigator { Value = enemy }, 0f);
            em.RemoveComponent<TriggerBuff>(enemy);
        }
    }

    /// <summary>
    /// Null while the trigger waits (or is malformed, which is logged); true when the buff is due, false when the
    /// trigger is of another kind and is only dropped. A kill-count trigger shorter than four values waits forever.
    /// </summary>
    public static bool? Fires(in FixedList32Bytes<int> arg, List<Mathematics.Int2>? kills, out int buffId)
    {
        buffId = 0;
        if (arg.Length < 2)
        {
            Log.Error(ShortArgMessage);
            return null;
        }
        buffId = arg[1];
        if (arg[0] != KillCountKind)
            return false;
        if (arg.Length < 4)
            return null;
        int sum = 0;
        if (kills != null)
        {
            foreach (var entry in kills)
            {
                if (entry.X == arg[2])
                    sum += entry.Y;
            }
        }
        return sum >= arg[3] ? true : null;
    }
}
