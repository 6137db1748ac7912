using System.Buffers.Binary;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Fuzzing;

/// <summary>
/// A game server connection's receive path under a mutated schedule of reads of any size, deliveries, buffers
/// the scripts keep and let go late or close, and resumptions. The connection must stop reading only at its
/// bound and go on only below it, count exactly the buffers not yet done with (never one twice), and hand every
/// frame over once, in order and intact; once everything is let go it holds nothing.
/// </summary>
public static class BackpressureFuzz
{
    const int Bound = 8 * 1024;
    const int MaxRead = 16 * 1024;

    /// <summary>The i-th input: a schedule of operations, one per character (see <see cref="Run"/>).</summary>
    public static string NextInput(Random random, int i)
    {
        var ops = new char[random.Next(1, 400)];
        for (int k = 0; k < ops.Length; k++) ops[k] = (char)random.Next(0, 0x4000);
        // now and then a schedule that mostly reads, so the bound is reached often
        if (i % 3 == 0) for (int k = 0; k < ops.Length; k += 2) ops[k] = (char)(ops[k] & ~7);
        return new string(ops);
    }

    public static IReadOnlyList<FuzzTarget> Targets { get; } = [new("net-backpressure", NextInput, Run)];

    /// <summary>
    /// Each character: the low three bits choose the operation (0-2 read, 3-4 deliver the next message, 5 let go
    /// of a kept one, 6 resume, 7 release a finished buffer again), the rest its argument. The frames' sizes come
    /// from the characters too. What the schedule leaves is finished at the end.
    /// </summary>
    static void Run(string schedule)
    {
        // one connection object per thread, started afresh for each schedule: destroyed objects would wait for
        // a frame to leave the scene, and the fuzzing runs no frames
        if (_client == null || _client.IsRemoved || _client.IsDestroyed)
            _client = new SceneObject("backpressure fuzz").AddComponent<AccountSocketClient>();
        _client.RestartReceive(Bound);
        try { new Connection(_client, schedule).Run(); }
        finally { while (NetworkManager.TryTakeEvent(out _)) { } }
    }

    [ThreadStatic] static AccountSocketClient? _client;

    sealed class Connection(SocketClientBase client, string schedule)
    {
        readonly SocketTcpClient _record = new(null, 0);
        readonly int _frames = Math.Max(1, schedule.Length / 2);
        readonly List<(ByteBuffer Buffer, int Bytes)> _kept = new();
        readonly List<ByteBuffer> _finished = new();
        byte[] _wire = Array.Empty<byte>();
        int _sent, _next;
        long _outstanding;
        bool _paused;

        static byte[] Wire(string schedule, int frames)
        {
            var wire = new MemoryStream();
            for (int seq = 0; seq < frames; seq++)
            {
                int body = 4 + schedule[seq % schedule.Length] * 37 % 3000;
                var frame = new byte[5 + body];
                BinaryPrimitives.WriteInt32LittleEndian(frame, body);
                frame[4] = (byte)seq;
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), seq);
                frame.AsSpan(9).Fill((byte)(seq * 31 + 7));
                wire.Write(frame);
            }
            return wire.ToArray();
        }

        public void Run()
        {
            _wire = Wire(schedule, _frames);
            foreach (char c in schedule) Step(c & 7, c >> 3);
            // the scripts catch up: everything arrives and is let go
            for (int guard = 0; guard < 1_000_000 && (_sent < _wire.Length || _next < _frames || _kept.Count > 0); guard++)
            {
                Step(6, 0);
                Read(MaxRead);
                Step(3, 1);
                if (_kept.Count > 0) Step(5, 0);
            }
            Expect(_next == _frames, "delivered " + _next + " of " + _frames + " frames");
            Expect(client.backlog.Held == 0, "holds " + client.backlog.Held + " bytes after everything was let go");
        }

        void Step(int op, int arg)
        {
            switch (op)
            {
                case <= 2: Read(1 + arg * 8 % MaxRead); break;
                case <= 4: Deliver(keep: arg % 3 == 0, close: arg % 2 == 0); break;
                case 5:
                    if (_kept.Count == 0) break;
                    var (buffer, bytes) = _kept[arg % _kept.Count];
                    _kept.RemoveAt(arg % _kept.Count);
                    Finish(buffer, bytes, close: arg % 2 == 0);
                    break;
                case 6:
                    var resumed = client.TakePausedRead(out bool waiting);
                    Expect(waiting == (_paused && client.backlog.Full), "waits while not full, or not while full");
                    if (resumed != null)
                    {
                        Expect(_paused && client.backlog.Held < Bound, "resumed a read that did not wait, or at the bound");
                        _paused = false;
                    }
                    break;
                default:
                    // finishing a buffer again changes nothing
                    if (_finished.Count == 0) break;
                    var again = _finished[arg % _finished.Count];
                    if (arg % 2 == 0) again.Delivered(); else again.Close();
                    break;
            }
            Expect(client.backlog.Held == _outstanding, "holds " + client.backlog.Held + " bytes where " + _outstanding + " are not done with");
            Expect(client.backlog.Held < Bound + MaxRead * 2, "holds " + client.backlog.Held + " bytes past its bound");
        }

        void Read(int length)
        {
            if (_paused || _sent >= _wire.Length) return;
            int n = Math.Min(length, _wire.Length - _sent);
            bool wasFull = client.backlog.Full;
            Expect(!wasFull, "read while at the bound");
            var chunk = _wire.AsSpan(_sent, n).ToArray();
            _sent += n;
            long before = client.backlog.Held;
            client.OnReceive(chunk, n, 0);
            Expect(!client.IsSocketInvalid(), "a well-formed stream ended the connection");
            _outstanding += client.backlog.Held - before;
            _paused = client.StopsReading(_record);
            Expect(_paused == client.backlog.Full, "stopped reading below the bound, or read on at it");
        }

        void Deliver(bool keep, bool close)
        {
            if (!NetworkManager.TryTakeEvent(out var e)) return;
            var buffer = e.Value!;
            buffer.SetPosition(8);
            int length = buffer.ReadInt();
            byte mode = buffer.ReadByte();
            int seq = buffer.ReadInt();
            Expect(seq == _next && mode == (byte)seq, "frame " + seq + " came where " + _next + " was due");
            buffer.SetPosition(13 + length - 1);
            Expect(length == 4 || buffer.ReadByte() == (byte)(seq * 31 + 7), "frame " + seq + " came corrupted");
            _next++;
            int bytes = 13 + length;
            if (keep) _kept.Add((buffer, bytes));
            else Finish(buffer, bytes, close);
        }

        void Finish(ByteBuffer buffer, int bytes, bool close)
        {
            if (close) buffer.Close(); else buffer.Delivered();
            _outstanding -= bytes;
            if (_finished.Count < 64) _finished.Add(buffer);
        }

        static void Expect(bool condition, string what)
        {
            if (!condition) throw new InvalidOperationException(what);
        }
    }
}
