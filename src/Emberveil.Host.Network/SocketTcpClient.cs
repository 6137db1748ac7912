using System.Net.Sockets;

namespace Emberveil.Host;

/// <summary>
/// The state passed with every asynchronous socket operation: the client and the connection index it was started
/// for, so a completion can tell whether it still belongs to the connection's current state.
/// </summary>
public sealed class SocketTcpClient
{
    public TcpClient? tcpClient;
    public int connectIndex = -1;

    public SocketTcpClient() { }

    public SocketTcpClient(TcpClient? client, int index)
    {
        tcpClient = client;
        connectIndex = index;
    }
}
