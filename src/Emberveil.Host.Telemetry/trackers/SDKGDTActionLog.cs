namespace Emberveil.Host;

/// <summary>The GDT action log (Android), through the plug-in object `mGDTActionLog`; told purchase prices unchanged.</summary>
public class SDKGDTActionLog : SDKActionLogTracker<SDKGDTActionLog>
{
    protected override string MemberName => "mGDTActionLog";
    protected override int PriceSent(int price) => price;
}
