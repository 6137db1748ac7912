using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>A shipping build has no simulated SDK plug-in: the desktop's platform services only.</summary>
public static class SdkSimulation
{
    public static IEnumerable<(string Name, int ArgumentCount)> Calls => [];

    public static IEnumerable<(string Name, int ArgumentCount)> UnknownCalls => [];

    public static string? Unavailable(PlayerOptions options) => options.SdkSim == null ? null
        : "--sdk-sim: this build has no SDK simulator (it was built with -p:DevServices=false); use a development build";

    public static void Install(PlayerOptions options) => PlatformSdk.PlatformType = PlatformType.Local;
}
