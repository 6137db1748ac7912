using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>A stand-in could not listen: something else holds its port on 127.0.0.1.</summary>
public sealed class StandInPortTaken(string service, int port, SocketException cause)
    : IOException($"{service}: port {port} on 127.0.0.1 is not free ({cause.Message})", cause)
{
    public int Port => port;
}
