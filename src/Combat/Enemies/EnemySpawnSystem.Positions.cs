/*
 * Decides where the monsters of a wave stand and reads the formation that may shift them
 * afterwards. GetPositions takes one of three ways: free places among existing fixed monsters,
 * tower-defense lanes, or random draws in the row's area. GetFormationData only parses cells into
 * the caller's list; PlaceMonsters then applies them to these positions.
 */
using System.Globalization;
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;
using Framework.Logging;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    public const string FixedPositionFailedMessage = "固定位置刷怪失败,刷怪ID={0}  怪物ID={1}";

    /// <summary>
    /// Scratch list of the places already held, rebuilt for each fixed-position wave.
    /// </summary>
    private readonly List<Vector2> _takenPositions = new();
    private Vector2[] _wavePositions = [];

    /// <summary>The positions of one wave of <paramref name="entityCount"/> monsters of the row.</summary>
    /// <remarks>The span is the system's own and serves until the next wave.</remarks>
    public Span<Vector2> GetPositions(CombatContext context, int entityCount, IMonsterConfigDef row, ref SpawnData request, Entity configured)
    {
        // Zeroed first: a fixed-position monster that finds no room stands at (0, 0), not where the last wave stood.
        var positions = Room(ref _wavePositions, entityCount);
        positions.Clear();
        var manager = Manager;
        if (manager.HasComponent<FixedPositionTag>(configured))
        {
            _takenPositions.Clear();
            // Interaction objects and other fixed monsters are kept apart, so a row is only
            // checked against its own kind.
            var taken = row.InteractionGroup > 0 ? _fixedInteractions : _fixedEnemies;
            foreach (var chunk in taken.Chunks)
            {
                foreach (var translation in chunk.Read<LocalTranslation>())
                    _takenPositions.Add(translation.Value);
            }
            // This radius comes from the template; CreatePrefab carries it over when it rewrites
            // IdData.
            float radius = manager.GetComponent<IdData>(configured).EnemySpawnRadius;
            for (int i = 0; i < entityCount; i++)
            {
                if (SpawnPositionUtils.GetEnemySpawnFixedPos(row.AreaId, radius, _takenPositions, out var pos))
                    positions[i] = pos;
                else
                    Log.Error(string.Format(CultureInfo.InvariantCulture, FixedPositionFailedMessage, row.Id, row.Monster));
            }
            return positions;
        }
        bool fly = manager.HasComponent<FlyTag>(configured);
        // Both kinds are drawn for each wave that gets here, though at most one is used, and even
        // when lanes replace them. Dropping the spare draw would shift any random sequence behind
        // these calls.
        var flying = Draw(row.AreaId, ref request, true);
        var ground = Draw(row.AreaId, ref request, false);
        bool lanes = SpawnPositionUtils.GetTowerDefensePos(row.AreaId, entityCount, out var lanePositions);
        for (int i = 0; i < entityCount; i++)
        {
            // Lanes win over the drawn positions, and over an overridden centre as well.
            if (lanes)
                positions[i] = lanePositions[i];
            else if (i == 0)
                positions[i] = fly ? flying : ground;
            else
                positions[i] = Draw(row.AreaId, ref request, fly);
        }
        return positions;
    }

    /// <summary>
    /// A request with its own centre is placed relative to that instead of the area's default.
    /// </summary>
    private static Vector2 Draw(int areaId, ref SpawnData request, bool fly) =>
        request.OverrideCenter
            ? SpawnPositionUtils.GetEnemySpawnPos(areaId, request.Center, fly)
            : SpawnPositionUtils.GetEnemySpawnPos(areaId, fly);

    /// <summary>The formation cells of the row's monster-AI ids, the anchor's index among them and the cell size.</summary>
    public static void GetFormationData(CombatContext context, int[] monsterAi, List<Vector2> offsets, out int posIndex, out float formationDis)
    {
        // Without any formation row the list stays empty, with index 0 and size 0.
        offsets.Clear();
        posIndex = 0;
        formationDis = 0f;
        bool anchored = false;
        foreach (int ai in monsterAi)
        {
            // The AI ids are of mixed kinds; those that name no formation are passed over.
            if (!context.resLoader.TryGetConfig<IAiFormationDef>(ai, out var formation))
                continue;
            // With "0,0$1,0$0,1" and Dot [1, 0] this gives three offsets and anchor index 1. Null
            // text counts as no cells.
            foreach (var cell in (formation.Pos ?? "").Split('$', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = cell.Split(',');
                if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int x)
                    || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int y))
                {
                    Log.Error($"Formation {formation.Id} has the cell \"{cell}\"; cells are two integers \"x,y\".");
                    // A bad cell takes no place in the list, so the cells after it move up by one.
                    continue;
                }
                if (!anchored && formation.Dot.Length >= 2 && x == formation.Dot[0] && y == formation.Dot[1])
                {
                    // Taken before the cell is added, so the count is this cell's own index. The
                    // first match stays, even when later formations are read.
                    posIndex = offsets.Count;
                    anchored = true;
                }
                offsets.Add(new Vector2(x, y));
            }
            // With several formations the cells add up, but the last one sets the size.
            formationDis = formation.Dis;
        }
    }
}
