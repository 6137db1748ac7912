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
        DebugEx.LogWarning(string.Format(Texts.Disconnected, connectIndex, msg, protocal));
        DebugEx.LogWarning(Texts.LoginState + LoginState);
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

    /// <summary>A read or write that threw ends the connection; the log names a disposed object, or gives the failure.</summary>
    void DisconnectOnFailure(Exception e, string disposedText, string failureText, bool asError, int index)
    {
        string line = e is ObjectDisposedException disposed ? disposedText + disposed.ObjectName : failureText + e.Message;
        if (asError) DebugEx.LogError(line);
        else DebugEx.LogWarning(line);
        OnDisconnected(Protocal.Exception, e.Message, index);
    }

    public abstract int GetReConnectCount();

    /// <summary>The gate connection may connect again after it was given up; the account connection may not.</summary>
    protected abstract bool ResumeWhenInvalid { get; }
    /// <summary>The scripts' login has reached its last step, so no more connect waiting is wanted.</summary>
    protected abstract bool LoginStepFinished();
    /// <summary>The scripts' login is past the connect step, so a late connect completion is not wanted.</summary>
    protected abstract bool LoginStepBeyondConnect();
    protected virtual void OnConnectAccepted(int index) { }
    /// <summary>The report after a connect completion failed (logged before).</summary>
    protected abstract void DisconnectAfterConnectFailure(Exception e, int index);
    protected abstract void ReadWithoutClient(int recordIndex);
    /// <summary>The scripts' login step of this connection kind, for the disconnect log.</summary>
    protected abstract object LoginState { get; }
    protected abstract void OnFirstDisconnect(int protocal, int index);
}
