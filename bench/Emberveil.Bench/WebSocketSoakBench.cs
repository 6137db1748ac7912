using System.Diagnostics;
using Emberveil.Host;
using System.Text;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// `bench ws-soak [--seconds N] [--seed S] [--drop-every S]`: random text messages of 0 B to 1 MiB through the
/// WebSocket manager to the stand-in and back, each carrying its number, length and CRC-32; the stand-in drops the
/// connection every few seconds and the close callback reconnects. Reports messages lost, duplicated or reordered
/// within a connection and corrupted (target: none), drops against reconnections and the sockets left at the end
/// (target: one). Exit status 0 only when the targets hold.
/// </summary>
public sealed class WebSocketSoakBench : IBenchCommand
{
    const int MaxText = 1024 * 1024;
    const long WindowBytes = 8L * 1024 * 1024;

    public string Name => "ws-soak";
    public string Description => "soak the WebSocket channel with random texts and drops; checks order and content";
    public IReadOnlyList<string> Options => ["--seconds", "--seed", "--drop-every"];

    public int Run(string[] args)
    {
        int seconds = BenchOptions.Int(args, "--seconds", 60);
        int seed = BenchOptions.Int(args, "--seed", 4242);
        int dropEvery = BenchOptions.Int(args, "--drop-every", 3);
        using var standIn = new WebSocketStandIn { DropEvery = TimeSpan.FromSeconds(dropEvery), RecordTranscript = false };
        standIn.Start();

        var random = new Random(seed);
        bool open = false;
        int seq = 0, expected = 0, opens = 0, closes = 0;
        long lost = 0, misordered = 0, corrupted = 0, received = 0, inFlight = 0, bytesIn = 0, cut = 0;
        var sentInConnection = new Queue<(int Seq, int Bytes)>();

        var ws = new WebSocketBenchSupport(
            onOpen: () => { open = true; opens++; expected = seq; },
            onMessage: text =>
            {
                received++;
                bytesIn += text.Length;
                if (!Parse(text, out int n)) { corrupted++; return; }
                while (sentInConnection.Count > 0 && sentInConnection.Peek().Seq < n) { lost++; inFlight -= sentInConnection.Dequeue().Bytes; }
                if (sentInConnection.Count > 0 && sentInConnection.Peek().Seq == n) inFlight -= sentInConnection.Dequeue().Bytes;
                if (n == expected) expected++;
                else if (n > expected) expected = n + 1;
                else misordered++;
            },
            onClose: () =>
            {
                open = false;
                closes++;
                // what was on the wire when the stand-in dropped the connection is gone with it
                cut += sentInConnection.Count;
                sentInConnection.Clear();
                inFlight = 0;
                WebSocketBenchSupport.Ws.ReConnect();
            },
            onError: _ => { });
        ws.Open($"ws://127.0.0.1:{standIn.Port}/");

        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            while (open && inFlight < WindowBytes)
            {
                string text = Make(seq, random.Next(0, MaxText + 1), random);
                WebSocketBenchSupport.Ws.SendCmd(text);
                sentInConnection.Enqueue((seq, text.Length));
                inFlight += text.Length;
                seq++;
                sent++;
            }
            Emberveil.Engine.Engine.Step();
        }
        standIn.DropEvery = null;
        WebSocketBenchSupport.Pump(() => open && standIn.Peers.Count == 1, 10_000);
        int socketsLeft = standIn.Peers.Count;
        WebSocketBenchSupport.Ws.Close();

        Console.WriteLine($"ws-soak: {clock.Elapsed.TotalSeconds:F0} s, {sent} messages sent, {received} echoed ({bytesIn / 1048576.0:F0} MiB), {cut} cut by drops");
        Console.WriteLine($"  lost in a connection {lost}, duplicated or reordered {misordered}, corrupted {corrupted} (target: none)");
        Console.WriteLine($"  drops (close callbacks) {closes}, connections opened {opens}, sockets left {socketsLeft} (target: one)");
        bool ok = lost == 0 && misordered == 0 && corrupted == 0 && socketsLeft == 1 && opens == closes + 1;
        Console.WriteLine(ok ? "ws-soak: targets met" : "ws-soak: TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>"seq len crc|" and then len random letters.</summary>
    static string Make(int seq, int length, Random random)
    {
        var body = new char[length];
        for (int i = 0; i < length; i++) body[i] = (char)('a' + random.Next(26));
        uint crc = Checksum(Encoding.ASCII.GetBytes(body));
        return seq + " " + length + " " + crc + "|" + new string(body);
    }

    static uint Checksum(byte[] bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    static bool Parse(string text, out int seq)
    {
        seq = -1;
        int bar = text.IndexOf('|');
        if (bar < 0) return false;
        var head = text[..bar].Split(' ');
        if (head.Length != 3 || !int.TryParse(head[0], out seq) || !int.TryParse(head[1], out int length) || !uint.TryParse(head[2], out uint crc))
            return false;
        return text.Length - bar - 1 == length && Checksum(Encoding.ASCII.GetBytes(text.Substring(bar + 1, length))) == crc;
    }
}
