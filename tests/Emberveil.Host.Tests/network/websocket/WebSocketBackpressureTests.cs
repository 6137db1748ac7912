using Emberveil.Flooding;
using Xunit;

namespace Emberveil.Host.Tests.Network.WebSocket;

/// <summary>
/// A WebSocket server of the test's own that sends as fast as the socket takes: texts just under the message
/// limit reach the scripts in order with the held texts bounded; after a close the client starts itself (1009
/// for a text over the limit, or the scripts' own close) it stops reading and ends the connection within a
/// bound while the server goes on sending.
/// </summary>
public sealed class WebSocketBackpressureTests : WebSocketTestBed
{
    const int MessageLimit = 256 * 1024;
    const int HeldBound = 1024 * 1024;

    public WebSocketBackpressureTests()
        : base(("WebSocketMaxMessageBytes", MessageLimit.ToString()), ("WebSocketMaxHeldBytes", HeldBound.ToString()))
    {
        Lua.DoString("""
            received, bad = 0, 0
            function onMessage(text)
                if tonumber(text:sub(1, 8)) ~= received or #text ~= MESSAGE_LIMIT then bad = bad + 1 end
                received = received + 1
            end
            """, "counting");
        Lua.SetGlobal("MESSAGE_LIMIT", MessageLimit);
    }

    long Received => (long)Lua.GetGlobal("received")!;

    [Fact]
    public void TextsJustUnderTheLimitAtFullSpeedAllArriveInOrderWithTheHeldTextsBounded()
    {
        const int texts = 300;
        using var flood = new TextFlood(MessageLimit, texts, TimeSpan.FromSeconds(60));
        Open(flood.Url);
        var client = Ws.Client!;

        StepUntil(() => Received == texts, 60);
        Assert.Equal(0L, Lua.GetGlobal("bad"));
        Assert.InRange(client.PeakHeldBytes, HeldBound, HeldBound + MessageLimit);
        Assert.True(Ws.IsOpen);
    }

    public static TheoryData<string, int> OwnCloses => new()
    {
        { "a text over the limit", 1009 },
        { "the scripts' close", 1000 },
    };

    [Theory]
    [MemberData(nameof(OwnCloses))]
    public void AfterACloseOfItsOwnTheClientStopsReadingAndEndsWhileTheServerGoesOnSending(string close, int code)
    {
        using var flood = new TextFlood(16 * 1024, int.MaxValue, TimeSpan.FromSeconds(60), firstTextBytes: code == 1009 ? MessageLimit + 1 : 0);
        Open(flood.Url);
        var client = Ws.Client!;
        StepUntilEvent("open");
        if (code == 1000)
        {
            StepUntil(() => Received > 10);
            Ws.Close();
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // frames run meanwhile, so the scripts would see any text taken in after the close
        StepUntil(() => client.Ended.IsCompleted, 20);
        Assert.True(clock.Elapsed < WebSocketClient.CloseDrainTime + TimeSpan.FromSeconds(5), close + " took " + clock.Elapsed);
        // the server reads the close frame on its own thread between its sends; a server busy sending may be cut off
        // before it reads it, but a close it did read carries the client's code
        WaitFor(() => flood.CloseCode != 0 || flood.CutOff);
        if (flood.CloseCode != 0) Assert.Equal(code, flood.CloseCode);
        Assert.InRange(client.DrainedBytes, 0, WebSocketClient.CloseDrainBytes + 64 * 1024);
        // the server is cut off rather than read without end
        WaitFor(() => flood.CutOff);
        Assert.InRange(flood.BytesSent, 0, 64L * 1024 * 1024);
        if (code == 1009)
        {
            StepUntilEvent("close");
            Assert.Equal(0L, Received);
            Assert.Contains(Logged, l => l.Text.Contains("longer than " + MessageLimit + " bytes"));
        }
    }
}
