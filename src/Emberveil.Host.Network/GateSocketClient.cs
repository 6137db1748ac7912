using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The connection to the gate server. A lost connection before enter-game is reported as such; after it, the
/// scripts are asked to reconnect until the series has taken 12 seconds or 1000 reconnections, then to go back
/// to the login scene.
/// </summary>
public class GateSocketClient : SocketClientBase
{
    public int ReConnectCountMax = 1000;
    public float ReConnectTimeMax = 12f;
    public float ReConnectTime;
    public float LastFrameTime;

    const float PauseGapSeconds = 3f;

    protected override SocketClientTexts Texts => SocketClientTexts.Gate;

    protected override void OnCreated()
    {
        base.OnCreated();
        LastFrameTime = GameClock.Time;
    }

    public override int GetReConnectCount() => AppConst.GateReConnectCount;

    public void ReconnectGate()
    {
        AppConst.GateReConnectCount++;
        AppConst.Reconnecting = false;
        NetworkManager.AddEvent(Protocal.ReConnectGate, null);
    }

    public void BackToLoginScene() => NetworkManager.AddEvent(Protocal.BackToLoginScene, null);

    /// <summary>The reconnection clock runs before the write; gaps of 3 s or more (a pause) are not counted.</summary>
    protected override void FrameStep()
    {
        float now = GameClock.Time;
        if (now < LastFrameTime + PauseGapSeconds && (AppConst.Reconnecting || AppConst.GateReConnectCount > 0))
            ReConnectTime += now - LastFrameTime;
        LastFrameTime = now;
        base.FrameStep();
    }

    protected override bool ResumeWhenInvalid => true;
    protected override bool LoginStepFinished() => AppConst.GateLoginState > GateLoginStepEnum.RequestEnterGame;
    protected override bool LoginStepBeyondConnect() => AppConst.GateLoginState > GateLoginStepEnum.Connect;

    protected override void OnConnectAccepted(int index)
    {
        DebugEx.LogWarning("GateSocketClient OnConnect ConnectIndex = " + index);
        AppConst.GateReConnectCount = 0;
    }

    protected override void DisconnectAfterConnectFailure(Exception e, int index) => OnDisconnected(Protocal.Exception, e.Message, index);

    protected override void ReadWithoutClient(int recordIndex) { }

    protected override object LoginState => AppConst.GateLoginState;

    protected override void OnFirstDisconnect(int protocal, int index)
    {
        if (!AppConst.ReceiveRequestEnterGame)
        {
            NetworkManager.AddEvent(Protocal.ConnectGateFailed, null);
            return;
        }
        if (AppConst.GateReConnectCount == 0) ReConnectTime = 0;
        if (ReConnectTime < ReConnectTimeMax && GetReConnectCount() < ReConnectCountMax)
        {
            DebugEx.LogWarning("GateSocketClient ConnectIndex=" + index + " OnDisconnected Start Reconnect");
            ReconnectGate();
        }
        else
        {
            DebugEx.LogWarning("Too many reconnections，Back to loginScene");
            BackToLoginScene();
        }
    }
}
