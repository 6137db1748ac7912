using System.Diagnostics;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench frame-split`: how fast the receive path cuts frames out of 8 KiB reads and queues their events, for
/// 64-byte and 16 KiB frames (target: at least 500 MiB/s for 16 KiB frames).
/// </summary>
public sealed class FrameSplitBench : IBenchCommand
{
    public const double TargetMiBps = 500;

    public string Name => "frame-split";
    public string Description => "frame splitting MiB/s for 64 B and 16 KiB frames (target >= 500 MiB/s at 16 KiB)";
    public IReadOnlyList<string> Options => ["--mib"];

    public int Run(string[] args)
    {
        int mib = BenchOptions.Int(args, "--mib", 512);
        NetworkBenchSupport.Boot();
        double small = Measure(64, mib / 4);
        double large = Measure(16 * 1024, mib);
        Emberveil.Engine.Engine.Shutdown();
        Console.WriteLine($"frame-split 64 B frames:   {small,8:F0} MiB/s");
        Console.WriteLine($"frame-split 16 KiB frames: {large,8:F0} MiB/s  ratio to target {large / TargetMiBps:F2}");
        bool ok = large >= TargetMiBps;
        Console.WriteLine(ok ? "frame-split: within target" : "frame-split: UNDER TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>MiB/s of frame bytes through OnReceive, fed in reads of 8192 bytes as the socket would.</summary>
    static double Measure(int bodyLength, int totalMiB)
    {
        var holder = new Emberveil.Engine.SceneObject("bench-split");
        var client = holder.AddComponent<GateSocketClient>();
        // one MiB of back-to-back frames, read in 8 KiB pieces
        var block = new MemoryStream();
        for (int seq = 0; block.Length < 1024 * 1024; seq++) block.Write(NetworkBenchSupport.FrameBytes(seq, bodyLength));
        var stream = block.ToArray();
        var read = new byte[SocketClientBase.MAX_READ];
        void Feed()
        {
            for (int at = 0; at < stream.Length; at += read.Length)
            {
                int n = Math.Min(read.Length, stream.Length - at);
                Buffer.BlockCopy(stream, at, read, 0, n);
                client.OnReceive(read, n, client.connectIndex);
            }
            NetworkManager.DropPendingEvents();
        }
        for (int i = 0; i < 16; i++) Feed(); // warm-up
        var sw = Stopwatch.StartNew();
        long bytes = 0;
        while (bytes < (long)totalMiB * 1024 * 1024)
        {
            Feed();
            bytes += stream.Length;
        }
        sw.Stop();
        Emberveil.Engine.SceneObject.DestroyImmediate(holder);
        return bytes / 1048576.0 / sw.Elapsed.TotalSeconds;
    }
}
