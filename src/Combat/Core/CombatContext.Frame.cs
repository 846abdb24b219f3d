using Combat.Presentation;
using Entities;
using Framework.Logging;

namespace Combat.Core;

public sealed partial class CombatContext
{
    /// <summary>
    /// Sets the combat tick rate: values below 1 do nothing; others are clamped to the tuning's bounds and become a
    /// period of 1000 / fps milliseconds (single precision, truncated).
    /// </summary>
    public void SetSimulationFps(int fps)
    {
        if (fps < 1 || !WorldCreated)
            return;
        int clamped = Math.Clamp(fps, GlobalConfig.simulationFpsMin, Math.Max(GlobalConfig.simulationFpsMin, GlobalConfig.simulationFpsMax));
        uint ms = (uint)(1000f / clamped);
        if (_rateManager != null)
            _rateManager.ChangeUpdateRate(ms);
        else
            _rateManager = new VariableGameTimeRateManager(World!.GetExistingSystem<WorldTimeUpdateSystem>()!, ms, true);
        SetWorldRateManager(_rateManager);
    }

    /// <summary>The period of the combat tick in milliseconds, or 0 without a world.</summary>
    public long SimulationPeriodMs => _rateManager?.UpdateRateMs ?? 0;

    /// <summary>Installs fresh gates: the combat tick group's around <paramref name="rateManager"/>, the simulation group's alone.</summary>
    public void SetWorldRateManager(IRateManager rateManager)
    {
        if (!WorldCreated)
            return;
        EcbSystems.GetCombatSystemGroup(World!).RateManager = new PausableTimeManager(rateManager);
        EcbSystems.GetCombatHighFpsSystemGroup(World!).RateManager = new PausableTimeManager(null);
    }

    /// <summary>
    /// Whether the world clock stands still. Setting it does nothing without a world, while <see cref="PausedDisable"/>
    /// is set, or when the value does not change; a pause mutes combat sound and is logged.
    /// </summary>
    public bool IsPaused
    {
        get => WorldCreated && World!.GetExistingSystem<WorldTimeUpdateSystem>() is { Enabled: false };
        set
        {
            if (value == IsPaused || !WorldCreated || PausedDisable)
                return;
            if (value)
                _justPaused = true;
            World!.GetExistingSystem<WorldTimeUpdateSystem>()!.Enabled = !value;
            SetVolume(value ? 0f : 1f);
            if (value)
                Log.Info("Paused");
        }
    }

    /// <summary>After a pause, plays back every command-buffer system once, in the world's update order.</summary>
    public void FlushAllEcb()
    {
        if (!_justPaused || !WorldCreated)
            return;
        _justPaused = false;
        foreach (var system in World!.SystemsInUpdateOrder())
        {
            if (system is CommandBufferSystem)
                system.Update();
        }
    }

    // The volume of all combat sound (0 mutes, 1 full).
    private void SetVolume(float volume) => World!.GetExistingSystem<AudioSystem>()?.SetVolume(volume);
}
