using System.Net.NetworkInformation;

namespace Engine.Network;

/// <summary>
/// How the device reaches the network. Without an override it asks the operating system, which tells only
/// whether any interface is up; tests and platform glue set the answer explicitly.
/// </summary>
public static class NetworkStatus
{
    private static NetworkReachability? _override;

    public static NetworkReachability Reachability
    {
        get => _override ?? Probe();
        set => _override = value;
    }

    /// <summary>Returns to asking the operating system.</summary>
    public static void ClearOverride() => _override = null;

    private static NetworkReachability Probe() =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}
