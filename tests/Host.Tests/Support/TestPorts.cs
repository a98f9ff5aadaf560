using System.Net;
using System.Net.Sockets;

namespace Pesk.Host.Tests.Support;

internal static class TestPorts
{
    /// <summary>A loopback port with nothing listening on it (bound, read and released).</summary>
    public static int Unused()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
