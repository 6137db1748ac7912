using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>
/// The listening half every stand-in shares: takes connections on 127.0.0.1 and serves each on a task of its own.
/// <see cref="Stop"/> closes the listener and every open connection and waits for them to end; a port someone
/// else holds is reported one way, as <see cref="StandInPortTaken"/>.
/// </summary>
public sealed class StandInListener(string service, Func<TcpClient, CancellationToken, Task> serve)
{
    static readonly TimeSpan EndWait = TimeSpan.FromSeconds(5);

    readonly ConcurrentDictionary<TcpClient, Task> _connections = new();
    TcpListener? _listener;
    // while paused, the port stays bound without listening: connects are refused, and a program asking for any
    // free port (port 0) is not handed this one, so tests running beside us cannot end up answering here
    Socket? _reservation;
    CancellationTokenSource? _cts;
    Task? _acceptLoop;

    /// <summary>What the stand-in is ("content service"), for the busy-port report.</summary>
    public string Service => service;
    public int Port { get; private set; }
    public bool IsStarted => _cts != null;
    public bool IsListening => _listener != null;
    /// <summary>The connections open right now.</summary>
    public int OpenConnections => _connections.Count;

    /// <summary>Starts listening; returns the bound port (any free one for 0).</summary>
    public int Start(int port)
    {
        if (_cts != null) throw new InvalidOperationException("already started");
        _cts = new CancellationTokenSource();
        try { Listen(port); }
        catch (StandInPortTaken)
        {
            _cts.Dispose();
            _cts = null;
            throw;
        }
        return Port;
    }

    void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        try { listener.Start(128); }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            listener.Dispose();
            throw new StandInPortTaken(service, port, e);
        }
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _listener = listener;
        _acceptLoop = AcceptLoopAsync(listener, _cts!.Token);
    }

    /// <summary>Stops taking connections while the port stays this stand-in's; open connections stay.</summary>
    public void Pause()
    {
        var listener = _listener;
        if (listener == null) return;
        _listener = null;
        listener.Stop();
        if (_cts != null) _reservation = Reserve(Port);
    }

    /// <summary>Takes connections again on the same port after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (_cts == null) throw new InvalidOperationException("not started");
        if (_listener != null) return;
        ReleaseReservation();
        Listen(Port);
    }

    /// <summary>
    /// Stops listening and closes every open connection, then waits for them to end. <paramref name="releaseHeld"/>
    /// lets go of answers a fault holds, once no new connection can come, so the connections can end.
    /// </summary>
    public void Stop(Action? releaseHeld = null)
    {
        if (_cts == null) return;
        _cts.Cancel();
        var listener = _listener;
        _listener = null;
        listener?.Stop();
        ReleaseReservation();
        releaseHeld?.Invoke();
        foreach (var client in _connections.Keys) client.Dispose();
        try { _acceptLoop?.Wait(EndWait); } catch (AggregateException) { }
        try { Task.WhenAll(_connections.Values).Wait(EndWait); } catch (AggregateException) { }
        _cts.Dispose();
        _cts = null;
    }

    async Task AcceptLoopAsync(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(ct).ConfigureAwait(false); }
            // stopped, paused or closed under us: the loop of this listener is over
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException) { return; }
            catch (SocketException) when (ct.IsCancellationRequested || !ReferenceEquals(_listener, listener)) { return; }
            catch (SocketException) { continue; }
            // small answers: do not let them wait for the client's acknowledgement
            client.NoDelay = true;
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _connections[client] = Task.Run(async () =>
            {
                await started.Task.ConfigureAwait(false);
                try { await serve(client, ct).ConfigureAwait(false); }
                catch (Exception) { /* a broken connection only ends itself */ }
                finally
                {
                    _connections.TryRemove(client, out _);
                    client.Dispose();
                }
            }, CancellationToken.None);
            // the connection is in the table before it runs, so its end always finds it there
            started.SetResult();
        }
    }

    /// <summary>A socket bound to the port and not listening; none when the port cannot be held (it is then merely free).</summary>
    static Socket? Reserve(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    void ReleaseReservation()
    {
        _reservation?.Dispose();
        _reservation = null;
    }
}
