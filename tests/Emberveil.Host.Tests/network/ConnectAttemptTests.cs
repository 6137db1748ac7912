/*
 * Follows the connection attempts of the account and gate clients against local servers: retries,
 * giving up and connecting again. A test sets the target in AppConst, starts with
 * Manager.SendConnect and then drives time with Engine.Step, since the retry wait and the delivery
 * of script calls both advance with frames. Socket completions arrive in real time on other
 * threads, so those are awaited with WaitReal before a frame is stepped. AppConst is shared state,
 * and its ConnectIndex and login step decide which client is used and whether it goes on trying.
 */
using Emberveil.DevServices;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class ConnectAttemptTests : NetworkTestBed
{
    /// <summary>The port of one of the stand-ins, now refusing connects; it stays bound, so no test beside us is handed it.</summary>
    int RefusingPort(int index)
    {
        FrameServer server = index == AccountIndex ? Account : Gate;
        server.Refuse();
        return server.Port;
    }

    [Theory]
    [InlineData(AccountIndex, "OnConnectAccountFailed", "AccountSocketClient WaitConnected Connect Fail")]
    [InlineData(GateIndex, "OnConnectGateFailed", "WaitConnected Connect Fail")]
    public void RefusingPortGetsAttemptsAtZeroFiveAndTenThenFailsAtFifteen(int index, string failure, string reason)
    {
        AppConst.ConnectIndex = index;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = RefusingPort(index);
        Manager.SendConnect();
        var client = Manager.GetSocketClientByIndex(index)!;
        // The first attempt is made inside SendConnect itself, before a frame has run.
        Assert.Equal(1, client.tryConnectCount);
        var attemptTimes = new List<float>();
        int seen = 1;
        float? failedAt = null;
        // The limit of 600 frames ends the loop even if no failure call ever comes.
        for (int frame = 0; frame < 30 * 20 && failedAt == null; frame++)
        {
            Engine.Engine.Step();
            // The counter is looked at after each frame, so a recorded time is that of the frame
            // in which the attempt was made. That is why the ranges below start at the exact
            // five-second mark and the tolerance grows by 0.05 with each wait.
            if (client.tryConnectCount != seen) { seen = client.tryConnectCount; attemptTimes.Add(GameClock.Time); }
            if (Calls.Count > 0) failedAt = GameClock.Time;
        }
        Assert.Equal(3, attemptTimes.Count); // attempts 2 and 3, then the count taken when giving up
        Assert.InRange(attemptTimes[0], 5f, 5.05f);
        Assert.InRange(attemptTimes[1], 10f, 10.1f);
        Assert.InRange(attemptTimes[2], 15f, 15.15f);
        Assert.InRange(failedAt!.Value, 15f, 15.15f);
        Assert.Equal([failure], CallNames());
        Assert.True(client.IsSocketInvalid());
        Assert.True(Logs(LogLevel.Warning, $"{(index == AccountIndex ? "AccountSocketClient" : "GateSocketClient")} OnDisconnected ConnectIndex={index} "));
        Assert.Contains(Logged, l => l.Text.Contains(reason + " Protocal=105", StringComparison.Ordinal));
    }

    [Fact]
    public void UnresolvableHostSpendsTheThreeAttemptsAtOnce()
    {
        AppConst.ConnectIndex = AccountIndex;
        AppConst.SocketAddress = "no-such-host.invalid";
        AppConst.SocketPort = 1;
        Manager.SendConnect();
        var client = Manager.GetSocketClientByIndex(AccountIndex)!;
        // The failure happens within the connect call itself, so there is no five-second wait: the
        // counter runs from 1 to 4 before a frame is stepped. The fourth count is the decision to
        // give up, which is why only three exceptions are logged.
        Assert.Equal(4, client.tryConnectCount);
        Assert.Null(client.CoWaitConnected);
        Assert.Equal(1, LogCount("Connect Fail"));
        Assert.Equal(3, Logged.Count(l => l.Text.StartsWith("AccountSocketClient ConnectServer Exception=", StringComparison.Ordinal)
                                          && l.Text.EndsWith("ConnectIndex = 1", StringComparison.Ordinal)));
        Assert.True(Logs(LogLevel.Warning, "AccountSocketClient OnDisconnected ConnectIndex=1 Reason=Connect Fail Protocal=105"));
        // The failure is queued as an event, so the script hears of it only when a frame runs.
        Engine.Engine.Step();
        Assert.Equal(["OnConnectAccountFailed"], CallNames());
    }

    [Fact]
    public void AccountObjectGivenUpDoesNotConnectAgain()
    {
        var client = Connect(Account, AccountIndex);
        client.SetSocketInvalid();
        // An unchanged counter shows that the call returned before it even started an attempt; an
        // invalid account client stays invalid.
        int before = client.tryConnectCount;
        client.ConnectServer("127.0.0.1", Account.Port);
        Assert.Equal(before, client.tryConnectCount);
        Assert.True(client.IsSocketInvalid());
    }

    [Fact]
    public async Task GateObjectGivenUpConnectsAgainWhileAttemptsRemain()
    {
        var client = Connect(Gate, GateIndex);
        client.SetSocketInvalid();
        // This frame delivers the event queued by the invalidation. Without it that call would mix
        // with those of the second connection.
        Engine.Engine.Step();
        Calls.Clear();
        client.ConnectServer("127.0.0.1", Gate.Port);
        Assert.False(client.IsSocketInvalid());
        // Both conditions are needed, because the socket can be connected a moment before the
        // event has been queued by the other thread.
        Assert.True(WaitReal(() => client.IsSocketConnected() && NetworkManager.PendingEventCount > 0));
        Engine.Engine.Step();
        Assert.Equal(["OnConnected"], CallNames());
        // the first socket was closed by the new connect; its end does not touch the new connection
        Assert.True(WaitReal(() => Gate.Peers.Count == 1));
        Calls.Clear();
        await Gate.SendAsync(F(2, 9));
        Assert.True(WaitReal(() => NetworkManager.PendingEventCount == 1));
        Engine.Engine.Step();
        Assert.Equal(["OnMessage"], CallNames());
        Assert.False(client.IsSocketInvalid());
    }

    [Theory]
    [InlineData(AccountIndex, AccountLoginStepEnum.GetNotice, 4)]
    [InlineData(AccountIndex, AccountLoginStepEnum.Over, 1)]
    [InlineData(GateIndex, GateLoginStepEnum.RequestEnterGame, 4)]
    [InlineData(GateIndex, GateLoginStepEnum.Over, 1)]
    public void WaitEndsWithoutRetryingOnceTheLoginReachedItsLastStep(int index, object step, int attemptsTaken)
    {
        // The step is passed as object so that one theory can carry both enums; only the login
        // state of the matching kind is changed.
        if (step is AccountLoginStepEnum a) AppConst.AccountLoginState = a;
        if (step is GateLoginStepEnum g) AppConst.GateLoginState = g;
        AppConst.ConnectIndex = index;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = RefusingPort(index);
        Manager.SendConnect();
        // The frames cover all the waits of a full retry run. With the last step reached, the
        // counter stays at 1 and no failure is reported; one step earlier the client still goes to
        // 4 and reports once.
        StepFrames(30 * 20);
        Assert.Equal(attemptsTaken, Manager.GetSocketClientByIndex(index)!.tryConnectCount);
        Assert.Equal(attemptsTaken == 1 ? 0 : 1, Calls.Count);
    }

    [Theory]
    [InlineData(AccountIndex)]
    [InlineData(GateIndex)]
    public void ConnectCompletionIsIgnoredOnceTheLoginIsPastTheConnectStep(int index)
    {
        AppConst.AccountLoginState = AccountLoginStepEnum.Connected;
        AppConst.GateLoginState = GateLoginStepEnum.Connected;
        AppConst.ConnectIndex = index;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = (index == AccountIndex ? (FrameServer)Account : Gate).Port;
        Manager.SendConnect();
        var client = Manager.GetSocketClientByIndex(index)!;
        // The completion is counted on another thread, hence the volatile read. Waiting for the
        // count proves that the completion did arrive and was dropped, not merely that it was
        // late.
        Assert.True(WaitReal(() => Volatile.Read(ref client.ignoredCompletions) == 1));
        Assert.False(client.IsSocketConnected());
        Engine.Engine.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void SocketStateProbeAnswersForAConnectedSocketOnly()
    {
        // This client is created but never connected. Both probes log their start, but only the
        // one on the connected socket logs success, which gives the counts 2 and 1.
        AppConst.ConnectIndex = 5;
        Assert.False(Manager.GetSocketClient(true)!.CheckSocketState());
        var client = Connect(Account, AccountIndex);
        Assert.True(client.CheckSocketState());
        Assert.Equal(2, LogCount("check socket state start"));
        Assert.Equal(1, LogCount("check socket state succ"));
    }
}
