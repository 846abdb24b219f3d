/*
 * Gives a freshly configured monster the components of the rotating-knife mode from its AI row,
 * recording them in the caller's command buffer, so nothing is on the monster until that buffer is
 * played back.
 */
using Combat.Config.Rows;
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

    // The rotating-knife mode drives this mind; the dice is drawn first, then the response time, from the set-up generator.
    private void AddKnifeMind(CommandBuffer ecb, Entity monster, IAiRotateKnifeDef mind, ref SeededRandom setUpRandom)
    {
        var dice = SeededRandom.CreateFromIndex(setUpRandom.NextUInt(1u, 10000u));
        var range = mind.ResponseTimeRange;
        float responseTime = 0f;
        // A range of fewer than two values leaves the delay at 0, and the set keyed by table and
        // row id keeps the message to one per row.
        if (range.Length >= 2)
            responseTime = setUpRandom.NextFloat(range[0], range[1]);
        else if (_reportedAiRows.Add((nameof(IAiRotateKnifeDef), mind.Id)))
            Log.Error(string.Format(ShortResponseTimeMessage, mind.Id));
        // Both rolls below advance this copy, so the Dice stored in the component keeps its
        // starting state. A trait is on when its roll is at or below the row's chance.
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
