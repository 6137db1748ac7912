using Emberveil.Engine;

namespace Emberveil.SdkSimulator;

/// <summary>
/// One plug-in object: every method called on it goes to the simulator, which records it by name and argument
/// count and answers it; a method <see cref="PluginMethods"/> does not list for the member is recorded as unknown.
/// </summary>
sealed class RecordingStandIn
{
    public RecordingStandIn(SdkSimulator simulator, string member)
    {
        StandIn = new AndroidStandIn(member)
        {
            AnyMethod = (method, args) => simulator.Received(new PluginCall(member + "." + method, args), PluginMethods.Knows(member, method)),
        };
    }

    public AndroidStandIn StandIn { get; }
}
