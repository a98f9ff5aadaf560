// Engine/Net: network reachability. Uses the engine's Platform (a reachability that tests set)
// and Logging.

using System.Net.NetworkInformation;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;

namespace Pesk.Engine.Net;

/// <summary>
/// Network reachability. <see cref="PlatformFacts.Reachability"/> wins when set (tests, other
/// platforms); on the desktop the device counts as on a local area network when any interface
/// other than loopback is up. The answer is cached for a second.
/// </summary>
public static class Network
{
    private static readonly object s_gate = new();
    private static long s_checkedAt = long.MinValue;
    private static NetworkReachability s_cached;

    public static NetworkReachability Reachability
    {
        get
        {
            if (PlatformFacts.Current.Reachability is { } fixedValue)
                return fixedValue;
            lock (s_gate)
            {
                var now = Environment.TickCount64;
                if (now - s_checkedAt >= 1000 || s_checkedAt == long.MinValue)
                {
                    s_cached = Detect();
                    s_checkedAt = now;
                }
                return s_cached;
            }
        }
    }

    /// <summary>Reads the interfaces now.</summary>
    public static NetworkReachability Detect()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException ex)
        {
            EngineLog.Warning("Network: cannot list interfaces: " + ex.Message);
        }
        return NetworkReachability.NotReachable;
    }
}
