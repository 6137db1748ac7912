/*
 * Checks how NetworkManager hands queued events to the scripts, and how it keeps its connection
 * objects. AddEvent may be called from any thread and only queues; Engine.Step then empties the
 * queue in order on the stepping thread and picks the script function from the event code. The
 * test bed records each call with its arguments and frame. The later tests cover the client
 * objects, which are chosen by AppConst.ConnectIndex, and the calls that go straight to the
 * network module without the queue.
 */
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class EventDeliveryTests : NetworkTestBed
{
    /// <summary>
    /// Rewinding is needed because the write leaves the position behind the number, where a read
    /// would find nothing.
    /// </summary>
    static ByteBuffer Numbered(int n)
    {
        var b = new ByteBuffer();
        b.WriteInt(n);
        b.SetPosition(0);
        return b;
    }

    [Fact]
    public void EventsFromTwoThreadsReachTheScriptsInEnqueueOrderInTheNextFrame()
    {
        // Taking a number and queueing it must be one locked step. Otherwise one thread could take
        // 5, be overtaken by the other queueing 6, and the order check would fail through the
        // test's own doing.
        var gate = new object();
        int next = 0;
        void Produce()
        {
            for (int i = 0; i < 500; i++)
                lock (gate) NetworkManager.AddEvent(Protocal.Message, Numbered(next++));
        }
        var a = new Thread(Produce);
        var b = new Thread(Produce);
        a.Start(); b.Start();
        a.Join(); b.Join();
        Assert.Empty(Calls);
        Engine.Engine.Step();
        Assert.Equal(1000, Calls.Count);
        // An equal frame number on all 1000 calls shows that the queue is emptied in one frame
        // rather than spread over several.
        Assert.All(Calls, c => Assert.Equal(Calls[0].Frame, c.Frame));
        Assert.Equal(Enumerable.Range(0, 1000), Calls.Select(c => ((ByteBuffer)c.Args[0]!).ReadInt()));
    }

    [Fact]
    public void AnEventAScriptEnqueuesDuringDeliveryIsDeliveredInTheSamePassAfterThePendingOnes()
    {
        OnScriptCall = (func, args) =>
        {
            // Only buffer 1 triggers a new event. Number 3 arrives through the same function, so
            // without this condition the delivery pass would feed itself without end.
            if (func == "OnSocket" && ((ByteBuffer)args[0]!).ReadInt() == 1) NetworkManager.AddEvent(Protocal.ActiveInvalid, Numbered(3));
        };
        NetworkManager.AddEvent(Protocal.ActiveInvalid, Numbered(1));
        NetworkManager.AddEvent(Protocal.ActiveInvalid, Numbered(2));
        Engine.Engine.Step();
        Assert.Equal(3, Calls.Count);
        // The script callback has already read each number, so the buffers are rewound before they
        // are read again.
        Assert.Equal([1, 2, 3], Calls.Select(c => { var b = (ByteBuffer)c.Args[0]!; b.SetPosition(0); return b.ReadInt(); }));
        Assert.Equal(0, NetworkManager.PendingEventCount);
    }

    [Theory]
    [InlineData(Protocal.Connected, "OnConnected", true)]
    [InlineData(Protocal.Exception, "OnException", true)]
    [InlineData(Protocal.Disconnect, "OnDisconnect", true)]
    [InlineData(Protocal.Message, "OnMessage", true)]
    [InlineData(Protocal.ConnectFail, "OnConnectFail", true)]
    [InlineData(Protocal.BackToLoginScene, "OnBackToLoginScene", false)]
    [InlineData(Protocal.ReConnectGate, "OnReConnectGate", false)]
    [InlineData(Protocal.Close, "OnSocket", true)]
    [InlineData(Protocal.ActiveInvalid, "OnSocket", true)]
    [InlineData(Protocal.ConnectAccountFailed, "OnConnectAccountFailed", false)]
    [InlineData(Protocal.ConnectGateFailed, "OnConnectGateFailed", false)]
    [InlineData(4242, "OnSocket", true)]
    public void EachCodeCallsItsScriptFunction(int code, string func, bool withBuffer)
    {
        var buffer = Numbered(code);
        NetworkManager.AddEvent(code, buffer);
        Engine.Engine.Step();
        var call = Assert.Single(Calls);
        Assert.Equal(func, call.Func);
        // Functions that take a buffer must get the very instance that was queued; for the others
        // the buffer is dropped and the call has no arguments. The code 4242 shows that unlisted
        // codes fall back to OnSocket.
        if (withBuffer) Assert.Same(buffer, Assert.Single(call.Args));
        else Assert.Empty(call.Args);
    }

    [Fact]
    public void CloseInvalidSocketKeepsExactlyTheValidObjects()
    {
        foreach (var index in new[] { 1, 2, 3 })
        {
            AppConst.ConnectIndex = index;
            Assert.NotNull(Manager.GetSocketClient(true));
        }
        var kept = Manager.GetSocketClientByIndex(2);
        // SetSocketInvalid acts on the client of the current ConnectIndex, so the index is moved
        // to 1 and then to 3, and client 2 stays valid.
        AppConst.ConnectIndex = 1;
        Manager.SetSocketInvalid();
        AppConst.ConnectIndex = 3;
        Manager.SetSocketInvalid();
        Manager.CloseInvalidSocket();
        Assert.Null(Manager.GetSocketClientByIndex(1));
        Assert.Same(kept, Manager.GetSocketClientByIndex(2));
        Assert.Null(Manager.GetSocketClientByIndex(3));
        Engine.Engine.Step();
        // The lookup by index shows only the manager's own record; counting components after a
        // frame shows that the dropped clients have also left the holder object.
        Assert.Single(Emberveil.Engine.SceneObject.Find(NetworkManager.HolderName)!.GetComponents<SocketClientBase>());
    }

    [Fact]
    public void ConnectionObjectsAreOfTheKindTheirIndexSays()
    {
        // The two indices lie on either side of the boundary: GateConnectStart itself already
        // belongs to the gate.
        AppConst.ConnectIndex = AppConst.GateConnectStart - 1;
        Assert.IsType<AccountSocketClient>(Manager.GetSocketClient(true));
        AppConst.ConnectIndex = AppConst.GateConnectStart;
        Assert.IsType<GateSocketClient>(Manager.GetSocketClient(true));
        AppConst.ConnectIndex = 77;
        // With false a missing client is not created, so an unused index gives null.
        Assert.Null(Manager.GetSocketClient(false));
    }

    [Fact]
    public void StartUnloadAndCallMethodReachTheNetworkModule()
    {
        Manager.OnInit();
        Manager.Unload();
        Manager.CallMethod("Custom", 5, "x");
        Assert.Equal(["Start", "Unload", "Custom"], CallNames());
        Assert.Equal(new object?[] { 5, "x" }, Calls[2].Args);
    }
}
