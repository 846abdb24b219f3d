using System.Collections;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class RoutineSelfDestroyTests
{
    [Fact]
    public void A_routine_that_destroys_its_own_host_ends_without_an_error()
    {
        MainLoop.Current = new MainLoop(new ManualClock());
        var owner = new ViewObject("LoadCo");
        var host = owner.AddComponent<RoutineHost>();
        var log = new List<EngineLogEntry>();
        using var subscription = EngineLog.Subscribe(log.Add);

        host.StartRoutine(DestroyOwner(owner));
        MainLoop.Current.Step();
        MainLoop.Current.Step();

        Assert.True(owner.IsDestroyed);
        Assert.Empty(log);
    }

    private static IEnumerator DestroyOwner(ViewObject owner)
    {
        yield return null;
        owner.Destroy();
    }
}
