using System.Net;
using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>
/// Ports on 127.0.0.1 for servers that must be told a number instead of binding port 0 themselves. A probed port
/// can be taken by someone else before the server binds it, so the start is tried again on a fresh one.
/// </summary>
public static class LoopbackPort
{
    public const int Attempts = 8;

    /// <summary>A port nothing listens on right now.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Calls <paramref name="tryStart"/> with free ports until it returns a server (null: the port was taken),
    /// at most <see cref="Attempts"/> times.
    /// </summary>
    public static T StartOnFreePort<T>(Func<int, T?> tryStart) where T : class
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (tryStart(Free()) is { } server) return server;
        }
        throw new InvalidOperationException($"no free port on 127.0.0.1 could be bound in {Attempts} attempts");
    }
}
