using System.Text.Json;

namespace Emberveil.Host;

/// <summary>
/// The JSON envelope exchanged with the plug-in: {"messageType":N,"messageObj":"&lt;record JSON&gt;"}. The message
/// catalogue and its handlers come with the SDK bridge work; until then a received envelope is only logged.
/// </summary>
public static class SDKEnvelope
{
    // records are plain classes whose public fields are the members, in declaration order
    static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true, Encoder = PlainEscapes };

    // quotes inside the embedded record are written as \" and text stays as it is (no HTML-safe \u escapes):
    // the envelope travels to the plug-in, never into a web page
    static System.Text.Encodings.Web.JavaScriptEncoder PlainEscapes => System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static string Build(int messageType, object? messageObj)
    {
        // a ready string is used as it stands; anything else, a missing record included ("null"), is serialised
        string body = messageObj as string ?? JsonSerializer.Serialize(messageObj, messageObj?.GetType() ?? typeof(object), RecordOptions);
        return "{\"messageType\":" + messageType + ",\"messageObj\":" + JsonSerializer.Serialize(body, RecordOptions) + "}";
    }

    /// <summary>A record from its JSON text; members looked up by name, absent ones left at their defaults; none when unreadable.</summary>
    public static T? ReadRecord<T>(string? json)
    {
        try { return JsonSerializer.Deserialize<T>(json ?? "", RecordOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            DebugEx.LogError("SDK record unreadable: " + typeof(T).Name + " " + e.Message);
            return default;
        }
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
