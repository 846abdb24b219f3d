namespace Entities;

/// <summary>
/// Hands out command buffers and, at each update, plays back every buffer made since its last update in the
/// order they were made, then disposes them. Disposed buffers go back to a pool and are handed out again with
/// their storage, so a steady-state frame records and plays back without allocating. A buffer rests for one
/// update before it is handed out again, so a late Dispose through an old reference still finds it unused. When more
/// buffers are out at once than ever, as many again as were made go to the pool with the one asked for, so a frame
/// that records through more systems or passes than usual finds them made.
/// </summary>
[AlwaysUpdate]
public abstract class CommandBufferSystem : SystemBase
{
    // Buffers made at once beyond the one asked for, at the least: a tick that runs twice in a frame records through
    // each of its systems twice, and a buffer rests one update before it serves again.
    private const int MinBatch = 8;

    private readonly List<CommandBuffer> _pending = new();
    private readonly List<CommandBuffer> _playing = new();
    private readonly Stack<CommandBuffer> _pool = new();
    private readonly List<CommandBuffer> _resting = new();
    private CommandStorage? _storage;
    private int _made;

    // Made at the first buffer, once the system belongs to a world.
    private CommandStorage Storage => _storage ??= new CommandStorage(Manager.CommandShelves);

    /// <summary>Commands skipped at the last playback because their entity no longer existed.</summary>
    public int LastSkippedCount { get; private set; }

    public int PendingCount => _pending.Count;

    /// <summary>
    /// An empty buffer that this system plays back at its next update. It is disposed by that playback and is later
    /// handed out again, so keep no reference to it past that update.
    /// </summary>
    public CommandBuffer CreateCommandBuffer()
    {
        CommandBuffer buffer;
        if (_pool.TryPop(out var reused))
        {
            reused.Reopen();
            buffer = reused;
        }
        else
        {
            buffer = new CommandBuffer(Storage);
            int extra = Math.Max(MinBatch, _made);
            _made += extra + 1;
            for (int i = 0; i < extra; i++)
                _pool.Push(new CommandBuffer(Storage));
            // Room for every buffer made, so handing them round never grows a list.
            _pool.EnsureCapacity(_made);
            _pending.EnsureCapacity(_made);
            _playing.EnsureCapacity(_made);
            _resting.EnsureCapacity(_made);
        }
        _pending.Add(buffer);
        return buffer;
    }

    /// <summary>Makes the next playback wait for a job recording into a buffer of this system.</summary>
    public void AddJobHandleForProducer(JobHandle producer) => producer.Complete();

    protected override void OnUpdate()
    {
        LastSkippedCount = 0;
        foreach (var rested in _resting)
            _pool.Push(rested);
        _resting.Clear();
        // Buffers made during playback wait for the next update.
        _playing.AddRange(_pending);
        _pending.Clear();
        try
        {
            foreach (var buffer in _playing)
            {
                if (!buffer.IsCreated)
                    continue;
                buffer.Playback(Manager);
                LastSkippedCount += buffer.SkippedCount;
            }
        }
        finally
        {
            foreach (var buffer in _playing)
            {
                buffer.Dispose();
                _resting.Add(buffer);
            }
            _playing.Clear();
            _storage?.EndRound();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var buffer in _pending)
            buffer.Dispose();
        _pending.Clear();
        _pool.Clear();
        _resting.Clear();
    }
}

[InGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
public sealed class BeginSimulationCommandBufferSystem : CommandBufferSystem { }

[InGroup(typeof(SimulationSystemGroup), OrderLast = true)]
public sealed class EndSimulationCommandBufferSystem : CommandBufferSystem { }

[InGroup(typeof(PresentationSystemGroup), OrderFirst = true)]
public sealed class BeginPresentationCommandBufferSystem : CommandBufferSystem { }
