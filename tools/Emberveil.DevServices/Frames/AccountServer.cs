namespace Emberveil.DevServices;

/// <summary>The account server stand-in.</summary>
public sealed class AccountServer() : FrameServer("account")
{
    public const int DefaultPort = 8761;
}
