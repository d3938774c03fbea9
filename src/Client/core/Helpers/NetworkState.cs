using System.Net.NetworkInformation;

namespace Ostrel.Util;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>How the device reaches the network.</summary>
public static class NetworkState
{
    /// <summary>Tests replace the probe.</summary>
    internal static Func<NetworkReachability> Probe { get; set; } = ReadInterfaces;

    public static NetworkReachability Reachability => Probe();

    /// <summary>The desktop has no carrier link: a local network while any non-loopback interface is up.</summary>
    private static NetworkReachability ReadInterfaces()
    {
        foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        return NetworkReachability.NotReachable;
    }
}
