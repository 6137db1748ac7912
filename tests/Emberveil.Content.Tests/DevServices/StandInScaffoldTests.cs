using System.Net;
using System.Net.Sockets;
using System.Text;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Content.Tests.DevServices;

/// <summary>
/// What every stand-in shares: it says who it is when asked on its port (and only ours say so), a busy port is
/// reported one way, and a stop closes every connection, waits for it and frees the port.
/// </summary>
public sealed class StandInScaffoldTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ev-standin-").FullName;
    readonly List<IDisposable> _started = new();

    public void Dispose()
    {
        foreach (var s in _started) s.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>Each stand-in started on a free port, with the name its identity answer gives.</summary>
    (int Port, IDisposable Service) StartStandIn(string service, int port = 0)
    {
        IDisposable stand;
        int bound;
        switch (service)
        {
            case StandInIdentity.Content: { var s = new ContentService(); stand = s; bound = s.Start(_root, port); break; }
            case StandInIdentity.Account: { var s = new AccountServer(); stand = s; bound = s.Start(port); break; }
            case StandInIdentity.Gate: { var s = new GateServer(); stand = s; bound = s.Start(port); break; }
            case StandInIdentity.Pay: { var s = new PayService("p", "key123"); stand = s; bound = s.Start(port); break; }
            // This one is told to keep silent in the handshake, and the log service below to drop,
            // yet both must still answer the identity request.
            case StandInIdentity.WebSocket: { var s = new WebSocketStandIn { SilentHandshake = true }; stand = s; bound = s.Start(port); break; }
            default: { var s = new LogService { AccessKeyId = "id", AccessKeySecret = "secret", Drop = true }; stand = s; bound = s.Start(port); break; }
        }
        // Added only after Start has returned, so one that throws for a taken port does not enter
        // the list.
        _started.Add(stand);
        return (bound, stand);
    }

    public static TheoryData<string> Services => new()
    {
        StandInIdentity.Content, StandInIdentity.Account, StandInIdentity.Gate, StandInIdentity.Pay, StandInIdentity.WebSocket, StandInIdentity.LogService,
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Every_stand_in_answers_as_itself_even_while_told_to_misbehave(string service)
    {
        var (port, _) = StartStandIn(service);
        Assert.Equal(new StandInProbeResult(StandInFinding.Ours, ""), StandInProbe.Ask(port, service));
        // asked for another service, it is not that one
        var other = StandInProbe.Ask(port, service == StandInIdentity.Gate ? StandInIdentity.Account : StandInIdentity.Gate);
        // The gate was asked for as the account server and the others as the gate, so the name
        // asked for differs from the real one in each row. The reason must name the service that
        // answered.
        Assert.Equal(StandInFinding.Other, other.Finding);
        Assert.Contains("our " + service + " stand-in answers", other.Why);
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void A_busy_port_is_reported_as_taken_by_every_stand_in(string service)
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        int port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var taken = Assert.Throws<StandInPortTaken>(() => StartStandIn(service, port));
        Assert.Equal(port, taken.Port);
        Assert.Contains($"port {port} on 127.0.0.1 is not free", taken.Message);
    }

    [Fact]
    public async Task Nothing_listening_and_another_program_are_told_apart_from_ours()
    {
        // Nobody listens on this port when it is handed out, so the probe should find nothing
        // there.
        int free = LoopbackPort.Free();
        Assert.Equal(StandInFinding.Nothing, StandInProbe.Ask(free, StandInIdentity.Content).Finding);

        // another program's web server: it answers, but not as one of ours
        using var foreign = new TcpListener(IPAddress.Loopback, 0);
        foreign.Start();
        int port = ((IPEndPoint)foreign.LocalEndpoint).Port;
        // The foreign server runs on a task of its own because Ask blocks this thread until it has
        // an answer.
        var answering = Task.Run(async () =>
        {
            using var client = await foreign.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The request is read before replying, as closing a socket with unread data can reset
            // the connection and lose the reply.
            _ = await stream.ReadAsync(new byte[4096]);
            // A success status with a valid but empty JSON object shows that neither is enough to
            // pass as ours.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray());
        });
        var found = StandInProbe.Ask(port, StandInIdentity.Content);
        Assert.Equal(StandInFinding.Other, found.Finding);
        Assert.Equal("another program answers", found.Why);
        // Waiting on the task brings out an exception from the foreign server, and the limit keeps
        // a hang from blocking the run.
        await answering.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_content_stand_in_whose_folder_is_gone_cannot_serve()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_root, "served")).FullName;
        var service = new ContentService();
        _started.Add(service);
        int port = service.Start(folder);
        // The folder goes after a successful start, so the service still listens and knows its
        // name but has nothing to serve.
        Directory.Delete(folder);
        Assert.Equal(new StandInProbeResult(StandInFinding.Other, "our content stand-in answers, but cannot serve"), StandInProbe.Ask(port, StandInIdentity.Content));
    }

    [Theory]
    [InlineData(71, 1)]  // a header whose first byte is the "G" of the identity request
    [InlineData(71, 5)]  // ... arriving a byte at a time
    public void A_frame_that_starts_like_the_identity_request_is_still_a_frame(int length, int piece)
    {
        var (port, _) = StartStandIn(StandInIdentity.Gate);
        using var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, port);
        var frame = new Frame(0x45, Enumerable.Range(0, length).Select(i => (byte)i).ToArray());
        var bytes = frame.Encode();
        // The letter G is byte 71, and a payload of 71 bytes makes the encoded frame begin with
        // it. The gate therefore cannot tell a frame from an identity request by the first byte
        // alone.
        Assert.Equal((byte)'G', bytes[0]);
        // The piece is the number of bytes per write, and the last write takes what remains.
        // Single bytes follow each other directly, while groups of five are sent with a short
        // pause between them.
        for (int at = 0; at < bytes.Length; at += piece)
        {
            client.GetStream().Write(bytes, at, Math.Min(piece, bytes.Length - at));
            if (piece > 1) Thread.Sleep(2);
        }
        client.ReceiveTimeout = 20000;
        var reader = new FrameReader();
        var back = new List<Frame>();
        var buffer = new byte[4096];
        // The echo may also arrive in parts, so reads are fed to the reader until it yields a
        // frame. A read of 0 means the gate closed the connection, which fails the test.
        while (back.Count == 0)
        {
            int n = client.GetStream().Read(buffer);
            Assert.NotEqual(0, n);
            back.AddRange(reader.Append(buffer.AsSpan(0, n)));
        }
        Assert.True(frame.SameAs(back[0]));
    }

    [Fact]
    public void A_stop_closes_every_connection_waits_for_them_and_frees_the_port()
    {
        File.WriteAllBytes(Path.Combine(_root, "big.bin"), new byte[256 * 1024]);
        var service = new ContentService();
        _started.Add(service);
        int port = service.Start(_root);
        service.Stall(1000);
        // ToList makes the three connections now. Left lazy, the query would connect nobody before
        // the wait and would open new clients each time it was walked.
        var clients = Enumerable.Range(0, 3).Select(_ =>
        {
            var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            c.GetStream().Write(Encoding.ASCII.GetBytes("GET /big.bin HTTP/1.1\r\nHost: x\r\n\r\n"));
            return c;
        }).ToList();
        // Stop is called only once all three transfers are held part-way, so that it has open
        // connections to close.
        Assert.True(Wait.Until(() => service.StalledTransfers == 3));

        service.Stop();
        // Read straight after Stop without polling, so Stop itself must have waited for the
        // transfers to end.
        Assert.Equal(0, service.StalledTransfers);
        foreach (var c in clients)
        {
            // each connection ends: the rest of its body never comes
            c.ReceiveTimeout = 20000;
            var stream = c.GetStream();
            var buffer = new byte[64 * 1024];
            long total = 0;
            // A connection cut by the stop can end as a read of 0 or as an IOException, and either
            // is accepted.
            try { int n; while ((n = stream.Read(buffer)) > 0) total += n; }
            catch (IOException) { }
            // The total includes the response headers, so a complete body of 262144 bytes would
            // push it past the limit.
            Assert.True(total < 256 * 1024, "a whole body came after the stop: " + total);
            c.Dispose();
        }
        // the port is free again, for this stand-in or any other
        Assert.Equal(StandInFinding.Nothing, StandInProbe.Ask(port, StandInIdentity.Content).Finding);
        // The same instance is started again on the same port, which also shows that a stopped
        // service can be reused.
        Assert.Equal(port, service.Start(_root, port));
    }
}
