using Combat.Core;
using Engine.Loop;
using Shell.Contracts;

namespace Game.Modules.Cheat;

/// <summary>The sample's developer commands, listed by the shell's developer panel.</summary>
public static class DeveloperCommands
{
    /// <summary>Eases the battle camera to another half height in world units; sizes of 1 or less are refused.</summary>
    [CheatTip("Zoom camera")]
    public static void Zoom(float size = 14f)
    {
        if (!(size > 1f) || float.IsInfinity(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, "The camera size is a finite number above 1.");
        if (CombatContext.Instance is { } context)
            context.GlobalConfig.cameraSize = size;
    }

    /// <summary>Scales the game's clock; 1 is normal speed, 0 stops it.</summary>
    [CheatTip("Time scale")]
    public static void TimeScale(float scale = 1f) => MainLoop.Current.TimeScale = scale;

    [CheatTip]
    public static void TogglePause()
    {
        if (CombatContext.Instance is { } context)
            context.IsPaused = !context.IsPaused;
    }
}
