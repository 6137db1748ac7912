namespace Emberveil.Host;

/// <summary>Connection event codes and disconnect reasons shared by the host and the scripts.</summary>
public static class Protocal
{
    public const int Connected = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int ConnectFail = 105;
    public const int BackToLoginScene = 106;
    public const int ReConnectGate = 107;
    public const int Close = 108;
    public const int ActiveInvalid = 109;
    public const int ConnectAccountFailed = 110;
    public const int ConnectGateFailed = 111;
}
