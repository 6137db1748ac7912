using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Flooding;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench net-flood [--seconds 20] [--fps 60] [--rss-cap-mib 3072]`: hostile servers on 127.0.0.1 against the
/// player's connections with real script callbacks, each case in a fresh process so its peak resident memory is
/// its own. tcp-frames: a game server streams 15 MiB frames (under the 16 MiB frame limit) as fast as the socket
/// takes them into the scripts' Network.OnMessage, which reads a message's fields (so the script state stays
/// small and its collector has no cause to run); ws-texts: a WebSocket server streams texts 1 KiB under the
/// message limit into a callback that looks through each text, more slowly than the server sends; ws-1009: a
/// text over the limit, then the server goes on sending. The scripts check that what arrives is in order. Target: peak RSS under 512 MiB, frames going
/// on, nothing out of order; the 1009 case ends its connection within seconds. A case whose memory passes the cap
/// is stopped there (that is the failure this bench exists for).
/// </summary>
public sealed class NetworkFloodBench : IBenchCommand
{
    const long TargetRssMiB = 512;
    static readonly string[] Cases = { "tcp-frames", "ws-texts", "ws-1009" };

    public string Name => "net-flood";
    public string Description => "hostile servers flooding the game server and WebSocket connections: peak RSS, order (--seconds S)";

    public int Run(string[] args)
    {
        int i = Array.IndexOf(args, "--case");
        if (i >= 0 && i + 1 < args.Length) return RunCase(args[i + 1], args);
        bool allMet = true;
        foreach (string name in Cases)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // under the dotnet host the child is started with the bench's own assembly
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(NetworkFloodBench).Assembly.Location);
            foreach (string a in new[] { "bench", Name, "--case", name }.Concat(args)) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Console.Write(output);
            if (child.ExitCode != 0) allMet = false;
        }
        return allMet ? 0 : 1;
    }

    static int RunCase(string name, string[] args)
    {
        var seconds = TimeSpan.FromSeconds(BenchOptions.Int(args, "--seconds", 20));
        int fps = BenchOptions.Int(args, "--fps", 60);
        long capMiB = BenchOptions.Int(args, "--rss-cap-mib", 3072);
        EngineLog.WriteToConsole = false;
        AppConfig.FromValues().Apply();
        Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        AppConst.Init();
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("""
            Network = {}
            received, bad, bytes = 0, 0, 0
            function Network.OnConnected(buffer) connected = true end
            -- the message's fields, as game scripts read them: the script state itself stays small
            function Network.OnMessage(buffer)
                local index, time, length, mode = buffer:ReadInt(), buffer:ReadInt(), buffer:ReadInt(), buffer:ReadByte()
                local seq = buffer:ReadInt()
                buffer:SetPosition(13 + length - 1)
                if seq ~= received or buffer:ReadByte() ~= (seq * 31 + 7) % 256 then bad = bad + 1 end
                received, bytes = received + 1, bytes + length
            end
            function onOpen() connected = true end
            -- each text is looked through, so the scripts take texts more slowly than the server sends them
            function onMessage(text)
                if tonumber(text:sub(1, 8)) ~= received then bad = bad + 1 end
                local sum, byte = 0, string.byte
                for i = 9, #text, 16 do sum = sum + byte(text, i) end
                received, bytes = received + 1, bytes + #text
            end
            function onClose() closed = true end
            function onError(text) end
            """, "flood");
        using var rss = new RssWatch(capMiB, name);
        var clock = Stopwatch.StartNew();
        string extra = "";
        bool met;
        switch (name)
        {
            case "tcp-frames":
            {
                using var flood = new FrameFlood(AppConst.SocketMaxFrameBytes - 1024 * 1024, int.MaxValue, seconds);
                AppConst.ConnectIndex = 1;
                AppConst.SocketAddress = "127.0.0.1";
                AppConst.SocketPort = flood.Port;
                NetworkManager.Instance!.SendConnect();
                Frames(fps, () => clock.Elapsed < seconds);
                met = Figures(lua, clock, out extra) && (long)lua.GetGlobal("received")! > 0;
                extra += $", server sent {flood.FramesSent} frames";
                break;
            }
            case "ws-texts":
            {
                using var flood = new TextFlood(ConfigCatalogue.WebSocketMaxMessageBytes.Value - 1024, int.MaxValue, seconds);
                Open(lua, flood.Url);
                Frames(fps, () => clock.Elapsed < seconds);
                met = Figures(lua, clock, out extra) && (long)lua.GetGlobal("received")! > 0;
                extra += $", server sent {flood.TextsSent} texts";
                break;
            }
            default:
            {
                int limit = ConfigCatalogue.WebSocketMaxMessageBytes.Value;
                using var flood = new TextFlood(16 * 1024, int.MaxValue, seconds, firstTextBytes: limit + 1);
                Open(lua, flood.Url);
                Frames(fps, () => lua.GetGlobal("closed") is not true && clock.Elapsed < seconds);
                double closedAfter = clock.Elapsed.TotalSeconds;
                bool closed = lua.GetGlobal("closed") is true;
                Frames(fps, () => !flood.Finished.IsCompleted && clock.Elapsed < seconds);
                met = closed && flood.CloseCode == 1009 && closedAfter < 10;
                extra = string.Create(CultureInfo.InvariantCulture,
                    $"close {flood.CloseCode} sent, connection ended after {closedAfter:F1} s{(closed ? "" : " (NOT ended)")}, server wrote {flood.BytesSent / 1048576.0:F1} MiB before it was cut off");
                break;
            }
        }
        long peak = RssWatch.PeakMiB();
        met &= peak < TargetRssMiB;
        Console.WriteLine($"net-flood {name}: {extra}, peak RSS {peak} MiB (target < {TargetRssMiB}) {(met ? "met" : "MISSED")}; " +
                          $"peaks: managed heap {RssWatch.ManagedPeakMiB} MiB, script state {_luaPeakKB / 1024:F0} MiB");
        Emberveil.Engine.Engine.Shutdown();
        return met ? 0 : 1;
    }

    static void Open(Emberveil.Lua.LuaScriptState lua, string url)
    {
        var ws = WebSocketManager.Instance!;
        ws.SetUrl(url);
        ws.SetOnConnect(lua.GetFunction("onOpen"));
        ws.SetOnReceive(lua.GetFunction("onMessage"));
        ws.SetOnErrorCallback(lua.GetFunction("onError"));
        ws.SetOnClose(lua.GetFunction("onClose"));
        ws.init();
        ws.Connect();
    }

    // the player's frame loop at its frame rate, as long as the condition holds
    static void Frames(int fps, Func<bool> go)
    {
        var frame = Stopwatch.StartNew();
        var lua = LuaManager.Instance!.LuaState!;
        while (go())
        {
            Emberveil.Engine.Engine.Step();
            _luaPeakKB = Math.Max(_luaPeakKB, lua.MemoryKB);
            if (fps <= 0) continue;
            var rest = TimeSpan.FromSeconds(1.0 / fps) - frame.Elapsed;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            frame.Restart();
        }
    }

    static float _luaPeakKB;

    static bool Figures(Emberveil.Lua.LuaScriptState lua, Stopwatch clock, out string text)
    {
        long received = (long)lua.GetGlobal("received")!, bad = (long)lua.GetGlobal("bad")!, bytes = (long)lua.GetGlobal("bytes")!;
        double seconds = clock.Elapsed.TotalSeconds;
        text = string.Create(CultureInfo.InvariantCulture,
            $"{seconds:F1} s, {received} received in the scripts ({bytes / 1048576.0 / seconds:F0} MiB/s), {bad} out of order");
        return bad == 0;
    }

    /// <summary>Samples the resident memory; past the cap the case is stopped with what it reached.</summary>
    sealed class RssWatch : IDisposable
    {
        readonly Timer _timer;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        static long _managedPeak;

        /// <summary>The most the managed heap held at one sample, in MiB.</summary>
        public static long ManagedPeakMiB => Interlocked.Read(ref _managedPeak) / 1048576;

        public RssWatch(long capMiB, string name)
        {
            _timer = new Timer(_ =>
            {
                long managed = GC.GetTotalMemory(false);
                if (managed > Interlocked.Read(ref _managedPeak)) Interlocked.Exchange(ref _managedPeak, managed);
                long now = Field("VmRSS:");
                if (now <= capMiB) return;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"net-flood {name}: resident memory passed the cap of {capMiB} MiB after {_clock.Elapsed.TotalSeconds:F1} s: stopped, peak RSS {PeakMiB()} MiB (target < {TargetRssMiB}) MISSED"));
                Console.Out.Flush();
                Environment.Exit(3);
            }, null, 0, 20);
        }

        public static long PeakMiB() => Field("VmHWM:");

        static long Field(string field)
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            return 0;
        }

        public void Dispose() => _timer.Dispose();
    }
}
