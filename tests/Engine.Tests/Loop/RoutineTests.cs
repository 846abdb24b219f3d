using System.Collections;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class RoutineTests
{
    private readonly ManualClock _clock = new();
    private readonly MainLoop _loop;

    public RoutineTests()
    {
        _loop = new MainLoop(_clock);
        MainLoop.Current = _loop;
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_one_step_per_frame_through_nested_routines()
    {
        var host = new ViewObject("root").AddComponent<RoutineHost>();
        var trace = new List<string>();

        var routine = host.StartRoutine(Outer(trace));
        Assert.Equal(new[] { "outer 0" }, trace);
        Steps(4);

        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "outer 1", "outer end" }, trace);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.RunningCount);
    }

    [Fact]
    public void Destroying_the_host_object_stops_its_routines()
    {
        var root = new ViewObject("root");
        var host = root.AddComponent<RoutineHost>();
        var trace = new List<string>();
        var routine = host.StartRoutine(Forever(trace));
        Steps(2);

        root.Destroy();
        Steps(3);

        Assert.Equal(3, trace.Count);
        Assert.False(routine.IsRunning);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever(trace)));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var written = new List<Diagnostics.EngineLogEntry>();
        using var subscription = Diagnostics.EngineLog.Subscribe(written.Add);
        var host = new ViewObject("root").AddComponent<RoutineHost>();

        var routine = host.StartRoutine(Failing());
        Steps(2);

        Assert.False(routine.IsRunning);
        Assert.Equal("routine broke", Assert.Single(written).Message);
    }

    [Fact]
    public void Stopping_a_routine_of_another_host_leaves_it_running()
    {
        var first = new ViewObject("a").AddComponent<RoutineHost>();
        var second = new ViewObject("b").AddComponent<RoutineHost>();
        var routine = first.StartRoutine(Forever(new List<string>()));

        second.StopRoutine(routine);

        Assert.True(routine.IsRunning);
        first.StopRoutine(routine);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Steady_state_frames_with_a_running_routine_and_a_pending_delay_allocate_nothing()
    {
        var host = new ViewObject("root").AddComponent<RoutineHost>();
        host.StartRoutine(Forever(new List<string>(capacity: 1024)));
        _ = _loop.DelayRealtimeAsync(TimeSpan.FromHours(1));
        Steps(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static IEnumerator Outer(List<string> trace)
    {
        trace.Add("outer 0");
        yield return null;
        yield return Inner(trace);
        trace.Add("outer 1");
        yield return null;
        trace.Add("outer end");
    }

    private static IEnumerator Inner(List<string> trace)
    {
        trace.Add("inner 0");
        yield return null;
        trace.Add("inner 1");
    }

    private static IEnumerator Forever(List<string> trace)
    {
        while (true)
        {
            trace.Add("tick");
            yield return null;
        }
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.AdvanceMilliseconds(16);
            _loop.Step();
        }
    }
}
