using Pesk.Engine.Net;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>True when the engine reports any network reachability.</summary>
    public static bool NetAvailable => Network.Reachability != NetworkReachability.NotReachable;

    /// <summary>True when the engine reports reachability through a local-area network.</summary>
    public static bool IsWifi => Network.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
