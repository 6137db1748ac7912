using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.SdkSimulator;

namespace Emberveil.Player;

/// <summary>
/// `--sdk-sim android|ios`: the simulated plug-in in place of the phone's, with the bridge of that platform on the
/// desktop. Android gets the host class and its objects, iOS the envelope entry.
/// </summary>
public static class SdkSimulation
{
    public static SdkSimulator.SdkSimulator? Current { get; private set; }

    /// <summary>The simulated plug-in's calls so far, names and argument counts (none without the simulator).</summary>
    public static IEnumerable<(string Name, int ArgumentCount)> Calls =>
        Current?.Calls.Select(c => (c.Name, c.ArgumentCount)) ?? [];

    /// <summary>The calls of methods the simulated plug-in does not have, by name and argument count.</summary>
    public static IEnumerable<(string Name, int ArgumentCount)> UnknownCalls =>
        Current?.UnknownCalls.Select(c => (c.Name, c.ArgumentCount)) ?? [];

    /// <summary>Why the options cannot be played in this build, or null: this one has the simulator.</summary>
    public static string? Unavailable(PlayerOptions options) => null;

    /// <summary>Call after the engine has booted: the engine's reboot drops the simulated host class.</summary>
    public static void Install(PlayerOptions options)
    {
        Current = null;
        JavaHashMaps.Create = null;
        // the desktop and the editor use the desktop's platform services; the simulated Android plug-in its own
        PlatformSdk.PlatformType = options.SdkSim == SimulatedPlatform.Android ? PlatformType.Android : PlatformType.Local;
        if (options.SdkSim is not SimulatedPlatform platform) return;
        var answers = options.SdkSimAnswers != null ? SimAnswers.Load(options.SdkSimAnswers) : SimAnswers.Defaults();
        var simulator = SdkSimulator.SdkSimulator.Install(platform, answers);
        if (platform == SimulatedPlatform.IOS)
        {
            SDKForIOS.NativeEntry = simulator.ReceiveFromGame;
            SDKManager.CreateBridge = () => new SDKForIOS();
        }
        else
        {
            SDKManager.CreateBridge = () => new SDKForAndroid();
            // the data-centre events travel as platform hash maps, which the simulated plug-in makes
            JavaHashMaps.Create = simulator.NewHashMap;
        }
        Current = simulator;
        EngineLog.Info("the SDK plug-in is simulated: " + platform);
    }
}
