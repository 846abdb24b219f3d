using Entities;

namespace Combat.Core;

/// <summary>
/// The gate of a rate-gated group: it answers no until the world's current time has moved at least 5 ms from the
/// time it last let through, and no while the world clock is stopped (paused). With an inner manager, a yes also
/// needs the inner manager's yes.
/// </summary>
public sealed class PausableTimeManager : IRateManager
{
    private const double MinimumStepSeconds = 0.005;
    private readonly IRateManager? _impl;
    private double _lastUpdateWorldTime;

    public PausableTimeManager(IRateManager? inner) => _impl = inner;

    public float Timestep
    {
        get => _impl?.Timestep ?? 0f;
        set
        {
            if (_impl != null)
                _impl.Timestep = value;
        }
    }

    public bool ShouldGroupUpdate(ComponentSystemGroup group)
    {
        var world = group.World;
        double now = world.Time.ElapsedSeconds;
        if (Math.Abs(now - _lastUpdateWorldTime) < MinimumStepSeconds)
        {
            // A tick time still pushed would leak into the rest of the frame; the inner manager pops it on its
            // next question, which this early answer skips.
            if (_impl is VariableGameTimeRateManager { DidPushTime: true } variable)
                variable.PopPushedTime();
            return false;
        }
        _lastUpdateWorldTime = now;

        var timeSystem = world.GetExistingSystem<WorldTimeUpdateSystem>();
        bool clockRuns = timeSystem is { Enabled: true };
        if (_impl == null)
            return clockRuns;
        if (!_impl.ShouldGroupUpdate(group))
            return false;
        if (clockRuns)
            return true;
        if (_impl is VariableGameTimeRateManager { DidPushTime: true } pushed)
            pushed.PopPushedTime();
        return false;
    }
}
