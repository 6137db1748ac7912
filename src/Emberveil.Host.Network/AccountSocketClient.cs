/*
 * Supplies the account server's answers to the connect, read and disconnect steps that
 * SocketClientBase runs; NetworkManager creates it for connection indices below
 * AppConst.GateConnectStart.
 */
using System.Net.Sockets;

namespace Emberveil.Host;

/// <summary>The connection to the account server; a lost connection is reported to the scripts once.</summary>
public class AccountSocketClient : SocketClientBase
{
    protected override SocketClientTexts Texts => SocketClientTexts.Account;

    public override int GetReConnectCount() => AppConst.AccountReConnectCount;

    /// <summary>
    /// Once given up, the object stays so: ConnectServer returns before making any attempt and
    /// reports no failure.
    /// </summary>
    protected override bool ResumeWhenInvalid => false;
    protected override bool LoginStepFinished() => AppConst.AccountLoginState > AccountLoginStepEnum.GetNotice;
    /// <summary>
    /// OnConnected drops a connect that completes when this is already true, so a late attempt
    /// cannot replace the login in progress.
    /// </summary>
    protected override bool LoginStepBeyondConnect() => AppConst.AccountLoginState > AccountLoginStepEnum.Connect;

    protected override void DisconnectAfterConnectFailure(Exception e, int index) =>
        OnDisconnected(Protocal.Disconnect, "SocketException = " + (e is SocketException se ? se.ErrorCode.ToString() : e.Message), index);

    protected override void ReadWithoutClient(int recordIndex) =>
        OnDisconnected(Protocal.Disconnect, " AccountSocketClient:OnRead not connected", recordIndex);

    protected override object LoginState => AppConst.AccountLoginState;

    protected override void OnFirstDisconnect(int protocal, int index)
    {
        // A disconnect with reason ActiveInvalid queues nothing; other reasons reach the scripts
        // at NetworkManager's next delivery.
        if (protocal != Protocal.ActiveInvalid) NetworkManager.AddEvent(Protocal.ConnectAccountFailed, null);
    }
}
