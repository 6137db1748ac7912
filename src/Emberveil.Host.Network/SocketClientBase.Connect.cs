using System.Collections;
using System.Net;
using System.Net.Sockets;
using Emberveil.Engine;

namespace Emberveil.Host;

public abstract partial class SocketClientBase
{
    const int SocketTimeoutMs = 10000;
    const float ConnectWaitSeconds = 5f;

    /// <summary>The running connection-wait task, or none.</summary>
    public TaskHandle? CoWaitConnected;
    // a wait task keeps running only while its generation is current, so any thread can stop it
    int waitGeneration;
    // clients replaced by a newer connect; at most one per attempt
    readonly HashSet<TcpClient> retiredClients = new();

    /// <summary>Starts connecting, with at most <see cref="tryConnectCountMax"/> attempts over the object's life.</summary>
    public virtual void ConnectServer(string host, int port)
    {
        lock (lockObj)
        {
            _connectIndex = AppConst.ConnectIndex;
            _connected = false;
            StopWaitTask();
            if (invalid)
            {
                if (!ResumeWhenInvalid) return;
                _invalid = false;
            }
            // a new connect replaces the old socket, so none of its late completions can mix into the new connection
            RetireClient();
        }
        bool started = false;
        while (true)
        {
            int taken = tryConnectCount++;
            if (taken >= tryConnectCountMax) break;
            if (TryConnectServer(host, port, connectIndex))
            {
                lock (lockObj) CoWaitConnected = StartTask(WaitConnected(host, port, connectIndex));
                started = true;
                break;
            }
        }
        // an attempt that was started is followed by its wait task, even if that already ended because the
        // connection completed at once
        if (!started)
        {
            DebugEx.LogWarning("Connect Fail");
            OnConnectFail("Connect Fail", connectIndex);
        }
    }

    /// <summary>Resolves the host and starts one asynchronous connect; false when it could not be started.</summary>
    public virtual bool TryConnectServer(string host, int port, int connectIndex)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                DebugEx.LogError("host invalid");
                return false;
            }
            var family = addresses[0].AddressFamily;
            var client = new TcpClient(family) { SendTimeout = SocketTimeoutMs, ReceiveTimeout = SocketTimeoutMs, NoDelay = true };
            receiveMemStream?.SetLength(0);
            sendMemStream?.SetLength(0);
            connectStartTime = GameClock.Time;
            TrackPending(client);
            client.BeginConnect(addresses.Where(a => a.AddressFamily == family).ToArray(), port, OnConnected, new SocketTcpClient(client, connectIndex));
            return true;
        }
        catch (Exception e)
        {
            DebugEx.LogWarning(string.Format(Texts.ConnectServerFailure, connectIndex, e.Message));
            return false;
        }
    }

    /// <summary>Gives each attempt five seconds of game clock, then tries again until the attempts are used up.</summary>
    public virtual IEnumerator WaitConnected(string host, int port, int connectIndex)
    {
        int generation;
        lock (lockObj) generation = waitGeneration;
        while (true)
        {
            lock (lockObj)
            {
                if (generation != waitGeneration || connected) yield break;
            }
            if (LoginStepFinished()) yield break;
            if (GameClock.Time - connectStartTime < ConnectWaitSeconds)
            {
                yield return null;
                continue;
            }
            while (true)
            {
                int taken = tryConnectCount++;
                if (taken >= tryConnectCountMax)
                {
                    lock (lockObj)
                    {
                        if (generation == waitGeneration) { CoWaitConnected = null; waitGeneration++; }
                    }
                    DebugEx.LogWarning(Texts.WaitConnectedFail);
                    OnConnectFail(Texts.WaitConnectedFail, connectIndex);
                    yield break;
                }
                if (TryConnectServer(host, port, connectIndex)) break;
            }
            yield return null;
        }
    }

    /// <summary>Connect completion (socket thread).</summary>
    public virtual void OnConnected(IAsyncResult asr)
    {
        if (asr.AsyncState is not SocketTcpClient record || record.tcpClient?.Client == null) return;
        var client = record.tcpClient;
        try { client.EndConnect(asr); }
        catch (Exception)
        {
            // the wait task retries or gives up
            ReleasePending(client, keep: false);
            return;
        }
        if (LoginStepBeyondConnect() || removed)
        {
            CountIgnored();
            ReleasePending(client, keep: false);
            return;
        }
        try
        {
            lock (lockObj)
            {
                if (record.connectIndex != connectIndex || invalid || connected)
                {
                    CountIgnored();
                    ReleasePending(client, keep: false);
                    return;
                }
                _connected = true;
                StopWaitTask();
                // a client given up before is closed rather than left open behind the new one
                if (tcpClient != client) RetireClient();
                _tcpClient = client;
                // no write of this client is in flight yet, whatever an earlier client left behind
                isSending = false;
            }
            ReleasePending(client, keep: true);
            OnConnectAccepted(record.connectIndex);
            // the connected event goes first, so it can never trail a message of the same connection
            var buffer = new ByteBuffer();
            buffer.WriteInt(record.connectIndex);
            NetworkManager.AddEvent(Protocal.Connected, buffer);
            // the scripts may close the socket as soon as they see the connection; then the first read is never
            // started and ends as the read of a closed client does, not as a failed connect
            if (!BeginFirstRead(client, record)) EndsWithoutClient(record);
        }
        catch (Exception e)
        {
            DebugEx.LogWarning((e is SocketException se
                ? Texts.OnConnectedSocketException + se.ErrorCode
                : Texts.OnConnectedException + e.Message) + " ConnectIndex = " + record.connectIndex);
            DisconnectAfterConnectFailure(e, record.connectIndex);
        }
    }

    /// <summary>Starts the first read unless the client was closed or replaced since the connect completed.</summary>
    bool BeginFirstRead(TcpClient client, SocketTcpClient record)
    {
        lock (lockObj)
        {
            if (tcpClient != client) return false;
            var stream = client.GetStream();
            lock (stream) stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, record);
            return true;
        }
    }

    /// <summary>Closes the current client for good (caller holds lockObj); its completions count as stale from now on.</summary>
    void RetireClient()
    {
        var old = tcpClient;
        if (old == null) return;
        retiredClients.Add(old);
        _tcpClient = null;
        old.Dispose();
    }

    /// <summary>
    /// A read or write completion that no longer belongs to the connection: the object was removed or given up,
    /// the completion is of another index than the object's and the scripts' current one, or of a replaced
    /// client. Counted, so tests can wait for it.
    /// </summary>
    bool IgnoresCompletion(SocketTcpClient record)
    {
        lock (lockObj)
        {
            if (!removed && !invalid && record.connectIndex == connectIndex && connectIndex == AppConst.ConnectIndex
                && !IsStale(record))
                return false;
        }
        CountIgnored();
        return true;
    }

    /// <summary>True when the completion belongs to a client this object no longer uses (caller holds lockObj).</summary>
    bool IsStale(SocketTcpClient record) =>
        record.tcpClient != null && (retiredClients.Contains(record.tcpClient) || (tcpClient != null && record.tcpClient != tcpClient));

    /// <summary>Ends the wait task at its next step; callable from any thread while holding lockObj.</summary>
    protected void StopWaitTask()
    {
        CoWaitConnected = null;
        waitGeneration++;
    }
}
