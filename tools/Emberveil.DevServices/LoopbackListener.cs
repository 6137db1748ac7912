using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>
/// The listening half of an HTTP stand-in on 127.0.0.1: takes connections and serves each on a task of its own
/// until <see cref="Stop"/>, which closes the listener and every open connection and waits a little for them to end.
/// </summary>
sealed class LoopbackListener(Func<TcpClient, CancellationToken, Task> serve)
{
    readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    TcpListener? _listener;
    CancellationTokenSource? _cts;
    Task? _acceptLoop;

    public bool IsListening => _listener != null;

    /// <summary>Starts listening; returns the bound port (any free one for 0).</summary>
    public int Start(int port)
    {
        if (_listener != null) throw new InvalidOperationException("already started");
        _cts = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start(128);
        int bound = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync(_listener, _cts.Token);
        return bound;
    }

    /// <summary>
    /// Stops listening; <paramref name="releaseHeld"/> lets go of answers a fault holds, once no new connection can
    /// come, so the connections can end before they are closed.
    /// </summary>
    public void Stop(Action releaseHeld)
    {
        if (_listener == null) return;
        _cts!.Cancel();
        _listener.Stop();
        releaseHeld();
        foreach (var c in _clients.Keys) c.Dispose();
        try { _acceptLoop?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _listener = null;
        _cts.Dispose();
        _cts = null;
    }

    async Task AcceptLoopAsync(TcpListener listener, CancellationToken ct)
    {
        var connections = new List<Task>();
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(ct).ConfigureAwait(false); }
            catch (Exception) when (ct.IsCancellationRequested) { break; }
            catch (SocketException) { continue; }
            // small answers: do not let them wait for the client's acknowledgement
            client.NoDelay = true;
            _clients[client] = 0;
            connections.RemoveAll(t => t.IsCompleted);
            connections.Add(Task.Run(async () =>
            {
                try { await serve(client, ct).ConfigureAwait(false); }
                catch (Exception) { /* a broken connection only ends itself */ }
                finally { _clients.TryRemove(client, out _); client.Dispose(); }
            }, CancellationToken.None));
        }
        try { await Task.WhenAll(connections).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (Exception) { }
    }
}
