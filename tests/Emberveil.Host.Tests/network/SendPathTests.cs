using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class SendPathTests : NetworkTestBed
{
    static ByteBuffer Framed(Frame f)
    {
        var b = new ByteBuffer();
        b.WriteBytes(f.Encode());
        return b;
    }

    [Fact]
    public void BytesQueuedWhileAWriteIsInFlightLeaveAsOneBlockAtTheNextFrame()
    {
        var client = Connect(Gate, GateIndex);
        Gate.Responder = _ => null;
        Gate.Stall();
        // far more than the loopback socket buffers hold while the peer does not read
        var big = F(1, 48 * 1024 * 1024);
        var small1 = F(2, 10);
        var small2 = F(3, 20);
        Manager.SendGameMessage(Framed(big), true);
        // The first message is written at once, without a frame having run.
        Assert.Equal(1, client.writeBlockCount);
        Manager.SendGameMessage(Framed(small1), true);
        Manager.SendGameMessage(Framed(small2), true);
        StepFrames(5);
        // Five frames pass with the big write still in flight, and the small messages stay queued.
        Assert.True(client.isSending);
        Assert.Equal(1, client.writeBlockCount);

        Gate.Resume();
        Assert.True(WaitReal(() => !client.isSending));
        // Finishing the write does not start the next one; the following frame does, taking both
        // small messages together.
        Assert.Equal(1, client.writeBlockCount);
        Engine.Engine.Step();
        Assert.Equal(2, client.writeBlockCount);
        Assert.Equal(small1.Encode().Length + small2.Encode().Length, client.lastWriteBlockLength);
        Assert.True(WaitReal(() => Gate.Received.Count == 3));
        var received = Gate.Received.ToArray();
        Assert.True(big.SameAs(received[0]) && small1.SameAs(received[1]) && small2.SameAs(received[2]));
    }

    [Fact]
    public void BytesWaitWhileTheCurrentIndexIsAnother()
    {
        var client = Connect(Gate, GateIndex);
        Gate.Responder = _ => null;
        AppConst.ConnectIndex = GateIndex + 5;
        // Sent on the client itself, because the manager would look for a client at the changed
        // ConnectIndex.
        client.SendMessage(Framed(F(1, 5)), true);
        StepFrames(2);
        Assert.Equal(0, client.writeBlockCount);
        AppConst.ConnectIndex = GateIndex;
        Engine.Engine.Step();
        Assert.Equal(1, client.writeBlockCount);
        Assert.True(WaitReal(() => Gate.Received.Count == 1));
    }

    [Fact]
    public void EchoTrafficInBothDirectionsAtOnceKeepsFlowing()
    {
        // reads that complete at once while the main thread writes must not hold each other's locks
        Connect(Gate, GateIndex);
        var random = new Random(3);
        var sent = new List<Frame>();
        int delivered = 0;
        var end = Environment.TickCount64 + 60000;
        // Forty rounds of ten frames send 400; later rounds just collect echoes. The round and
        // time bounds end a stalled run.
        for (int round = 0; round < 100_000 && delivered < 400 && Environment.TickCount64 < end; round++)
        {
            if (sent.Count < 400)
                for (int i = 0; i < 10; i++)
                {
                    var f = F((byte)sent.Count, random.Next(1, 40000));
                    sent.Add(f);
                    Manager.SendGameMessage(Framed(f), true);
                }
            Engine.Engine.Step();
            // The position carries over between rounds, so an echo is compared once, with the
            // frame sent at the same place in the order.
            for (; delivered < Calls.Count; delivered++)
                Assert.True(sent[delivered].SameAs(ReadMessage(Calls[delivered].Args[0]).Frame), "frame " + delivered);
            Thread.Sleep(1);
        }
        Assert.Equal(400, delivered);
    }

    [Fact]
    public void SendGameMessageWithoutAnObjectWarnsAndAnswersTrue()
    {
        AppConst.ConnectIndex = 42;
        // The answer is true even though no client exists at index 42 to send anything.
        Assert.True(Manager.SendGameMessage(new ByteBuffer(), true));
        Assert.Equal(1, LogCount("NetworkManager SendGameMessage socketClient=null ConnectIndex=42"));
        Manager.Close(42);
        Assert.Equal(1, LogCount("Close socketClient=null ConnectIndex=42"));
        Assert.False(Manager.IsSocketConnected());
    }
}
