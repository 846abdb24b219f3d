using Engine.Loop;
using Engine.Network;

namespace Engine.Tests.Loop;

public sealed class MainLoopTests : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly ManualClock _clock = new();
    private readonly MainLoop _loop;

    public MainLoopTests()
    {
        _loop = new MainLoop(_clock);
        SynchronizationContext.SetSynchronizationContext(_loop.SynchronizationContext);
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);

    [Fact]
    public void Each_step_counts_a_frame_and_measures_real_and_scaled_delta_on_the_clock()
    {
        Step(250);
        _loop.TimeScale = 0.5f;
        Step(100);

        Assert.Equal(2, _loop.FrameCount);
        Assert.Equal(0.1f, _loop.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, _loop.DeltaTime, 5);
        Assert.Equal(0.3, _loop.Time, 5);
        Assert.Equal(TimeSpan.FromMilliseconds(350), _loop.Realtime);
        Assert.Throws<ArgumentOutOfRangeException>(() => _loop.TimeScale = -1f);
    }

    [Fact]
    public void A_real_time_delay_ignores_the_time_scale_and_a_scaled_delay_follows_it()
    {
        _loop.TimeScale = 0.25f;
        var realtime = _loop.DelayRealtimeAsync(TimeSpan.FromMilliseconds(500));
        var scaled = _loop.DelayScaledAsync(TimeSpan.FromMilliseconds(500));

        Step(499);
        Assert.False(realtime.IsCompleted);
        Step(1);
        Assert.True(realtime.IsCompletedSuccessfully);
        Step(1499);
        Assert.False(scaled.IsCompleted);
        Step(1);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_paused_game_never_ends_a_scaled_delay_and_cancellation_ends_it_at_once()
    {
        _loop.TimeScale = 0f;
        using var cancel = new CancellationTokenSource();
        var scaled = _loop.DelayScaledAsync(TimeSpan.FromMilliseconds(10), cancel.Token);

        Step(10_000);
        Assert.False(scaled.IsCompleted);
        cancel.Cancel();
        Assert.True(scaled.IsCanceled);
        Step(16);
        Assert.True(_loop.DelayRealtimeAsync(TimeSpan.Zero, cancel.Token).IsCanceled);
    }

    [Fact]
    public void Continuations_posted_during_a_frame_run_in_the_next_frame_on_the_stepping_thread()
    {
        var ran = new List<(int Frame, int Thread)>();
        async Task Work()
        {
            await Task.Yield();
            ran.Add((_loop.FrameCount, Environment.CurrentManagedThreadId));
            await Task.Yield();
            ran.Add((_loop.FrameCount, Environment.CurrentManagedThreadId));
        }

        var work = Work();
        Step(16);
        Step(16);

        Assert.True(work.IsCompletedSuccessfully);
        int thread = Environment.CurrentManagedThreadId;
        Assert.Equal(new[] { (1, thread), (2, thread) }, ran);
    }

    [Fact]
    public void A_delay_awaited_on_the_loop_continues_in_the_frame_it_falls_due()
    {
        int resumedAt = -1;
        async Task Work()
        {
            await _loop.DelayRealtimeAsync(TimeSpan.FromMilliseconds(100));
            resumedAt = _loop.FrameCount;
        }

        var work = Work();
        Step(50);
        Step(50);

        Assert.Equal(2, resumedAt);
        Assert.True(work.IsCompletedSuccessfully);
    }

    // A fixed-step run repeats only while work ending on another thread lands in the same frame however long it takes.
    [Fact]
    public void A_loop_that_waits_for_work_resumes_an_awaited_request_in_the_next_frame()
    {
        var previous = MainLoop.Current;
        string file = Path.GetTempFileName();
        File.WriteAllBytes(file, new byte[1 << 20]);
        try
        {
            MainLoop.Current = _loop;
            _loop.WaitsForWork = true;
            int resumedAt = -1;
            async Task Work()
            {
                using var request = WebRequest.Get(new Uri(file).AbsoluteUri);
                await request.SendAsync();
                Assert.Equal(1 << 20, request.Data!.Length);
                resumedAt = _loop.FrameCount;
            }

            var work = Work();
            Step(16);

            Assert.Equal(1, resumedAt);
            Assert.True(work.IsCompletedSuccessfully);
        }
        finally
        {
            MainLoop.Current = previous;
            File.Delete(file);
        }
    }

    [Fact]
    public void A_failing_posted_continuation_is_logged_and_the_frame_goes_on()
    {
        var written = new List<Diagnostics.EngineLogEntry>();
        using var subscription = Diagnostics.EngineLog.Subscribe(written.Add);
        bool later = false;
        _loop.SynchronizationContext.Post(_ => throw new InvalidOperationException("bad callback"), null);
        _loop.SynchronizationContext.Post(_ => later = true, null);

        Step(16);

        Assert.True(later);
        Assert.Equal("bad callback", Assert.Single(written).Message);
    }

    private void Step(double milliseconds)
    {
        _clock.AdvanceMilliseconds(milliseconds);
        _loop.Step();
    }
}
