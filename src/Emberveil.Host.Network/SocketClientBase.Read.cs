namespace Emberveil.Host;

public abstract partial class SocketClientBase
{
    /// <summary>Read completion (socket thread): splits frames, then starts the next read.</summary>
    public virtual void OnRead(IAsyncResult asr)
    {
        if (asr.AsyncState is not SocketTcpClient record) return;
        // A read that completes at once runs its completion inside the call that started it, under that
        // caller's stream lock; handing it to the pool keeps the stack flat and no lock held across completions.
        if (asr.CompletedSynchronously)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.self.ReadCompleted(state.asr, state.record),
                (self: this, asr, record), preferLocal: false);
            return;
        }
        ReadCompleted(asr, record);
    }

    /// <summary>
    /// Ends a read that is stale or whose client is closed or gone, with the one report such a read makes;
    /// false when the read belongs to the open connection.
    /// </summary>
    bool EndsWithoutClient(SocketTcpClient record)
    {
        if (IgnoresCompletion(record)) return true;
        var client = record.tcpClient;
        if (client?.Client != null && client.Connected) return false;
        DebugEx.LogWarning(Texts.OnReadNoClient + record.connectIndex + " this.ConnectIndex = " + connectIndex);
        ReadWithoutClient(record.connectIndex);
        return true;
    }

    /// <summary>
    /// After a read was taken in: true when no next read starts, because the connection ended (a frame that
    /// could not be split) or because the scripts hold as much as they may, when the read waits for them.
    /// </summary>
    internal bool StopsReading(SocketTcpClient record)
    {
        lock (lockObj)
        {
            if (invalid || removed) return true;
            if (!backlog.Full) return false;
            readPauses++;
            pausedRead = record;
            return true;
        }
    }

    void BeginNextRead(System.Net.Sockets.NetworkStream stream, SocketTcpClient record)
    {
        lock (stream)
        {
            Array.Clear(byteBuffer);
            stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, record);
        }
    }

    void ReadCompleted(IAsyncResult asr, SocketTcpClient record)
    {
        try
        {
            if (EndsWithoutClient(record)) return;
            var stream = record.tcpClient!.GetStream();
            int n;
            lock (stream) n = stream.EndRead(asr);
            if (n < 1)
            {
                OnDisconnected(Protocal.Disconnect, "bytesRead < 1", record.connectIndex);
                return;
            }
            OnReceive(byteBuffer, n, record.connectIndex);
            if (StopsReading(record)) return;
            BeginNextRead(stream, record);
        }
        catch (Exception e)
        {
            DisconnectOnFailure(e, Texts.OnReadDisposed, Texts.OnReadException, asError: false, record.connectIndex);
        }
    }
}
