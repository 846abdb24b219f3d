using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

public static class SystemRuns
{
    /// <summary>Updates one system on its own, as if its group had run it with this clock.</summary>
    public static void Run<T>(this CombatTestWorld test, float dt = 0.1f, double elapsed = 1.0) where T : SystemBase
    {
        test.World.PushTime(new TimeData(elapsed, dt));
        try
        {
            test.World.GetExistingSystem<T>()!.Update();
        }
        finally
        {
            test.World.PopTime();
        }
    }
}
