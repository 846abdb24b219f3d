namespace Shell;

public sealed partial class Init
{
    // Runs the boot's continuations where they would have run while the boot object lives, and drops them once it is
    // destroyed: a boot that was left behind (a restart boots a new one in the same process) would otherwise resume
    // on the new boot's scope, runner and hooks, hand over a second time or remove the patch.
    private sealed class BootContext(SynchronizationContext inner, Init boot) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => inner.Post(_ => Run(d, state), null);

        public override void Send(SendOrPostCallback d, object? state) => inner.Send(_ => Run(d, state), null);

        public override SynchronizationContext CreateCopy() => this;

        private void Run(SendOrPostCallback d, object? state)
        {
            if (boot.IsDestroyed)
                return;
            var previous = Current;
            SetSynchronizationContext(this);
            try
            {
                d(state);
            }
            finally
            {
                SetSynchronizationContext(previous);
            }
        }
    }

    // Without a context the continuations run wherever their work ends and nothing can hold them back.
    private Task RunInBootContext(Func<Task> boot)
    {
        var previous = SynchronizationContext.Current;
        if (previous == null)
            return boot();
        SynchronizationContext.SetSynchronizationContext(new BootContext(previous, this));
        try
        {
            return boot();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
