using System.Diagnostics;
using Emberveil.DevServices;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench gate-soak [--seconds N] [--seed S]`: a gate connection to the gate stand-in on 127.0.0.1 carrying frames
/// of random sizes (0 to 64 KiB) both ways, echoed back with random splits. Every frame is checked against the one
/// sent; reports frames lost, duplicated or reordered and corrupted (target: none) and the peak size of the receive
/// stream (target: at most the largest frame plus one read). Exit status 0 only when all targets hold.
/// </summary>
public sealed class GateSoakBench : IBenchCommand
{
    const int MaxBody = 64 * 1024;
    const long WindowBytes = 8L * 1024 * 1024;

    public string Name => "gate-soak";
    public string Description => "soak the gate connection with random frames and splits; checks order and content";
    public IReadOnlyList<string> Options => ["--seconds", "--seed"];

    public int Run(string[] args)
    {
        int seconds = BenchOptions.Int(args, "--seconds", 60);
        int seed = BenchOptions.Int(args, "--seed", 12345);
        var manager = NetworkBenchSupport.Boot();
        using var gate = new GateServer { RandomSplitSeed = seed, RecordReceived = false };
        gate.Start();

        var sizes = new List<int>();
        var random = new Random(seed);
        int nextExpected = 0;
        long lost = 0, outOfOrder = 0, corrupted = 0, failures = 0, sentBytes = 0, receivedBytes = 0;
        NetworkScriptCalls.Override = (func, a) =>
        {
            if (func != "OnMessage") { if (func != "OnConnected") failures++; return null; }
            var b = (ByteBuffer)a[0]!;
            b.ReadInt(); b.ReadInt();
            int len = b.ReadInt();
            byte mode = b.ReadByte();
            var frame = new Frame(mode, b.ReadBytes(len)).Encode();
            receivedBytes += frame.Length;
            Match(frame);
            return null;
        };

        void Match(byte[] frame)
        {
            bool Is(int seq) => seq >= 0 && seq < sizes.Count && sizes[seq] + 5 == frame.Length
                                && NetworkBenchSupport.FrameBytes(seq, sizes[seq]).AsSpan().SequenceEqual(frame);
            if (Is(nextExpected)) { nextExpected++; return; }
            for (int ahead = nextExpected + 1; ahead < Math.Min(sizes.Count, nextExpected + 256); ahead++)
                if (Is(ahead)) { lost += ahead - nextExpected; nextExpected = ahead + 1; return; }
            for (int back = Math.Max(0, nextExpected - 256); back < nextExpected; back++)
                if (Is(back)) { outOfOrder++; return; }
            corrupted++;
        }

        AppConst.ConnectIndex = AppConst.GateConnectStart + 1;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = gate.Port;
        manager.SendConnect();
        var client = manager.GetSocketClientByIndex(AppConst.ConnectIndex)!;
        if (!Pump(() => client.IsSocketConnected(), 30_000)) { Console.WriteLine("gate-soak: could not connect"); return 1; }

        void Send(int size)
        {
            int seq = sizes.Count;
            sizes.Add(size);
            var bytes = NetworkBenchSupport.FrameBytes(seq, size);
            var buffer = new ByteBuffer();
            buffer.WriteBytes(bytes);
            manager.SendGameMessage(buffer, true);
            sentBytes += bytes.Length;
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && failures == 0)
        {
            while (sentBytes - receivedBytes < WindowBytes) Send(random.Next(0, MaxBody + 1));
            Emberveil.Engine.Engine.Step();
            Thread.Yield();
        }
        // a frame with a body flushes an empty-body frame left last in a read
        Send(16);
        Pump(() => nextExpected >= sizes.Count || failures > 0, 30_000);
        long peak = client.peakReceiveLength;
        long bound = 5 + MaxBody + SocketClientBase.MAX_READ;
        Emberveil.Engine.Engine.Shutdown();

        long missing = sizes.Count - nextExpected;
        Console.WriteLine($"gate-soak: {clock.Elapsed.TotalSeconds:F0} s, frames sent {sizes.Count}, checked {nextExpected}, " +
                          $"{(sentBytes + receivedBytes) / 1048576.0 / clock.Elapsed.TotalSeconds:F0} MiB/s both ways");
        Console.WriteLine($"gate-soak: lost {lost + missing}, duplicated or reordered {outOfOrder}, corrupted {corrupted}, connection failures {failures}");
        Console.WriteLine($"gate-soak: peak receive stream {peak} bytes (bound {bound})");
        bool ok = lost + missing == 0 && outOfOrder == 0 && corrupted == 0 && failures == 0 && peak <= bound;
        Console.WriteLine(ok ? "gate-soak: within target" : "gate-soak: TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Runs frames until the condition holds, for at most the given real milliseconds.</summary>
    static bool Pump(Func<bool> condition, int maxMilliseconds)
    {
        var end = Environment.TickCount64 + maxMilliseconds;
        while (!condition() && Environment.TickCount64 < end)
        {
            Emberveil.Engine.Engine.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
