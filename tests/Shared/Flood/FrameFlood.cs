using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.Flooding;

/// <summary>
/// A hostile game server on 127.0.0.1: the first connection gets frames of one body size back to back, as fast
/// as the socket takes them, until a count or a time is reached. Each body starts with its sequence number
/// (from 0) and is filled with a byte derived from it, so the receiver can check order and content.
/// </summary>
public sealed class FrameFlood : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int _bodyBytes;
    readonly int _maxFrames;
    readonly TimeSpan _maxTime;
    readonly CancellationTokenSource _stop = new();
    long _framesSent;

    public FrameFlood(int bodyBytes, int maxFrames, TimeSpan maxTime)
    {
        _bodyBytes = Math.Max(4, bodyBytes);
        _maxFrames = maxFrames;
        _maxTime = maxTime;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Finished = Task.Run(RunAsync);
    }

    public int Port { get; }

    public long FramesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Ends when the count or the time is reached or the connection is lost.</summary>
    public Task Finished { get; }

    /// <summary>The fill byte of frame <paramref name="sequence"/>'s body after its number.</summary>
    public static byte Fill(int sequence) => (byte)(sequence * 31 + 7);

    async Task RunAsync()
    {
        using var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
        var stream = client.GetStream();
        var frame = new byte[5 + _bodyBytes];
        BinaryPrimitives.WriteInt32LittleEndian(frame, _bodyBytes);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < _maxFrames && clock.Elapsed < _maxTime; i++)
            {
                frame[4] = (byte)(i % 7);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), i);
                frame.AsSpan(9).Fill(Fill(i));
                await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _framesSent);
            }
            // the last frames stay readable until the client is done
            await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { Finished.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
