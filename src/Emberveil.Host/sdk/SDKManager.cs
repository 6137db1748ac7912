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

    /// <summary>The game's store package identifier, passed to the store-page operations (a setting).</summary>
    public static string StorePackageId { get; set; } = "";

    /// <summary>Sends an envelope to the plug-in; without a bridge nothing is sent.</summary>
    public void SendMessageToSDK(int messageType, object? messageObj)
    {
        if (_SDKBase == null) return;
        _SDKBase.CallSDKFunc(SDKEnvelope.Build(messageType, messageObj));
    }

    /// <summary>The entry point the plug-in calls with one envelope text (on the main thread).</summary>
    public void ReceiveMessageFromSDK(string message)
    {
        SDKEnvelope.Dispatch(message);
    }
}
