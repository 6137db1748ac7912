namespace Emberveil.SdkSimulator;

/// <summary>
/// One answer to a request: an envelope of <see cref="MessageType"/> carrying <see cref="Record"/> (JSON text), or
/// <see cref="Raw"/> sent as the whole text (malformed answers). Sent <see cref="Frames"/> frames later (0: the next
/// frame), from another thread when <see cref="OtherThread"/>. An answer of the platform-service class goes to a
/// callback instead: <see cref="Callback"/> ("SDKMarlowGame2:OnRelogin", or a method name of that object), else the
/// callback path the call carried; <see cref="Record"/> (or <see cref="Raw"/>) is then the text it is called with.
/// </summary>
public sealed record SimAnswer(int MessageType, string Record, string? Raw = null, int Frames = 0, bool OtherThread = false, string? Callback = null);
