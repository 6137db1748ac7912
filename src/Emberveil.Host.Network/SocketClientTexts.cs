/*
 * Holds the wording in which the account and gate connections differ, so SocketClientBase can log
 * through its Texts property without knowing its kind. Make builds the lines that follow a common
 * pattern from a name and a connect word, and Account and Gate then set the remaining four through
 * a with expression. Both instances are created once and shared; init-only properties keep them
 * unchanged afterwards.
 */
namespace Emberveil.Host;

/// <summary>The log lines and reason texts that tell the two connection kinds apart.</summary>
public sealed record SocketClientTexts
{
    public required string WaitConnectedFail { get; init; }
    public required string OnConnectedSocketException { get; init; }
    public required string OnConnectedException { get; init; }
    public required string OnReadNoClient { get; init; }
    public required string OnReadDisposed { get; init; }
    public required string OnReadException { get; init; }
    public required string NotConnected { get; init; }
    /// <summary>
    /// A reason, not a log prefix: WriteMessage logs NotConnected and passes this to
    /// OnDisconnected, which inserts it at {1} of Disconnected.
    /// </summary>
    public required string WriteMessageNotConnectedReason { get; init; }
    public required string WriteMessageDisposed { get; init; }
    public required string WriteMessageException { get; init; }
    public required string OnWriteNotConnectedReason { get; init; }
    public required string OnWriteDisposed { get; init; }
    public required string OnWriteException { get; init; }
    /// <summary>A connect that could not be started: {0} the connection index, {1} the failure.</summary>
    public required string ConnectServerFailure { get; init; }
    /// <summary>Every disconnect report: {0} the connection index, {1} the reason, {2} the protocol number.</summary>
    public required string Disconnected { get; init; }
    /// <summary>Followed by the login step the scripts had reached.</summary>
    public required string LoginState { get; init; }

    /// <summary>
    /// The numbers in braces follow the argument order of the caller, not their place in the text,
    /// so {1} may stand before {0}. A connect failure on index 2 with reason "timeout" and number
    /// 105 logs "AccountSocketClient OnDisconnected ConnectIndex=2 Reason=timeout Protocal=105".
    /// </summary>
    public static readonly SocketClientTexts Account = Make("AccountSocketClient", "OnConnected") with
    {
        WaitConnectedFail = "AccountSocketClient WaitConnected Connect Fail",
        ConnectServerFailure = "AccountSocketClient ConnectServer Exception={1}ConnectIndex = {0}",
        Disconnected = "AccountSocketClient OnDisconnected ConnectIndex={0} Reason={1} Protocal={2}",
        LoginState = "AccountSocketClient OnDisconnected AppConst.AccountLoginState=",
    };

    /// <summary>
    /// The same four texts are set here as for Account; a further connection kind must set them
    /// too, since Make does not know their wording.
    /// </summary>
    public static readonly SocketClientTexts Gate = Make("GateSocketClient", "OnConnect") with
    {
        WaitConnectedFail = "WaitConnected Connect Fail",
        ConnectServerFailure = "GateSocketClient ConnectServer ConnectIndex={0} Exception={1}",
        Disconnected = "GateSocketClient OnDisconnected ConnectIndex={0} server={1} Protocal={2}",
        LoginState = "GateSocketClient OnDisconnected AppConst.GateLoginState=",
    };

    /// <summary>
    /// Every required property has to be named in this initializer or it does not compile. Most
    /// texts end in "=" or a similar mark because the caller appends the exception message, object
    /// name or index. For example, "GateSocketClient" and "OnConnect" give "GateSocketClient
    /// OnConnect Exception = ".
    /// </summary>
    static SocketClientTexts Make(string n, string onConnected) => new()
    {
        WaitConnectedFail = "",
        ConnectServerFailure = "",
        Disconnected = "",
        LoginState = "",
        OnConnectedSocketException = n + " " + onConnected + " SocketException = ",
        OnConnectedException = n + " " + onConnected + " Exception = ",
        OnReadNoClient = n + " OnRead Return tcpClient = null or !tcpClient.Connected stc.ConnectIndex = ",
        OnReadDisposed = n + " OnRead ObjectDisposedException=",
        OnReadException = n + " OnRead OnDisconnected Exception=",
        NotConnected = n + " tcpClient.connected----->>false",
        WriteMessageNotConnectedReason = " " + n + ":WriteMessage write message but not connected ",
        WriteMessageDisposed = n + " WriteMessage ObjectDisposedException = ",
        WriteMessageException = n + " WriteMessage Exception = ",
        OnWriteNotConnectedReason = " " + n + ":OnWrite write message but not connected ",
        OnWriteDisposed = n + " OnWrite ObjectDisposedException = ",
        OnWriteException = n + " OnWrite--->>>",
    };
}
