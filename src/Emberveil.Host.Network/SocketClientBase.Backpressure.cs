using System.Diagnostics;

namespace Emberveil.Host;

public abstract partial class SocketClientBase
{
    // what the connection holds of its received messages; at the bound it stops reading
    internal MessageBacklog backlog = new(1);
    // the read that waits for the scripts to let go of messages, or none
    SocketTcpClient? pausedRead;
    // how often reading stopped for the scripts
    internal int readPauses;
    static long lastStallCollect;

    /// <summary>True while reading waits for the scripts.</summary>
    internal bool ReadPaused { get { lock (lockObj) return pausedRead != null; } }

    /// <summary>
    /// Main thread, every frame: a read that waited starts again once the held messages are below the bound.
    /// While it waits, the scripts' state is collected (at most every 100 ms): message buffers the scripts did
    /// not keep are garbage only the Lua collector finds.
    /// </summary>
    void ResumeReadWhenRoom()
    {
        var record = TakePausedRead(out bool waiting);
        if (waiting) CollectHeldBuffers();
        if (record == null) return;
        try
        {
            if (EndsWithoutClient(record)) return;
            BeginNextRead(record.tcpClient!.GetStream(), record);
        }
        catch (Exception e)
        {
            DisconnectOnFailure(e, Texts.OnReadDisposed, Texts.OnReadException, asError: false, record.connectIndex);
        }
    }

    /// <summary>The read that waited, once the held messages are below the bound; null while it waits or when none does.</summary>
    internal SocketTcpClient? TakePausedRead(out bool waiting)
    {
        lock (lockObj)
        {
            var record = pausedRead;
            waiting = record != null && backlog.Full;
            if (record == null || waiting) return null;
            pausedRead = null;
            return record;
        }
    }

    /// <summary>
    /// The receive side afresh: an empty stream, nothing held or waiting, not given up (the fuzzing of the receive
    /// path runs many schedules on one object).
    /// </summary>
    internal void RestartReceive(long heldBound)
    {
        lock (lockObj)
        {
            _invalid = false;
            pausedRead = null;
        }
        receiveMemStream?.SetLength(0);
        backlog = new MessageBacklog(heldBound);
        _queuedMessages = 0;
        _queuedBytes = 0;
    }

    static void CollectHeldBuffers()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - lastStallCollect < Stopwatch.Frequency / 10) return;
        lastStallCollect = now;
        LuaManager.ExistingInstance?.LuaState?.FullCollect();
    }
}
