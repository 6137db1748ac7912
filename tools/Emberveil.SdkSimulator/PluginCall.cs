namespace Emberveil.SdkSimulator;

/// <summary>One call the plug-in received: "member.method" (or "envelope.N" for an envelope) and its arguments.</summary>
public sealed record PluginCall(string Name, object?[] Arguments)
{
    public int ArgumentCount => Arguments.Length;
}
