namespace Emberveil.Host;

public partial class SDKManager
{
    /// <summary>Creates the platform bridge. The desktop and simulated platforms have none yet, so every operation gives the empty result.</summary>
    public override void Startup()
    {
        _SDKBase = CreateBridge?.Invoke();
    }

    /// <summary>How <see cref="Startup"/> makes the bridge for this platform; null means no bridge.</summary>
    public static Func<SDKBase?>? CreateBridge { get; set; }

    /// <summary>The game's store package identifier, passed to the store-page operations (the setting "StorePackageId"; host code only).</summary>
    internal static string StorePackageId => ConfigCatalogue.StorePackageId.Value;

    /// <summary>Sends an envelope to the plug-in; without a bridge nothing is sent.</summary>
    public void SendMessageToSDK(int messageType, object? messageObj)
    {
        if (_SDKBase == null) return;
        _SDKBase.CallSDKFunc(SDKEnvelope.Build(messageType, messageObj));
    }

    /// <summary>The envelope text for a message and its record (a ready JSON string is used as it stands).</summary>
    public string ConvertObjectToJson(int messageType, object? messageObj) => SDKEnvelope.Build(messageType, messageObj);

    /// <summary>A record read from its JSON text; none when it cannot be read.</summary>
    public T? ConvertJsonToObject<T>(string message) => SDKEnvelope.ReadRecord<T>(message);

    /// <summary>The entry point the plug-in calls with one envelope text (on the main thread).</summary>
    public void ReceiveMessageFromSDK(string message)
    {
        SDKEnvelope.Dispatch(message);
    }
}
