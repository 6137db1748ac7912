using System.Buffers.Binary;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

/// <summary>A game server that tries to make the client hold more than it may: the connection ends instead.</summary>
public sealed class HostileServerTests : NetworkTestBed
{
    const int FrameLimit = 64 * 1024;
    const int QueueLimit = 1000;
    readonly SocketClientBase _client;

    public HostileServerTests()
    {
        // The base constructor has applied default settings, so the small limits replace them
        // before the client connects.
        AppConfig.FromValues(("SocketMaxFrameBytes", FrameLimit.ToString()), ("SocketMaxQueuedMessages", QueueLimit.ToString())).Apply();
        _client = Connect(Account, AccountIndex);
    }

    void AssertEndedAsLost()
    {
        Assert.True(WaitReal(() => _client.IsSocketInvalid() && NetworkManager.PendingEventCount > 0));
        Engine.Engine.Step();
        Assert.Contains(Logged, l => l.Text.EndsWith(" Protocal=102", StringComparison.Ordinal));
        // Messages queued before the loss may be delivered in the same frame, so the last call is
        // the one checked.
        Assert.Equal("OnConnectAccountFailed", CallNames()[^1]);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(FrameLimit + 1)]
    public async Task AHeaderAnnouncingAFrameOverTheLimitEndsTheConnectionBeforeItsBodyIsHeld(int length)
    {
        // Five header bytes, a four-byte length and a mode, then 4096 body bytes: far fewer than
        // the header announces.
        var bytes = new byte[5 + 4096];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        await Account.SendRawAsync(bytes);
        AssertEndedAsLost();
        Assert.True(Logs(LogLevel.Error, "OnReceive length="));
        Assert.Contains(Logged, l => l.Text.Contains("frame of " + length + " bytes is over the limit of " + FrameLimit));
        Assert.InRange(_client.peakReceiveLength, 0, 2 * SocketClientBase.MAX_READ);
    }

    [Fact]
    public async Task AFrameAtTheLimitStillArrives()
    {
        var bytes = new byte[5 + FrameLimit];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, FrameLimit);
        await Account.SendRawAsync(bytes.Append((byte)0).ToArray());
        Assert.True(StepUntilReal(() => Calls.Count > 0));
        Assert.Equal("OnMessage", Calls[0].Func);
        Assert.False(_client.IsSocketInvalid());
    }

    [Fact]
    public async Task AFloodOfOneByteFramesBetweenTwoFramesEndsTheConnectionWithItsQueueBounded()
    {
        const int frames = 20 * QueueLimit;
        // Each frame takes 6 bytes: length 1, a zero mode and one zero body byte. 20 * 1000 frames
        // make 120,000 bytes.
        var flood = new byte[frames * 6];
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt32LittleEndian(flood.AsSpan(i * 6), 1);
        long before = GC.GetTotalMemory(true);
        await Account.SendRawAsync(flood);
        Assert.True(WaitReal(() => _client.IsSocketInvalid()));
        // what the client holds: at most the bound of messages, each a few dozen bytes
        Assert.InRange(NetworkManager.PendingEventCount, 1, QueueLimit + 2);
        // The difference can be negative when a collection frees older objects, hence the open
        // lower bound.
        Assert.InRange(GC.GetTotalMemory(false) - before, long.MinValue, 16L * 1024 * 1024);
        AssertEndedAsLost();
        Assert.Contains(Logged, l => l.Text.Contains("more than " + QueueLimit + " messages"));
    }
}
