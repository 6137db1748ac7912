namespace Emberveil.Host;

/// <summary>
/// What the bridges ask of the data-centre wrapper, which joins the build with the telemetry work: its application
/// id and abroad flag, the channel and advertising-id hand-over after the data-centre channel is set, and the
/// desktop's data-centre start. Until then the id is empty, the flag false and the hand-overs do nothing.
/// </summary>
public static class SDKOrrinDataSeam
{
    public static Func<string>? AppId { get; set; }
    public static Func<bool>? Abroad { get; set; }
    /// <summary>`OrrinDataCNSetChannel` and then `OrrinDataCNSetOaid`, each with the bridge.</summary>
    public static Action<SDKBase>? SetChannel { get; set; }
    public static Action<SDKBase>? SetOaid { get; set; }
    /// <summary>The desktop bridge's `InitSDKOrrinData` (data-centre client start and activation event).</summary>
    public static Action<SDKBase>? InitDesktop { get; set; }
    /// <summary>The desktop bridge's `LogEvent`: the data-centre client's event.</summary>
    public static Action<string, Dictionary<string, string>>? LogEvent { get; set; }

    public static string ApplicationId => AppId?.Invoke() ?? "";
    public static bool IsAbroad => Abroad?.Invoke() ?? false;
}
