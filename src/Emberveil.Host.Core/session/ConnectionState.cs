namespace Emberveil.Host;

/// <summary>
/// The game-server connection and login state of one run: the address, port and connection index the scripts
/// choose, and the progress the socket layer and the scripts record. Written by the network module and the
/// scripts; read through <see cref="AppConst"/>.
/// </summary>
public sealed class ConnectionState
{
    public string SocketAddress = "";
    public int SocketPort;
    public LoginTypeEnum LoginType = LoginTypeEnum.Release;
    public int AccountConnectStart;
    public int GateConnectStart = 200000000;
    public int AccountReConnectCount;
    public int GateReConnectCount;
    public int ConnectIndex;
    public bool Reconnecting;
    public bool ReceiveRequestEnterGame;
    public AccountLoginStepEnum AccountLoginState = AccountLoginStepEnum.None;
    public GateLoginStepEnum GateLoginState = GateLoginStepEnum.None;

    /// <summary>Back to the start of a login; the first indices of the account and gate connections stay.</summary>
    public void ResetForLogin()
    {
        Reconnecting = false;
        ReceiveRequestEnterGame = false;
        SocketPort = 0;
        ConnectIndex = 0;
        AccountReConnectCount = 0;
        GateReConnectCount = 0;
        AccountLoginState = AccountLoginStepEnum.None;
        GateLoginState = GateLoginStepEnum.None;
        SocketAddress = "";
        LoginType = LoginTypeEnum.Release;
    }
}
