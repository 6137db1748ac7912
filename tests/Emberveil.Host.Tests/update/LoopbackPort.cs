using System.Net;
using System.Net.Sockets;

namespace Emberveil.Host.Tests.Update;

/// <summary>A port on 127.0.0.1 that nothing listens on right now, for servers that cannot bind port 0 themselves.</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
