namespace Emberveil.Host;

public abstract partial class SocketClientBase
{
    /// <summary>All attempts failed: a disconnect report with reason 105.</summary>
    public virtual void OnConnectFail(string msg, int connectIndex) => OnDisconnected(Protocal.ConnectFail, msg, connectIndex);

    /// <summary>The scripts give the connection up: a disconnect report with reason 109.</summary>
    public virtual void SetSocketInvalid() => OnDisconnected(Protocal.ActiveInvalid, "SetActiveInvalid", connectIndex);

    /// <summary>
    /// The one disconnect report: logs, marks the object invalid, and on the first report only tells the scripts.
    /// The socket stays open; the scripts close it through the network manager.
    /// </summary>
    public virtual void OnDisconnected(int protocal, string msg, int connectIndex)
    {
        DebugEx.LogWarning(DisconnectWarning(connectIndex, msg, protocal));
        DebugEx.LogWarning(LoginStateWarning());
        lock (lockObj)
        {
            _connected = false;
            StopWaitTask();
            if (invalid) return;
            _invalid = true;
        }
        if (removed) return;
        OnFirstDisconnect(protocal, connectIndex);
    }

    public abstract int GetReConnectCount();

    /// <summary>The gate connection may connect again after it was given up; the account connection may not.</summary>
    protected abstract bool ResumeWhenInvalid { get; }
    /// <summary>The scripts' login has reached its last step, so no more connect waiting is wanted.</summary>
    protected abstract bool LoginStepFinished();
    /// <summary>The scripts' login is past the connect step, so a late connect completion is not wanted.</summary>
    protected abstract bool LoginStepBeyondConnect();
    protected virtual void OnConnectAccepted(int index) { }
    protected abstract void ReportConnectCompletionFailure(Exception e, int index);
    protected abstract void ReadWithoutClient(int recordIndex);
    protected abstract string ConnectServerFailureText(int index, string failure);
    protected abstract string DisconnectWarning(int index, string msg, int protocal);
    protected abstract string LoginStateWarning();
    protected abstract void OnFirstDisconnect(int protocal, int index);
}
