/*
 * Sends bytes through one queue, with one asynchronous write at a time. SendMessage appends to
 * sendMemStream and tries WriteMessage, which hands the whole queue to the socket unless isSending
 * is set. OnWrite clears that flag on the socket thread, and bytes queued meanwhile leave with a
 * later WriteMessage call, from the next send or frame step. A write that fails ends in
 * OnDisconnected.
 */
namespace Emberveil.Host;

public abstract partial class SocketClientBase
{
    /// <summary>
    /// Counts blocks, not messages: three messages queued during one write leave together and raise
    /// it by one.
    /// </summary>
    internal int writeBlockCount;
    internal long lastWriteBlockLength;

    /// <summary>Queues the buffer's bytes; they leave with the next write (main thread).</summary>
    public virtual bool SendMessage(ByteBuffer buffer, bool closeBuff)
    {
        var queue = sendMemStream;
        if (queue == null || removed) return true;
        var bytes = buffer.ToBytes();
        queue.Seek(0, SeekOrigin.End);
        queue.Write(bytes, 0, Math.Min(bytes.Length, buffer.GetLength()));
        if (closeBuff) buffer.Close();
        WriteMessage();
        return true;
    }

    /// <summary>Hands everything queued to the socket in one write when none is in flight (main thread, every frame).</summary>
    public virtual void WriteMessage()
    {
        var queue = sendMemStream;
        if (isSending || queue == null || removed || queue.Length == 0) return;
        try
        {
            lock (lockObj)
            {
                // When the connection is given up or its index is no longer the current one, the
                // bytes stay in the queue.
                if (invalid || connectIndex != AppConst.ConnectIndex) return;
                var client = tcpClient;
                if (client == null || !client.Connected)
                {
                    DebugEx.LogWarning(Texts.NotConnected);
                    OnDisconnected(Protocal.Exception, Texts.WriteMessageNotConnectedReason, connectIndex);
                    return;
                }
                // A copy, so later sends can refill the queue without touching the bytes in
                // flight.
                var block = queue.ToArray();
                var stream = client.GetStream();
                lock (stream)
                {
                    // Set before BeginWrite, because the completion may run at once; set
                    // afterwards, it could overwrite the cleared flag and block all later writes.
                    isSending = true;
                    writeBlockCount++;
                    lastWriteBlockLength = block.Length;
                    stream.BeginWrite(block, 0, block.Length, OnWrite, new SocketTcpClient(client, connectIndex));
                }
                queue.SetLength(0);
            }
        }
        catch (Exception e)
        {
            DisconnectOnFailure(e, Texts.WriteMessageDisposed, Texts.WriteMessageException, asError: false, connectIndex);
        }
    }

    /// <summary>Write completion (socket thread).</summary>
    public virtual void OnWrite(IAsyncResult asr)
    {
        if (asr.AsyncState is not SocketTcpClient record) return;
        try
        {
            if (IgnoresCompletion(record)) return;
            var client = record.tcpClient;
            if (client?.Client != null && client.Connected)
            {
                var stream = client.GetStream();
                // EndWrite rethrows a failed write, so the flag is cleared only after success.
                lock (stream) stream.EndWrite(asr);
                isSending = false;
            }
            else
            {
                DebugEx.LogWarning(Texts.NotConnected);
                OnDisconnected(Protocal.Exception, Texts.OnWriteNotConnectedReason, connectIndex);
            }
        }
        catch (Exception e)
        {
            DisconnectOnFailure(e, Texts.OnWriteDisposed, Texts.OnWriteException, asError: true, connectIndex);
        }
    }
}
