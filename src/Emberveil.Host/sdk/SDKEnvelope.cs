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

    /// <summary>Notes the arrival by message number only: records from the plug-in can carry sign-in tokens and order data.</summary>
    public static void Dispatch(string? message)
    {
        DebugEx.Log("ReceiveMessageFromSDK messageType=" + MessageType(message));
    }

    /// <summary>The envelope's "messageType", or "?" when the text is not an envelope.</summary>
    static string MessageType(string? message)
    {
        try
        {
            using var document = JsonDocument.Parse(message ?? "");
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("messageType", out var type) && type.ValueKind == JsonValueKind.Number
                ? type.GetRawText()
                : "?";
        }
        catch (JsonException) { return "?"; }
    }
}
