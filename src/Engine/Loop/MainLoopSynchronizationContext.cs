/*
 * Hands callbacks to the loop's queue; Post returns at once, Send only after its callback has run.
 */
namespace Engine.Loop;

/// <summary>Queues continuations for the main loop, which runs them in its next frame.</summary>
internal sealed class MainLoopSynchronizationContext(MainLoop loop) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => loop.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queueing here would deadlock: this thread would wait for a frame only it can step.
        if (loop.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        loop.Post(_ =>
        {
            try
            {
                d(state);
            }
            finally
            {
                // Releases the sender even when the callback throws; RunPosted logs that
                // exception, and the sender never sees it.
                done.Set();
            }
        }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
