using System.Diagnostics;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench network-events`: events per second from the queue to a script function, once to a host observer
/// (the dispatch alone) and once to a real Lua function that reads the event buffer's index.
/// </summary>
public sealed class NetworkEventsBench : IBenchCommand
{
    public string Name => "network-events";
    public string Description => "connection events delivered per second to a script function (host observer and Lua)";
    public IReadOnlyList<string> Options => ["--events"];

    public int Run(string[] args)
    {
        int events = BenchOptions.Int(args, "--events", 1_000_000);
        NetworkBenchSupport.Boot();
        long seen = 0;
        NetworkScriptCalls.Override = (_, _) => { seen++; return null; };
        double host = Measure(events, () => seen);

        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("Network = { n = 0 } function Network.OnMessage(b) Network.n = Network.n + 1; b:SetPosition(0); b:ReadInt() end", "bench");
        NetworkScriptCalls.Override = null; // the real road into the scripts
        double script = Measure(events / 4, () => Convert.ToInt64(lua.GetGlobal("Network.n")));
        Emberveil.Engine.Engine.Shutdown();

        Console.WriteLine($"network-events to a host observer: {host,12:N0} events/s");
        Console.WriteLine($"network-events to a Lua function:  {script,12:N0} events/s");
        return 0;
    }

    static double Measure(int events, Func<long> delivered)
    {
        const int perFrame = 10_000;
        var buffers = Enumerable.Range(0, perFrame).Select(i => { var b = new ByteBuffer(); b.WriteInt(i); return b; }).ToArray();
        long start = delivered();
        var sw = new Stopwatch();
        for (int done = 0; done < events; done += perFrame)
        {
            sw.Start();
            for (int i = 0; i < perFrame; i++) NetworkManager.AddEvent(Protocal.Message, buffers[i]);
            Emberveil.Engine.Engine.Step();
            sw.Stop();
        }
        long count = delivered() - start;
        if (count < events) Console.WriteLine($"network-events: only {count} of {events} delivered");
        return count / sw.Elapsed.TotalSeconds;
    }
}
