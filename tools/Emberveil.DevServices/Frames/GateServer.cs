namespace Emberveil.DevServices;

/// <summary>The gate server stand-in.</summary>
public sealed class GateServer() : FrameServer("gate")
{
    public const int DefaultPort = 8762;
}
