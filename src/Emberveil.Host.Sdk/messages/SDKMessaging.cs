namespace Emberveil.Host;

/// <summary>The send and receive steps of the SDK manager, with their log texts.</summary>
public static class SDKMessaging
{
    /// <summary>The envelope text, or the empty string (logged) when the record cannot be serialised.</summary>
    public static string ConvertObjectToJson(int messageType, object? messageObj)
    {
        try { return SDKJson.Envelope(messageType, messageObj); }
        catch (Exception e)
        {
            DebugEx.LogError("ConvertObjectToJson error " + e.Message);
            return "";
        }
    }

    /// <summary>Builds the envelope and hands it to the bridge; an empty text is not sent.</summary>
    public static void Send(SDKBase bridge, int messageType, object? messageObj)
    {
        string text = ConvertObjectToJson(messageType, messageObj);
        if (string.IsNullOrEmpty(text))
        {
            DebugEx.LogWarning("SendMessageToSDK messageType ConvertObjectToJson Fail");
            return;
        }
        bridge.CallSDKFunc(text);
    }

    /// <summary>Parses one envelope and carries its record out. Never throws: a failing record is logged with its number.</summary>
    public static void Receive(string? message)
    {
        var envelope = SDKJson.Read(message, typeof(SDKBaseMessage), null) as SDKBaseMessage;
        if (envelope == null)
        {
            DebugEx.LogError("Game ReceiveMessageFromSDK baseMessageObj == null, message=" + SDKJson.Describe(message, null));
            return;
        }
        var record = envelope.GetReceiveMessageObj();
        if (record == null) return;
        try { record.Excute(); }
        catch (Exception e)
        {
            DebugEx.LogError("Excute failed for messageType " + envelope.messageType + ": " + e.GetType().Name);
        }
    }
}
