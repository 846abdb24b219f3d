using System.Diagnostics.CodeAnalysis;
using Combat.Common.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Core;

// Advances the battle's clocks and takes the result once per tick. It runs right after the dead are destroyed,
// so a player destroyed in this tick is a loss at once. A found result freezes both clocks by a time scale of 0;
// the status is still taken every tick until the outside sets GameEnd, so a later loss overwrites a win.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(RemoveDeadSystem)), Before(typeof(MarkDeadSystem))]
[AlwaysUpdate]
public sealed class GameResultSystem : SystemBase
{
    public enum GameStatus
    {
        Running = 0,
        PlayerWin = 1,
        PlayerLose = 2,
    }

    private EntityQuery _enemies = null!;
    private EntityQuery _knifeShooters = null!;
    private int _lastEnemyCount;
    private bool _warnedNoGameData;
    private Enemies.EnemySpawnSystem? _spawner;

    protected override void OnCreate()
    {
        _enemies = Query().Read<EnemyTag>().IncludeDisabled().Build();
        _knifeShooters = Query().Read<BulletShooterData>().Read<RotateKnife>().Read<SourceEntity>().Build();
    }

    // The last non-zero enemy count belongs to one battle; a reset world starts the next without it, so a second
    // rotating-knife battle cannot be won before its first enemy appears.
    public void ResetBattle() => _lastEnemyCount = 0;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null || context.GameEnd)
            return;
        float step = Time.DeltaSeconds * context.CombatTimeScale;
        context.CombatTime += step;
        context.CombatWaveTime += step;

        var status = TakeStatus(context);
        if (status == GameStatus.Running)
            return;
        if (status is not (GameStatus.PlayerWin or GameStatus.PlayerLose))
            ThrowUnknownStatus(status);
        context.GameResult = (int)status;
        context.CombatTimeScale = 0f;
    }

    [DoesNotReturn]
    private static void ThrowUnknownStatus(GameStatus status) =>
        throw new ArgumentOutOfRangeException(nameof(status), status, "A result status is Running, PlayerWin or PlayerLose.");

    private GameStatus TakeStatus(CombatContext context)
    {
        if (IsGone(context.playerEntity))
            return GameStatus.PlayerLose;
        switch (ModeOf(context))
        {
            case GameMode.RotateKnife:
                return RotateKnifeStatus(context);
            case GameMode.Scenario:
                return ScenarioStatus((_spawner ??= World.GetExistingSystem<Enemies.EnemySpawnSystem>())?.IsAllWaveComplete(context) ?? false);
            case GameMode.TowerDefense:
                return TowerDefenseStatus(context);
            default:
                return TimeEndStatus(context.IsTimeEndGame, context.CombatTime, context.CombatEndTime);
        }
    }

    // A destroyed player whose view or sound is still being released lingers as a husk; it is gone all the same.
    private bool IsGone(Entity player) => !Manager.Exists(player) || Manager.HasComponent<CleanupEntity>(player);

    private int ModeOf(CombatContext context)
    {
        if (context.GameData != null)
            return context.GameData.Type;
        if (!_warnedNoGameData)
        {
            _warnedNoGameData = true;
            Log.Warn("CombatContext.GameData is not set; the result check applies the time-end rule until it is.");
        }
        return 0;
    }

    private GameStatus RotateKnifeStatus(CombatContext context)
    {
        int enemies = _enemies.CalculateEntityCount();
        // Every enemy that ever appeared is gone; before the first one appears an empty count decides nothing.
        if (enemies == 0 && _lastEnemyCount >= 1)
            return GameStatus.PlayerWin;
        if (enemies >= 1)
            _lastEnemyCount = enemies;
        if (context.CombatTime < context.CombatEndTime)
            return GameStatus.Running;

        int top = 0;
        bool playerAtTop = false;
        foreach (var chunk in _knifeShooters.Chunks)
            top = Math.Max(top, HighestKnifeCount(chunk.Read<RotateKnife>()));
        foreach (var chunk in _knifeShooters.Chunks)
            playerAtTop |= HoldsKnifeCount(chunk.Read<RotateKnife>(), chunk.Read<SourceEntity>(), context.playerEntity, top);
        return playerAtTop ? GameStatus.PlayerWin : GameStatus.PlayerLose;
    }

    private GameStatus TowerDefenseStatus(CombatContext context)
    {
        if (context.CombatTime < context.CombatEndTime)
            return GameStatus.Running;
        // Dying enemies still count, so the win waits until they are destroyed; the loss comes from the wall.
        int enemies = _enemies.CalculateEntityCount();
        if (enemies == 0)
            return GameStatus.PlayerWin;
        _lastEnemyCount = enemies;
        return GameStatus.Running;
    }

    public static GameStatus ScenarioStatus(bool allWavesComplete) =>
        allWavesComplete ? GameStatus.PlayerWin : GameStatus.Running;

    // Reaching the end time exactly already wins.
    public static GameStatus TimeEndStatus(bool isTimeEndGame, float combatTime, float combatEndTime) =>
        isTimeEndGame && combatTime >= combatEndTime ? GameStatus.PlayerWin : GameStatus.Running;

    public static int HighestKnifeCount(ReadOnlySpan<RotateKnife> knives)
    {
        int top = 0;
        foreach (ref readonly var knife in knives)
            top = Math.Max(top, knife.KnifeChildCount);
        return top;
    }

    // A tie for the top counts for the player.
    public static bool HoldsKnifeCount(ReadOnlySpan<RotateKnife> knives, ReadOnlySpan<SourceEntity> sources, Entity player, int top)
    {
        for (int i = 0; i < knives.Length; i++)
        {
            if (sources[i].Value == player && knives[i].KnifeChildCount == top)
                return true;
        }
        return false;
    }
}
