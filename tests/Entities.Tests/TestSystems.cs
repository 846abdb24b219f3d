/*
 * Lets a test supply the body of a system as delegates and count how often the system starts,
 * stops and updates.
 */
namespace Entities.Tests;

/// <summary>A system whose update runs a given action, for driving tests through real system updates.</summary>
[NoAutoCreate]
public class ProbeSystem : SystemBase
{
    public Action<ProbeSystem>? OnRun;
    /// <summary>
    /// Invoked from OnCreate, so setting it on a system that already exists does nothing.
    /// </summary>
    public Action<ProbeSystem>? Build;
    public int Updates;
    public int Starts;
    public int Stops;

    public new QueryBuilder Query() => base.Query();

    public new void RequireForUpdate(EntityQuery query) => base.RequireForUpdate(query);

    public bool Always { set => AlwaysUpdates = value; }

    protected override void OnCreate() => Build?.Invoke(this);

    protected override void OnStartRunning() => Starts++;

    protected override void OnStopRunning() => Stops++;

    protected override void OnUpdate()
    {
        // Counted before the action runs, so OnRun sees 1 on the first update.
        Updates++;
        OnRun?.Invoke(this);
    }
}

/// <summary>
/// Systems are looked up by type, so two distinct types let one world hold two probes.
/// </summary>
[NoAutoCreate] public sealed class ProbeA : ProbeSystem { }
[NoAutoCreate] public sealed class ProbeB : ProbeSystem { }
