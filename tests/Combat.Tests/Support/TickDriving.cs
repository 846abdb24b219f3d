using Combat.Core;

namespace Combat.Tests.Support;

public static class TickDriving
{
    // At 30 rendered frames per second the default rate ticks in every frame.
    public const float FrameSeconds = 1f / 30;

    // Steps rendered frames until one of them ran a combat tick; returns that tick's step.
    public static float Tick(this CombatTestWorld test)
    {
        for (int i = 0; i < 10; i++)
        {
            FrameReport report = test.Driver.Step(FrameSeconds);
            if (report.TickRan)
                return report.TickStepSeconds;
        }
        throw new InvalidOperationException("Ten rendered frames passed without a combat tick; is the battle paused?");
    }

    public static void Ticks(this CombatTestWorld test, int count)
    {
        for (int i = 0; i < count; i++)
            test.Tick();
    }
}
