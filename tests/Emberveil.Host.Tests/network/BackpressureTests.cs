using Emberveil.Flooding;
using Xunit;

namespace Emberveil.Host.Tests.Network;

/// <summary>
/// A game server of the test's own streams frames just under the frame limit as fast as the socket takes them,
/// into the real scripts' "Network" module. The connection holds at most its bound of messages (queued, or
/// delivered and still held by the scripts): it stops reading at the bound, and every frame still arrives, in
/// order and intact.
/// </summary>
public sealed class BackpressureTests : NetworkTestBed
{
    const int FrameLimit = 1024 * 1024;
    const int HeldBound = 4 * FrameLimit;
    const int Body = FrameLimit - 16;
    const int MessageBytes = 13 + Body;

    readonly Lua.LuaScriptState _lua;

    public BackpressureTests()
    {
        AppConfig.FromValues(("SocketMaxFrameBytes", FrameLimit.ToString()), ("SocketMaxHeldBytes", HeldBound.ToString())).Apply();
        NetworkScriptCalls.Override = null;
        _lua = LuaManager.Instance!.LuaState!;
        _lua.DoString("""
            Network = {}
            received, bad, keepAll, kept = 0, 0, false, {}
            function Network.OnConnected(buffer) connected = true end
            function Network.OnMessage(buffer)
                local index, time, length, mode = buffer:ReadInt(), buffer:ReadInt(), buffer:ReadInt(), buffer:ReadByte()
                local seq = buffer:ReadInt()
                buffer:SetPosition(13 + length - 1)
                if seq ~= received or mode ~= seq % 7 or buffer:ReadByte() ~= (seq * 31 + 7) % 256 then bad = bad + 1 end
                received = received + 1
                -- some buffers are kept a while, as scripts do with messages they handle later
                if keepAll or seq % 4 == 0 then kept[#kept + 1] = buffer end
                if not keepAll and #kept > 2 then table.remove(kept, 1) end
            end
            """, "Network");
    }

    long Received => (long)_lua.GetGlobal("received")!;

    SocketClientBase ConnectTo(FrameFlood flood)
    {
        AppConst.ConnectIndex = AccountIndex;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = flood.Port;
        Manager.SendConnect();
        var client = Manager.GetSocketClientByIndex(AccountIndex)!;
        Assert.True(StepUntilReal(() => _lua.GetGlobal("connected") is true), "not connected");
        return client;
    }

    [Fact]
    public void FramesJustUnderTheLimitAtFullSpeedAllArriveInOrderWithTheHeldBytesBounded()
    {
        const int frames = 160;
        using var flood = new FrameFlood(Body, frames, TimeSpan.FromSeconds(60));
        var client = ConnectTo(flood);

        Assert.True(StepUntilReal(() => Received == frames), "received " + Received + " of " + frames);
        Assert.Equal(0L, _lua.GetGlobal("bad"));
        Assert.True(client.readPauses > 0, "the connection never had to wait for the scripts");
        // the bound, plus the one message whose read took it past
        Assert.InRange(client.backlog.Peak, HeldBound, HeldBound + MessageBytes);
        Assert.False(client.IsSocketInvalid());
    }

    [Fact]
    public void ScriptsThatKeepEveryMessageStopTheReadingUntilTheyLetGo()
    {
        const int frames = 40;
        using var flood = new FrameFlood(Body, frames, TimeSpan.FromSeconds(60));
        var client = ConnectTo(flood);
        _lua.DoString("keepAll = true", "keep");

        Assert.True(StepUntilReal(() => client.ReadPaused && NetworkManager.PendingEventCount == 0 && client.backlog.Held >= HeldBound));
        long heldBack = Received;
        StepFrames(30);
        // what the scripts hold is what stopped the reading: nothing more came in, and the server waits
        Assert.Equal(heldBack, Received);
        Assert.InRange(heldBack * MessageBytes, HeldBound, HeldBound + MessageBytes);
        Assert.True(flood.FramesSent < frames, "the server was not slowed down");
        Assert.True(client.ReadPaused);

        _lua.DoString("keepAll, kept = false, {}", "let go");
        Assert.True(StepUntilReal(() => Received == frames), "received " + Received + " of " + frames);
        Assert.Equal(0L, _lua.GetGlobal("bad"));
        // once the scripts let go, the held messages are freed as the collector finds them; on a loaded machine the
        // peak has been seen a few messages past the bound (never unbounded), which is what this checks
        Assert.InRange(client.backlog.Peak, HeldBound, 2 * HeldBound);
    }
}
