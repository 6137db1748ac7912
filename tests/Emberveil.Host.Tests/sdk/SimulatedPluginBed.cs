/*
 * Gives tests a running SDKManager whose plug-in side is a simulator. Start applies the settings,
 * points the static hooks at a new simulator, starts the bridge of the chosen platform and steps
 * three frames. Tests then trigger SDK calls and read them back through NewCalls, which uses _seen
 * as a mark into Simulator.Calls, so Start has to run before it.
 */
using System.Collections;
using System.Text.Json;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.SdkSimulator;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>A host with the simulated plug-in, a channel list and a started bridge; the calls of the set-up are forgotten.</summary>
public abstract class SimulatedPluginBed : HostTestBase
{
    protected SdkSimulator.SdkSimulator Simulator { get; private set; } = null!;
    /// <summary>
    /// Number of entries in Simulator.Calls already looked at; NewCalls skips that many.
    /// </summary>
    int _seen;

    protected SDKManager Start(SimulatedPlatform platform, string channel, SimAnswers? answers = null, params (string, string)[] settings)
    {
        AppConfig.FromValues(settings.Append(("ChannelList", channel)).ToArray()).Apply();
        Simulator = SdkSimulator.SdkSimulator.Install(platform, answers);
        // The hooks are set before the manager starts, because the start already makes plug-in
        // calls and these must reach this simulator.
        JavaHashMaps.Create = Simulator.NewHashMap;
        if (platform == SimulatedPlatform.IOS) SDKForIOS.NativeEntry = Simulator.ReceiveFromGame;
        SDKManager.CreateBridge = platform == SimulatedPlatform.Android ? () => new SDKForAndroid() : () => new SDKForIOS();
        var sdk = SDKManager.Instance!;
        sdk.Startup();
        _ = ChannelManager.Instance;
        for (int i = 0; i < 3; i++) Engine.Engine.Step();
        Forget();
        return sdk;
    }

    public override void Dispose()
    {
        // The hook is static and would otherwise keep handing later tests maps of this test's
        // simulator.
        JavaHashMaps.Create = null;
        base.Dispose();
    }

    protected void Forget() => _seen = Simulator.Calls.Count;

    /// <summary>The plug-in calls since the last look, as "member.method(arguments)"; envelopes as "envelope.N record".</summary>
    protected string[] NewCalls()
    {
        // A message to the plug-in is recorded twice, as ReceiveMessageFromGame and as envelope.N;
        // only the second is kept, so it shows up once.
        var calls = Simulator.Calls.Skip(_seen).Where(c => !c.Name.EndsWith(".ReceiveMessageFromGame", StringComparison.Ordinal)).Select(Show).ToArray();
        Forget();
        return calls;
    }

    static string Show(PluginCall call)
    {
        if (call.Name.StartsWith("envelope.", StringComparison.Ordinal))
        {
            // The envelope's messageObj is itself a string of JSON, and GetString throws if it is
            // anything else.
            using var document = JsonDocument.Parse((string)call.Arguments[0]!);
            return call.Name + " " + document.RootElement.GetProperty("messageObj").GetString();
        }
        return call.Name + "(" + string.Join(", ", call.Arguments.Select(ShowValue)) + ")";
    }

    /// <summary>
    /// The string arm must precede the IEnumerable one: a string is also a sequence of characters,
    /// so "abc" would otherwise show as [a,b,c].
    /// </summary>
    static string ShowValue(object? value) => value switch
    {
        null => "nil",
        string s => s,
        IEnumerable list => "[" + string.Join(",", list.Cast<object>()) + "]",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
    };
}
