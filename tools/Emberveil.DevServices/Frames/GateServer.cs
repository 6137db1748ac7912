namespace Emberveil.DevServices;

/// <summary>The gate server stand-in.</summary>
public sealed class GateServer() : FrameServer("gate");
