using System.Text.Json;

namespace Emberveil.Host;

/// <summary>
/// The JSON of the platform layer's records and the result rule of every plug-in result and callback answer:
/// a <see cref="P_CommonResult"/> whose empty `err_msg` means success and whose `data` is the payload.
/// </summary>
public static class PlatformJson
{
    public const string CallbackErrorPrefix = "sdk callback error: ";

    // the same member and escaping conventions as the plug-in's envelopes
    public static string Write(object record) => JsonSerializer.Serialize(record, record.GetType(), SDKJson.Options);

    /// <summary>The record of that type from its text; none for empty or unreadable text (callers say what failed, never the text).</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        return SDKJson.TryDeserialize(text, typeof(T), out var value) ? value as T : null;
    }

    /// <summary>The text a local answer carries: the payload as the `data` of a successful result.</summary>
    public static string Success(string payload) => Write(new P_CommonResult { data = payload });

    /// <summary>
    /// The result rule. True with the payload for a result with empty `err_msg`; false with the error text
    /// otherwise: the plug-in's `err_msg`, or a description (length only) of a text that is no result.
    /// </summary>
    public static bool TryOpen(string? text, out string payload, out string error)
    {
        payload = "";
        var result = Read<P_CommonResult>(text);
        if (result == null)
        {
            error = "not a platform result [" + (text?.Length ?? 0) + " characters]";
            return false;
        }
        if (!string.IsNullOrEmpty(result.err_msg))
        {
            error = result.err_msg;
            return false;
        }
        error = "";
        payload = result.data ?? "";
        return true;
    }

    /// <summary>The result rule with a failure logged: "sdk callback error: ", the error, and the method in brackets.</summary>
    public static bool TryOpenLogged(string? text, string method, out string payload, out string error)
    {
        if (TryOpen(text, out payload, out error)) return true;
        LogCallbackError(error, method);
        return false;
    }

    public static void LogCallbackError(string error, string method) => DebugEx.LogError(CallbackErrorPrefix + error + " (" + method + ")");
}
