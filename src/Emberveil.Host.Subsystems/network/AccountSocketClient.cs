/*
 * Adapts SocketClientBase to the account login by supplying its texts, its retry count and the
 * tests on AppConst.AccountLoginState. Failures noticed here go to the inherited OnDisconnected,
 * which marks the object invalid under a lock and lets only the first report through to
 * OnFirstDisconnect. That hook turns the report into an event for the scripts.
 */
using System.Net.Sockets;

namespace Emberveil.Host;

/// <summary>The connection to the account server; a lost connection is reported to the scripts once.</summary>
public class AccountSocketClient : SocketClientBase
{
    protected override SocketClientTexts Texts => SocketClientTexts.Account;

    public override int GetReConnectCount() => AppConst.AccountReConnectCount;

    protected override bool ResumeWhenInvalid => false;
    /// <summary>
    /// Strictly greater, so a state equal to GetNotice still counts as unfinished; the order of the
    /// enum members decides the answer.
    /// </summary>
    protected override bool LoginStepFinished() => AppConst.AccountLoginState > AccountLoginStepEnum.GetNotice;
    protected override bool LoginStepBeyondConnect() => AppConst.AccountLoginState > AccountLoginStepEnum.Connect;

    protected override void ReportConnectCompletionFailure(Exception e, int index)
    {
        // Socket errors are told by ErrorCode, others by message; both carry the reason
        // Disconnect, so OnFirstDisconnect treats them alike.
        if (e is SocketException se)
        {
            DebugEx.LogWarning(Texts.OnConnectedSocketException + se.ErrorCode + " ConnectIndex = " + index);
            OnDisconnected(Protocal.Disconnect, "SocketException = " + se.ErrorCode, index);
        }
        else
        {
            DebugEx.LogWarning(Texts.OnConnectedException + e.Message + " ConnectIndex = " + index);
            OnDisconnected(Protocal.Disconnect, "SocketException = " + e.Message, index);
        }
    }

    protected override void ReadWithoutClient(int recordIndex) =>
        OnDisconnected(Protocal.Disconnect, " AccountSocketClient:OnRead not connected", recordIndex);

    protected override string ConnectServerFailureText(int index, string failure) =>
        "AccountSocketClient ConnectServer Exception=" + failure + "ConnectIndex = " + index;

    protected override string DisconnectWarning(int index, string msg, int protocal) =>
        "AccountSocketClient OnDisconnected ConnectIndex=" + index + " Reason=" + msg + " Protocal=" + protocal;

    protected override string LoginStateWarning() =>
        "AccountSocketClient OnDisconnected AppConst.AccountLoginState=" + AppConst.AccountLoginState;

    protected override void OnFirstDisconnect(int protocal, int index)
    {
        // ActiveInvalid comes from SetSocketInvalid, where the scripts gave up themselves, so no
        // failure event is queued; later failures stay silent too, the object being invalid by
        // then.
        if (protocal != Protocal.ActiveInvalid) NetworkManager.AddEvent(Protocal.ConnectAccountFailed, null);
    }
}
