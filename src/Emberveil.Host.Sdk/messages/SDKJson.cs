using System.Text.Encodings.Web;
using System.Text.Json;

namespace Emberveil.Host;

/// <summary>
/// The JSON of envelopes and records: public fields (and properties) are members, written in declaration order,
/// looked up by exact name on reading. Failures never show the text, which can carry tokens and receipts: only
/// the message number and the length.
/// </summary>
public static class SDKJson
{
    public const string FormatError = "ConvertJsonToObject 格式错误";

    // quotes inside the embedded record are written as \" and text stays as it is (no HTML-safe \u escapes):
    // the envelope travels to the plug-in, never into a web page
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The envelope text: a ready string is used as it stands, anything else (none included, as "null") is serialised. Throws what the serialiser throws.</summary>
    public static string Envelope(int messageType, object? messageObj)
    {
        string body = messageObj as string ?? JsonSerializer.Serialize(messageObj, messageObj?.GetType() ?? typeof(object), Options);
        return "{\"messageType\":" + messageType + ",\"messageObj\":" + JsonSerializer.Serialize(body, Options) + "}";
    }

    /// <summary>A value of that type from its text; none for empty text (silently) or unreadable text (the format error).</summary>
    public static object? Read(string? text, Type type, int? messageType)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (TryDeserialize(text, type, out var value)) return value;
        DebugEx.LogError(FormatError + " " + Describe(text, messageType));
        return null;
    }

    /// <summary>False, without a word, when the text is not JSON of that type.</summary>
    internal static bool TryDeserialize(string text, Type type, out object? value)
    {
        try
        {
            value = JsonSerializer.Deserialize(text, type, Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = null;
            return false;
        }
    }

    public static T? Read<T>(string? text) => Read(text, typeof(T), null) is T value ? value : default;

    /// <summary>What a log line may say about a received text: its message number (when it can be read) and its length.</summary>
    public static string Describe(string? text, int? messageType) =>
        "[messageType " + (messageType?.ToString() ?? PeekMessageType(text)) + ", " + (text?.Length ?? 0) + " characters]";

    /// <summary>The digits after "messageType": in a text that did not parse, or "?".</summary>
    static string PeekMessageType(string? text)
    {
        const string key = "\"messageType\"";
        int at = text?.IndexOf(key, StringComparison.Ordinal) ?? -1;
        if (at < 0) return "?";
        int i = at + key.Length;
        while (i < text!.Length && (text[i] == ' ' || text[i] == ':')) i++;
        int start = i;
        if (i < text.Length && text[i] == '-') i++;
        while (i < text.Length && i - start < 11 && char.IsAsciiDigit(text[i])) i++;
        return i > start && text[i - 1] != '-' ? text[start..i] : "?";
    }
}
