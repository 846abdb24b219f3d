using Entities;

namespace Combat.Common;

// A command buffer with a flag its owner can test to know whether the buffer still needs disposing.
public sealed class TrackedEcb : IDisposable
{
    public TrackedEcb(CommandBuffer ecb)
    {
        ArgumentNullException.ThrowIfNull(ecb);
        Ecb = ecb;
        IsCreated = ecb.IsCreated;
    }

    public CommandBuffer Ecb { get; }

    public bool IsCreated { get; private set; }

    public static TrackedEcb Create() => new(new CommandBuffer());

    public void Dispose()
    {
        IsCreated = false;
        Ecb.Dispose();
    }
}
