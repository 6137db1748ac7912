/*
 * Checks how a gate connection lost after entering the game is replaced or given up.
 * LoseGateAfterEnterGame brings two tests to the same point: old client removed, one reconnect
 * counted, recorded calls cleared and ConnectIndex one higher. They then call SendConnect
 * themselves, so the gate can first be told to refuse. Socket work is awaited in real time, and
 * the script calls it causes are checked after Engine.Step.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class GateReconnectTests : NetworkTestBed
{
    /// <summary>Entered the game on a first gate connection, then the peer closed it.</summary>
    GateSocketClient LoseGateAfterEnterGame()
    {
        var first = (GateSocketClient)Connect(Gate, GateIndex);
        AppConst.ReceiveRequestEnterGame = true;
        Gate.CloseClients();
        // No frame runs during this wait, so the loss is queued but not yet reported to the
        // scripts.
        Assert.True(WaitReal(() => first.IsSocketInvalid() && NetworkManager.PendingEventCount > 0));
        Engine.Engine.Step();
        Assert.Equal(["OnReConnectGate"], CallNames());
        Assert.Equal(1, AppConst.GateReConnectCount);
        Calls.Clear();
        // what the scripts do on 107: give the old object up and start a new index
        Manager.SetSocketInvalid();
        Manager.CloseInvalidSocket();
        Assert.Null(Manager.GetSocketClientByIndex(GateIndex));
        AppConst.ConnectIndex = GateIndex + 1;
        return first;
    }

    [Fact]
    public void ReplacementFailingForFifteenSecondsGoesBackToTheLoginScene()
    {
        LoseGateAfterEnterGame();
        Gate.Refuse();
        Manager.SendConnect();
        var second = (GateSocketClient)Manager.GetSocketClientByIndex(GateIndex + 1)!;
        // 600 frames of 1/30 s allow 20 simulated seconds, past the expected 12 to 16; the first
        // script call ends the loop.
        for (int i = 0; i < 30 * 20 && Calls.Count == 0; i++) Engine.Engine.Step();
        Assert.Equal(["OnBackToLoginScene"], CallNames());
        Assert.InRange(second.ReConnectTime, 12f, 16f);
        Assert.Equal(1, LogCount("Too many reconnections，Back to loginScene"));
    }

    [Fact]
    public void ReplacementThatConnectsResetsTheCount()
    {
        LoseGateAfterEnterGame();
        Manager.SendConnect();
        var second = Manager.GetSocketClientByIndex(GateIndex + 1)!;
        Assert.True(WaitReal(() => second.IsSocketConnected() && NetworkManager.PendingEventCount > 0));
        // The count is back to 0 before the frame that delivers OnConnected.
        Assert.Equal(0, AppConst.GateReConnectCount);
        Engine.Engine.Step();
        Assert.Equal(["OnConnected"], CallNames());
        Assert.Equal(1, LogCount($"GateSocketClient OnConnect ConnectIndex = {GateIndex + 1}"));
    }

    [Fact]
    public void ClockCountsOnlyWhileReconnectingAndSkipsPauses()
    {
        var gate = (GateSocketClient)Connect(Gate, GateIndex);
        StepFrames(30);
        Assert.Equal(0f, gate.ReConnectTime);
        AppConst.Reconnecting = true;
        StepFrames(30);
        Assert.InRange(gate.ReConnectTime, 0.99f, 1.01f);
        // a pause of the application shows as one long frame, which is not counted
        gate.LastFrameTime = GameClock.Time - 4f;
        Engine.Engine.Step();
        Assert.InRange(gate.ReConnectTime, 0.99f, 1.01f);
    }
}
