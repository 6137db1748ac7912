/*
 * Tests the framed TCP protocol through a gate server on loopback, which echoes frames unless a
 * responder is set. Connect opens a client, F builds recognisable frames, and ReadFrames gathers
 * answers from however many reads they take. Server settings and faults are applied on the shared
 * server object, and a new server is started for each case.
 */
using Xunit;
using System.Buffers.Binary;
using System.Net.Sockets;
using Emberveil.DevServices;

namespace Emberveil.Content.Tests.DevServices;

public sealed class FrameServerTests : IDisposable
{
    readonly GateServer _server = new();
    readonly int _port;

    public FrameServerTests() => _port = _server.Start();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// A client's connect can complete before the server has registered the peer. Waiting for it
    /// matters to tests that then act on the connected clients, such as sending a malformed header
    /// or closing them.
    /// </summary>
    TcpClient Connect()
    {
        var c = new TcpClient { NoDelay = true };
        c.Connect("127.0.0.1", _port);
        Assert.True(Wait.Until(() => _server.Peers.Count > 0));
        return c;
    }

    /// <summary>
    /// One read may hold part of a frame or several, so the reader keeps the remainder between
    /// calls. The list can be shorter than count if the server closes, or longer if the last read
    /// completes extra frames, so callers check its size or contents.
    /// </summary>
    static List<Frame> ReadFrames(TcpClient client, int count)
    {
        var reader = new FrameReader();
        var frames = new List<Frame>();
        var buffer = new byte[65536];
        client.ReceiveTimeout = 30000;
        while (frames.Count < count)
        {
            int n = client.GetStream().Read(buffer);
            if (n == 0) break;
            frames.AddRange(reader.Append(buffer.AsSpan(0, n)));
        }
        return frames;
    }

    /// <summary>
    /// Each byte depends on its position and the mode, wrapping at 256, so lost, shifted or swapped
    /// data shows up. F(1, 3) holds 1, 8, 15.
    /// </summary>
    static Frame F(byte mode, int length) => new(mode, Enumerable.Range(0, length).Select(i => (byte)(i * 7 + mode)).ToArray());

    [Fact]
    public void EchoesFramesInOrderEvenWhenSentInOneWrite()
    {
        using var c = Connect();
        // Includes an empty body and one of 70000 bytes, which is larger than the 65536-byte read
        // buffer and so needs more than one read.
        var sent = new[] { F(1, 10), F(2, 0), F(3, 70000) };
        c.GetStream().Write(Frame.EncodeAll(sent));
        var back = ReadFrames(c, 3);
        Assert.Equal(3, back.Count);
        for (int i = 0; i < 3; i++) Assert.True(sent[i].SameAs(back[i]));
        Assert.True(Wait.Until(() => _server.Received.Count == 3));
    }

    [Fact]
    public void ScriptedResponderAnswersInsteadOfEcho()
    {
        // One request yields two answers: mode 5 comes back as 105 with a one-byte body, followed
        // by an empty frame of mode 9.
        _server.Responder = f => [new Frame((byte)(f.Mode + 100), [42]), new Frame(9, [])];
        using var c = Connect();
        c.GetStream().Write(F(5, 3).Encode());
        var back = ReadFrames(c, 2);
        Assert.Equal(105, back[0].Mode);
        Assert.Equal(new byte[] { 42 }, back[0].Body);
        Assert.Equal(9, back[1].Mode);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    [InlineData(4, 2)]
    public void SplitAndMergedFramesArriveIntact(int split, int merge)
    {
        _server.SplitParts = split;
        _server.MergeCount = merge;
        using var c = Connect();
        // Six frames divide evenly by the merge counts 1, 2 and 3, so each group is full. Bodies
        // grow from 0 to 1500 bytes.
        var sent = Enumerable.Range(0, 6).Select(i => F((byte)i, i * 300)).ToArray();
        foreach (var f in sent) c.GetStream().Write(f.Encode());
        var back = ReadFrames(c, 6);
        Assert.Equal(6, back.Count);
        for (int i = 0; i < 6; i++) Assert.True(sent[i].SameAs(back[i]));
    }

    [Fact]
    public async Task MalformedHeaderCarriesANegativeLength()
    {
        using var c = Connect();
        await _server.SendMalformedHeaderAsync();
        var bytes = new byte[6];
        c.ReceiveTimeout = 30000;
        c.GetStream().ReadExactly(bytes);
        // The first four of the six header bytes hold the length, in little-endian order.
        Assert.Equal(-1, BinaryPrimitives.ReadInt32LittleEndian(bytes));
    }

    [Fact]
    public void CloseEndsTheClientsStream()
    {
        using var c = Connect();
        _server.CloseClients();
        c.ReceiveTimeout = 30000;
        Assert.Equal(0, c.GetStream().Read(new byte[16]));
    }

    [Fact]
    public void RefuseStopsListeningAndAcceptListensAgainOnTheSamePort()
    {
        // Refusing must shut the listening socket itself, so a new client is turned away at once.
        // Accept then has to reuse the old port, because clients keep the number they were given.
        _server.Refuse();
        var refused = Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", _port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        _server.Accept();
        Assert.Equal(_port, _server.Port);
        using var c = Connect();
        c.GetStream().Write(F(1, 4).Encode());
        Assert.Single(ReadFrames(c, 1));
    }

    [Fact]
    public void StallHoldsAnswersUntilResumed()
    {
        using var c = Connect();
        // The stall is in force before the frame is written, so the frame cannot be answered ahead
        // of it.
        _server.Stall();
        c.GetStream().Write(F(1, 4).Encode());
        Assert.Empty(_server.Received);
        _server.Resume();
        Assert.Single(ReadFrames(c, 1));
    }

    [Fact]
    public void ClientSendingANegativeLengthIsDisconnected()
    {
        using var c = Connect();
        var bad = new byte[6];
        BinaryPrimitives.WriteInt32LittleEndian(bad, -5);
        c.GetStream().Write(bad);
        c.ReceiveTimeout = 30000;
        // A read of zero bytes means that the server ended the connection and sent no answer
        // first.
        Assert.Equal(0, c.GetStream().Read(new byte[16]));
    }
}
