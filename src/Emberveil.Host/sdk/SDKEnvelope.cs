using System.Text.Json;

namespace Emberveil.Host;

/// <summary>
/// The JSON envelope exchanged with the plug-in: {"messageType":N,"messageObj":"&lt;record JSON&gt;"}. The message
/// catalogue and its handlers come with the SDK bridge work; until then a received envelope is only logged.
/// </summary>
public static class SDKEnvelope
{
    public static string Build(int messageType, object? messageObj)
    {
        // a ready string is used as it stands; anything else, a missing record included ("null"), is serialised
        string body = messageObj as string ?? JsonSerializer.Serialize(messageObj, messageObj?.GetType() ?? typeof(object));
        return "{\"messageType\":" + messageType + ",\"messageObj\":" + JsonSerializer.Serialize(body) + "}";
    }

    public static void Dispatch(string message)
    {
        DebugEx.Log("ReceiveMessageFromSDK " + message);
    }
}
