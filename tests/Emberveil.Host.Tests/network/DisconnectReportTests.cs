/*
 * Checks what the scripts are told when a connection ends, and that one loss leads to one report.
 * Causes include a peer closing, SetSocketInvalid, a write on a closed socket and a Close in the
 * middle of connecting. OnDisconnected logs warnings at once but queues an event, which becomes a
 * script call at the next Engine.Step, so tests look at the log first and at Calls after a frame.
 * Account clients report a failed connect or nothing, while gate clients choose between failure,
 * reconnecting and the login scene from counters in AppConst.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class DisconnectReportTests : NetworkTestBed
{
    [Fact]
    public async Task ReadCompletionAfterTheScriptsMovedConnectIndexIsIgnored()
    {
        var client = Connect(Account, AccountIndex);
        // The client keeps the index it was made with. Once ConnectIndex differs, its read
        // completions are stale: the arriving frame is counted as ignored and gives neither a
        // message nor a disconnect.
        AppConst.ConnectIndex = AccountIndex + 1;
        await Account.SendAsync(F(1, 10));
        Assert.True(WaitReal(() => Volatile.Read(ref client.ignoredCompletions) == 1));
        StepFrames(3);
        Assert.Empty(Calls);
        Assert.Equal(0, NetworkManager.PendingEventCount);
        Assert.False(client.IsSocketInvalid());
    }

    [Fact]
    public void SecondDisconnectReportLogsItsWarningsButEnqueuesNothing()
    {
        var client = Connect(Account, AccountIndex);
        client.OnDisconnected(Protocal.Disconnect, "first", AccountIndex);
        // The first event is still queued at this point, so the guard against a second one cannot
        // depend on the event having been delivered.
        client.OnDisconnected(Protocal.Disconnect, "second", AccountIndex);
        Assert.Equal(1, LogCount("AccountSocketClient OnDisconnected ConnectIndex=1 Reason=first Protocal=103"));
        Assert.Equal(1, LogCount("AccountSocketClient OnDisconnected ConnectIndex=1 Reason=second Protocal=103"));
        Assert.Equal(2, LogCount("AccountSocketClient OnDisconnected AppConst.AccountLoginState=None"));
        Engine.Engine.Step();
        Assert.Equal(["OnConnectAccountFailed"], CallNames());
    }

    [Fact]
    public void SetSocketInvalidOnAnAccountObjectEnqueuesNothing()
    {
        var client = Connect(Account, AccountIndex);
        Manager.SetSocketInvalid();
        Assert.True(client.IsSocketInvalid());
        Assert.False(Manager.IsSocketConnected());
        // The warning is logged for an account client as well, but no event follows; in the gate
        // test below the same call does reach the scripts.
        Assert.Equal(1, LogCount("AccountSocketClient OnDisconnected ConnectIndex=1 Reason=SetActiveInvalid Protocal=109"));
        Engine.Engine.Step();
        Assert.Empty(Calls);
    }

    /// <summary>
    /// Before the game was entered a loss is a failed connect and the counter is left alone. After
    /// that, each loss reconnects and adds one while the counter is below 1000: 999 still
    /// reconnects and becomes 1000, and the next loss goes back to the login scene with the counter
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "OnConnectGateFailed", 0)]
    [InlineData(true, 0, "OnReConnectGate", 1)]
    [InlineData(true, 999, "OnReConnectGate", 1000)]
    [InlineData(true, 1000, "OnBackToLoginScene", 1000)]
    public void SetSocketInvalidOnAGateObjectFollowsTheReconnectionPolicy(bool enteredGame, int reconnections, string expected, int countAfter)
    {
        Connect(Gate, GateIndex);
        AppConst.ReceiveRequestEnterGame = enteredGame;
        AppConst.GateReConnectCount = reconnections;
        // Starting from true makes the reset to false on the reconnect path visible.
        AppConst.Reconnecting = true;
        Manager.SetSocketInvalid();
        Engine.Engine.Step();
        Assert.Equal([expected], CallNames());
        Assert.Equal(countAfter, AppConst.GateReConnectCount);
        if (expected == "OnReConnectGate")
        {
            Assert.False(AppConst.Reconnecting);
            Assert.Equal(1, LogCount($"GateSocketClient ConnectIndex={GateIndex} OnDisconnected Start Reconnect"));
        }
        // The comma in the logged text is the full-width character, so it must be kept exactly for
        // the count to match.
        if (expected == "OnBackToLoginScene") Assert.Equal(1, LogCount("Too many reconnections，Back to loginScene"));
    }

    [Fact]
    public void PeerClosingTheAccountConnectionReportsOnce()
    {
        var client = Connect(Account, AccountIndex);
        Account.CloseClients();
        // The invalid flag and the queued event are set on another thread, so the test waits for
        // both before it runs the frame.
        Assert.True(WaitReal(() => client.IsSocketInvalid() && NetworkManager.PendingEventCount > 0));
        Engine.Engine.Step();
        Assert.Equal(["OnConnectAccountFailed"], CallNames());
        Assert.Equal(1, LogCount("AccountSocketClient OnDisconnected ConnectIndex=1 Reason=bytesRead < 1 Protocal=103"));
    }

    [Fact]
    public void WritingAfterTheScriptsClosedTheSocketReportsNotConnected()
    {
        var client = Connect(Gate, GateIndex);
        Manager.Close(GateIndex);
        // Close drops the tcpClient at once without marking a loss. The next write discovers it,
        // and SendGameMessage still returns true, so the loss shows in the log rather than in the
        // return value.
        Assert.Null(client.tcpClient);
        var buffer = new ByteBuffer();
        buffer.WriteBytes(F(1, 4).Encode());
        Assert.True(Manager.SendGameMessage(buffer, false));
        Assert.Equal(1, LogCount("GateSocketClient tcpClient.connected----->>false"));
        Assert.True(Logs(LogLevel.Warning, $"GateSocketClient OnDisconnected ConnectIndex={GateIndex} server= GateSocketClient:WriteMessage write message but not connected  Protocal=102"));
    }

    [Fact]
    public void ClosingTheSocketBeforeItsFirstReadStartsIsNoFailedConnect()
    {
        // the scripts close the socket while the connect completion is still on the socket thread, before it
        // has started the first read
        Action<LogLevel, string> closeOnAccept = (_, text) =>
        {
            // The handler runs inside the logging call, so Close takes effect between the
            // completion's log line and the start of its first read. The exact text comparison
            // limits it to that one moment.
            if (text == $"GateSocketClient OnConnect ConnectIndex = {GateIndex}") Manager.Close(GateIndex);
        };
        // The handler must be attached before the connect starts, or the completion could log its
        // line unheard.
        EngineLog.MessageLogged += closeOnAccept;
        try
        {
            var client = StartConnect(Gate, GateIndex);
            // the first read that is never started ends as the read of a closed client does
            Assert.True(WaitReal(() => Logs(LogLevel.Warning, $"GateSocketClient OnRead Return tcpClient = null or !tcpClient.Connected stc.ConnectIndex = {GateIndex}")
                || Logs(LogLevel.Warning, "GateSocketClient OnConnect Exception")));
            // The wait above also ends on the exception text, so that a wrong outcome fails here
            // quickly instead of running into the time limit.
            Assert.False(Logs(LogLevel.Warning, "GateSocketClient OnConnect Exception"));
            Assert.False(Logs(LogLevel.Warning, "GateSocketClient OnDisconnected"));
            Assert.Null(client.tcpClient);
            Assert.False(client.IsSocketInvalid());
            Engine.Engine.Step();
            // The connect itself succeeded and is reported as such. The closed socket comes to
            // light only with the write below, which logs the disconnect.
            Assert.Equal(["OnConnected"], CallNames());
            var buffer = new ByteBuffer();
            buffer.WriteBytes(F(1, 4).Encode());
            Assert.True(Manager.SendGameMessage(buffer, false));
            Assert.Equal(1, LogCount("GateSocketClient tcpClient.connected----->>false"));
            Assert.True(Logs(LogLevel.Warning, $"GateSocketClient OnDisconnected ConnectIndex={GateIndex} server= GateSocketClient:WriteMessage write message but not connected  Protocal=102"));
        }
        finally
        {
            // The event outlives the test, so a handler left attached would go on closing the gate
            // socket in later tests.
            EngineLog.MessageLogged -= closeOnAccept;
        }
    }
}
