namespace Emberveil.Engine;

/// <summary>The network the device reports: none, a mobile data network, or a local-area (Wi-Fi, wired) one.</summary>
public enum NetworkKind
{
    None = 0,
    Mobile = 1,
    LocalArea = 2,
}
