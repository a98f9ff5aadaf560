using System.Net;
using System.Net.Sockets;

namespace Pesk.Testing.Net;

/// <summary>Ports on 127.0.0.1 for tests.</summary>
public static class TestPorts
{
    /// <summary>A loopback port with nothing listening on it (bound, read and released): a connection there is refused.</summary>
    public static int Unused()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
