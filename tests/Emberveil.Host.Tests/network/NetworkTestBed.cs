using Xunit;
using Emberveil.DevServices;
using Emberveil.Engine;

namespace Emberveil.Host.Tests.Network;

/// <summary>
/// A headless engine on the manual clock with the network manager, the account and gate stand-ins on
/// 127.0.0.1, the log collected and every call into the "Network" script module recorded.
/// </summary>
public abstract class NetworkTestBed : IDisposable
{
    public const int AccountIndex = 1;
    public const int GateIndex = 200000001;

    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    protected readonly List<(string Func, object?[] Args, int Frame)> Calls = new();
    protected readonly AccountServer Account = new();
    protected readonly GateServer Gate = new();
    protected readonly NetworkManager Manager;
    readonly Action<LogLevel, string> _listener;

    protected NetworkTestBed()
    {
        AppConfig.FromValues().Apply();
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        AppConst.Init();
        EngineLog.WriteToConsole = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        EngineLog.MessageLogged += _listener;
        NetworkScriptCalls.Override = (func, args) =>
        {
            Calls.Add((func, args, GameClock.FrameCount));
            OnScriptCall?.Invoke(func, args);
            return null;
        };
        Manager = NetworkManager.Instance!;
        Account.Start();
        Gate.Start();
    }

    /// <summary>Runs inside a recorded script call, as the scripts would.</summary>
    protected Action<string, object?[]>? OnScriptCall;

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        Engine.Engine.Shutdown();
        Account.Dispose();
        Gate.Dispose();
        AppConst.Init();
    }

    /// <summary>Starts connecting the scripts' current index to the stand-in, without waiting.</summary>
    protected SocketClientBase StartConnect(FrameServer server, int index)
    {
        AppConst.ConnectIndex = index;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        Manager.SendConnect();
        return Manager.GetSocketClientByIndex(index)!;
    }

    protected SocketClientBase Connect(FrameServer server, int index)
    {
        var client = StartConnect(server, index);
        Assert.True(WaitReal(() => client.IsSocketConnected() && server.Peers.Count > 0 && NetworkManager.PendingEventCount > 0), "not connected");
        Engine.Engine.Step();
        var connectedEvent = (ByteBuffer)Calls[^1].Args[0]!;
        // the connected buffer is left positioned after the index it holds
        Assert.Equal(4, connectedEvent.GetPosition());
        connectedEvent.SetPosition(0);
        Assert.Equal(("OnConnected", index), (Calls[^1].Func, connectedEvent.ReadInt()));
        Calls.Clear();
        return client;
    }

    /// <summary>
    /// Waits in real time (no frames run) for something a socket thread does. The bound only ends a failing
    /// test; it is generous, as other test assemblies may load the machine meanwhile.
    /// </summary>
    protected static bool WaitReal(Func<bool> condition, int maxMilliseconds = 30000)
    {
        var end = Environment.TickCount64 + maxMilliseconds;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames until the condition holds, at most 30 s of real time (socket threads deliver meanwhile).</summary>
    protected static bool StepUntilReal(Func<bool> condition) => Engine.Engine.StepUntil(condition, TimeSpan.FromSeconds(30));

    protected static void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Engine.Step();
    }

    protected List<string> CallNames() => Calls.Select(c => c.Func).ToList();

    protected int LogCount(string text)
    {
        lock (Logged) return Logged.Count(l => l.Text == text);
    }

    protected bool Logs(LogLevel level, string startsWith)
    {
        lock (Logged) return Logged.Any(l => l.Level == level && l.Text.StartsWith(startsWith, StringComparison.Ordinal));
    }

    protected static Frame F(byte mode, int length) =>
        new(mode, Enumerable.Range(0, length).Select(i => (byte)(i * 31 + mode)).ToArray());

    /// <summary>The frame fields of a message event buffer, which starts with index, time, length and mode.</summary>
    protected static (int Index, int Time, Frame Frame) ReadMessage(object? arg)
    {
        var b = (ByteBuffer)arg!;
        int index = b.ReadInt(), time = b.ReadInt(), len = b.ReadInt();
        byte mode = b.ReadByte();
        return (index, time, new Frame(mode, b.ReadBytes(len)));
    }
}
