namespace Emberveil.DevServices;

/// <summary>How the stand-in's address lookup misbehaves: not JSON, no "data", status 500, or no answer at all.</summary>
public enum IpFault
{
    None,
    NoJson,
    NoData,
    Status500,
    Stall,
}
