using Emberveil.Engine;
using FrameLoop = Emberveil.Engine.Engine;

namespace Emberveil.Bench;

/// <summary>
/// The block download's transfer pattern on the engine's requests: 1 MiB ranges, 3 in flight,
/// written to the file strictly in order, polled once per frame of an uncapped frame loop.
/// </summary>
public static class WebRequestBenchRanges
{
    public const int BlockSize = 1 << 20;
    public const int InFlight = 3;

    sealed record Block(WebRequest Request, long Start, long Size);

    public sealed record Result(long Frames, double WriteSeconds);

    /// <summary>Fetches the first `size` bytes of the address into the file.</summary>
    public static Result Fetch(string url, long size, string target)
    {
        var writing = new System.Diagnostics.Stopwatch();
        FrameLoop.Boot(new HeadlessBackend(), new RealClock());
        GameClock.TargetFrameRate = 0;
        var queue = new Queue<Block>();
        long written = 0, frames = 0;
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        while (true)
        {
            FrameLoop.Step();
            frames++;
            while (queue.Count > 0 && queue.Peek().Request.IsDone)
            {
                var head = queue.Dequeue();
                var r = head.Request;
                if (r.IsNetworkError || r.IsHttpError || (long)r.DownloadedBytes != head.Size)
                    throw new InvalidOperationException($"range at {head.Start} failed: {r.Error}");
                writing.Start();
                file.Write(r.Bytes);
                writing.Stop();
                written += head.Size;
                r.Dispose();
            }
            while (queue.Count < InFlight)
            {
                long start = written + queue.Sum(b => b.Size);
                if (start >= size) break;
                long end = Math.Min(size, start + BlockSize);
                var request = WebRequest.Get(url + "?rc=0");
                request.SetRequestHeader("Range", $"bytes={start}-{end - 1}");
                queue.Enqueue(new Block(request.Send(), start, end - start));
            }
            if (queue.Count == 0) break;
        }
        file.Flush();
        FrameLoop.Shutdown();
        return new Result(frames, writing.Elapsed.TotalSeconds);
    }
}
