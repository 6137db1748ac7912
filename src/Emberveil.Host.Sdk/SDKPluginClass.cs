using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The plug-in's host class on Android. Android-only steps ask whether this class is present rather than which
/// platform runs, so the same code runs under the simulated plug-in on the desktop.
/// </summary>
public static class SDKPluginClass
{
    public const string HostClassName = "com.mlvt.emberveillib.MainActivity";

    /// <summary>Static members for the store billing, Google sign-in and CN account objects, which the host class of a full plug-in offers beside the others.</summary>
    public const string GameBillingMember = "mGameBilling";
    public const string GameSignInMember = "mGameSignIn";
    public const string GameVantorMember = "mGameVantor";

    public static bool IsPresent => AndroidClasses.IsRegistered(HostClassName);

    /// <summary>A static member of the host class; none when the class or the member is absent.</summary>
    public static AndroidObject? Member(string name) =>
        IsPresent ? AndroidClasses.Find(HostClassName).GetStatic<AndroidObject>(name) : null;
}
