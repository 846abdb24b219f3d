using Entities;
using Framework.Logging;

namespace Combat.Core;

/// <summary>
/// What one spawning step may still make in the tick it runs: its own share of bullets (or of whatever templates it
/// spawns)
/// (<see cref="CombatGlobalConfig.bulletsPerStepLimit"/>) and the room left under the world's live-entity limit. A
/// step calls <see cref="Begin"/> once per tick and <see cref="TryTake"/> before each bullet; the first refusal of
/// each kind is logged once per context. Allocates nothing; main thread.
/// </summary>
public sealed class SpawnBudget(ConfigReport kind, string step)
{
    private CombatContext? _context;
    private int _left;
    private int _room;

    public void Begin(CombatContext? context, EntityManager manager)
    {
        _context = context;
        var config = context?.GlobalConfig;
        _left = config?.bulletsPerStepLimit ?? int.MaxValue;
        _room = config == null ? int.MaxValue : LiveRoom(config, manager);
    }

    /// <summary>True when one more bullet may be made; false, with the limit logged once, when either share is spent.</summary>
    public bool TryTake()
    {
        if (_left > 0 && _room > 0)
        {
            _left--;
            _room--;
            return true;
        }
        if (_context == null)
            return false;
        if (_room <= 0)
            ReportLiveLimit(_context, step + " bullets");
        else if (_context.FirstReport(kind, 0))
            Log.Error($"{step} made {_context.GlobalConfig.bulletsPerStepLimit} bullets in one tick, its limit (bulletsPerStepLimit of the combat tuning); the bullets past it are not made.");
        return false;
    }

    /// <summary>How many more entities the world may hold under <see cref="CombatGlobalConfig.liveEntityLimit"/>.</summary>
    public static int LiveRoom(CombatGlobalConfig config, EntityManager manager) => Math.Max(0, config.liveEntityLimit - manager.EntityCount);

    /// <summary>Logs once per context that the live-entity limit held back <paramref name="what"/>.</summary>
    public static void ReportLiveLimit(CombatContext context, string what)
    {
        if (context.FirstReport(ConfigReport.LiveEntityLimit, 0))
            Log.Error($"The world holds {context.World?.Manager.EntityCount ?? 0} entities against its limit of {context.GlobalConfig.liveEntityLimit} (liveEntityLimit of the combat tuning); {what} past it are not made.");
    }
}
