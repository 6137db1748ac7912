/*
 * Checks how a client cuts the received byte stream back into frames, whatever the sizes in which
 * the bytes arrive. ArriveAsync sends raw bytes from the account server and waits until the
 * expected number of events is queued and the expected rest is left in receiveMemStream.
 * Engine.Step then delivers the events, and ReadMessage unpacks index, time and frame from the
 * buffer passed to OnMessage. Bytes of an incomplete frame must stay buffered between reads and
 * frames, because the next arrival continues them.
 */
using Emberveil.DevServices;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class FrameSplittingTests : NetworkTestBed
{
    readonly SocketClientBase _client;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with its own connection and an
    /// empty receive buffer.
    /// </summary>
    public FrameSplittingTests() => _client = Connect(Account, AccountIndex);

    /// <summary>
    /// Sends bytes from the server and waits until the client has split them: the frames it should cut are
    /// queued as events and exactly the bytes of the incomplete rest stay buffered.
    /// </summary>
    async Task ArriveAsync(byte[] bytes, int events, int buffered)
    {
        await Account.SendRawAsync(bytes);
        // Both numbers are compared because the bytes may arrive in several reads; an event count
        // of 0 alone would already hold before anything had arrived.
        Assert.True(WaitReal(() => NetworkManager.PendingEventCount == events && _client.receiveMemStream!.Length == buffered),
            $"not split into {events} events and {buffered} buffered bytes");
    }

    [Fact]
    public async Task TwoFramesInOneReadGiveTwoEventsInOrder()
    {
        var a = F(1, 40);
        var b = F(2, 3);
        await ArriveAsync(Frame.EncodeAll([a, b]), events: 2, buffered: 0);
        Engine.Engine.Step();
        Assert.Equal(["OnMessage", "OnMessage"], CallNames());
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var first = ReadMessage(Calls[0].Args[0]);
        Assert.Equal(AccountIndex, first.Index);
        // The time is in Unix seconds. The range allows for a slow run before the check and for
        // one second of rounding.
        Assert.InRange(first.Time, now - 60, now + 1);
        Assert.True(a.SameAs(first.Frame));
        Assert.True(b.SameAs(ReadMessage(Calls[1].Args[0]).Frame));
    }

    [Fact]
    public async Task OneFrameOverThreeReadsGivesOneEventAfterTheThird()
    {
        var bytes = F(7, 5000).Encode();
        // Three bytes are less than the five-byte header, so not even the length can be read yet.
        // The second part then brings the buffer to 2000 bytes, the first three included.
        await ArriveAsync(bytes[..3], events: 0, buffered: 3);
        await ArriveAsync(bytes[3..2000], events: 0, buffered: 2000);
        Engine.Engine.Step();
        Assert.Empty(Calls);
        Assert.Equal(2000, _client.receiveMemStream!.Length);
        await ArriveAsync(bytes[2000..], events: 1, buffered: 0);
        Engine.Engine.Step();
        Assert.True(F(7, 5000).SameAs(ReadMessage(Assert.Single(Calls).Args[0]).Frame));
        Assert.Equal(0, _client.receiveMemStream!.Length);
    }

    [Fact]
    public async Task EmptyBodyFrameWaitsForTheNextByte()
    {
        // A frame without a body is just its five header bytes, and it is not cut while nothing
        // follows it. One byte of the next frame releases it, and that byte stays behind as the
        // new rest.
        await ArriveAsync(new Frame(9, []).Encode(), events: 0, buffered: 5);
        Engine.Engine.Step();
        Assert.Empty(Calls);
        var next = F(3, 10).Encode();
        await ArriveAsync(next[..1], events: 1, buffered: 1);
        Engine.Engine.Step();
        var message = ReadMessage(Assert.Single(Calls).Args[0]);
        Assert.Equal(9, message.Frame.Mode);
        Assert.Empty(message.Frame.Body);
        Assert.Equal(1, _client.receiveMemStream!.Length);
    }

    [Fact]
    public async Task HeaderAnnouncingMoreThanArrivedKeepsEveryByteBuffered()
    {
        var bytes = F(4, 100).Encode();
        await ArriveAsync(bytes[..55], events: 0, buffered: 55);
        Engine.Engine.Step();
        Assert.Empty(Calls);
        // The header is complete here but the body is not. Comparing the content shows that the
        // header is also put back, so the next read can parse the frame from its start.
        Assert.Equal(bytes[..55], _client.receiveMemStream!.ToArray());
    }

    [Fact]
    public async Task NegativeLengthLogsAndDisconnectsWithException()
    {
        await Account.SendMalformedHeaderAsync();
        // A bad length is treated as a lost connection: the client becomes invalid and the scripts
        // get the account failure call instead of a message.
        Assert.True(WaitReal(() => _client.IsSocketInvalid() && NetworkManager.PendingEventCount > 0));
        Engine.Engine.Step();
        Assert.True(Logs(LogLevel.Error, "OnReceive length=6 ex="));
        Assert.True(Logs(LogLevel.Warning, "AccountSocketClient OnDisconnected ConnectIndex=1 Reason="));
        Assert.Contains(Logged, l => l.Text.EndsWith(" Protocal=102", StringComparison.Ordinal));
        Assert.Equal(["OnConnectAccountFailed"], CallNames());
    }

    [Fact]
    public async Task EchoedFramesOfManySizesComeBackIntact()
    {
        // The sizes surround 8192 and go well beyond it, and the index serves as the mode byte
        // that tells the frames apart. The empty frame must not be last, since it is cut only once
        // a further byte follows.
        var sent = new[] { 0, 1, 8187, 8192, 8193, 70000 }.Select((n, i) => F((byte)i, n)).ToArray();
        foreach (var f in sent)
        {
            var buffer = new ByteBuffer();
            buffer.WriteBytes(f.Encode());
            Assert.True(Manager.SendGameMessage(buffer, true));
        }
        // The echoes come back in real time but reach Calls only when a frame runs, so frames are
        // stepped while waiting.
        Assert.True(StepUntilReal(() => Calls.Count >= sent.Length));
        Assert.Equal(sent.Length, Calls.Count);
        for (int i = 0; i < sent.Length; i++) Assert.True(sent[i].SameAs(ReadMessage(Calls[i].Args[0]).Frame), "frame " + i);
    }
}
