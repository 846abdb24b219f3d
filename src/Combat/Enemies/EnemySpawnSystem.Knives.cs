using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    public const string ShortResponseTimeMessage = "IAiRotateKnifeDef {0} gives no [min, max] ResponseTimeRange; the monster defends without delay.";

    private static readonly HashSet<int> ReportedKnifeRows = new();

    /// <summary>The rotating-knife mind of each of the row's AI ids that names one, in that mode only.</summary>
    public static void ConfigKnifeFighter(CommandBuffer ecb, Entity monster, IMonsterConfigDef row, ref SeededRandom setUpRandom)
    {
        var context = CombatContext.Instance!;
        if (context.GameData?.Type != GameMode.RotateKnife)
            return;
        foreach (int ai in row.MonsterAi)
        {
            if (!context.resLoader.TryGetConfig<IAiRotateKnifeDef>(ai, out var mind))
                continue;
            var dice = SeededRandom.CreateFromIndex(setUpRandom.NextUInt(1u, 10000u));
            var range = mind.ResponseTimeRange;
            float responseTime = 0f;
            if (range.Length >= 2)
                responseTime = setUpRandom.NextFloat(range[0], range[1]);
            else if (ReportedKnifeRows.Add(mind.Id))
                Log.Error(string.Format(ShortResponseTimeMessage, mind.Id));
            var draws = dice;
            ecb.AddComponent(monster, new RotateKnifeAddOtherWhenDead { AddCount = mind.KnifeDestroy });
            ecb.AddComponent(monster, new RotateKnifeAI
            {
                AlertRadius = mind.AlertRadius,
                DefenseRadiusAdd = mind.DefenseRadiusAdd,
                State = RotateKnifeAiStateEnum.MoveToCenter,
                DefenseCd = 0f,
                DefenseCdMax = responseTime,
                Dice = dice,
                Brave = draws.NextFloat() <= mind.Brave,
                KnifeEager = draws.NextFloat() <= mind.KnifeEager,
            });
            ecb.AddComponent<DontChasePlayer>(monster);
            ecb.AddComponent(monster, default(Invincible));
        }
    }
}
