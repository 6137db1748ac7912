using Emberveil.Engine;

namespace Emberveil.Host;

public partial class SDKManager
{
    /// <summary>
    /// Creates the platform bridge: Android on Android, iOS on iOS, the desktop one on the desktop and in the editor,
    /// unless <see cref="CreateBridge"/> (the simulated plug-in, tests) chooses. Calling it again replaces the bridge.
    /// </summary>
    public override void Startup()
    {
        _SDKBase = CreateBridge != null ? CreateBridge() : Application.Platform switch
        {
            RuntimePlatform.Android => new SDKForAndroid(),
            RuntimePlatform.IPhonePlayer => new SDKForIOS(),
            _ => new SDKForWindows(),
        };
    }

    /// <summary>The data-centre wrapper the bridges hand over to; the telemetry module links its own at start.</summary>
    public static IDataCentreLink DataCentre { get; set; } = IDataCentreLink.None;

    /// <summary>When set, how <see cref="Startup"/> makes the bridge; a null result means no bridge.</summary>
    public static Func<SDKBase?>? CreateBridge { get; set; }

    static SDKManager() { Engine.Engine.Resetting += () => CreateBridge = null; }

    /// <summary>The game's store package identifier, passed to the store-page operations (the setting "StorePackageId"; host code only).</summary>
    internal static string StorePackageId => ConfigCatalogue.StorePackageId.Value;

    /// <summary>The desktop build's package identifier (the setting "DesktopPackageId"; host code only).</summary>
    internal static string DesktopPackageId => ConfigCatalogue.DesktopPackageId.Value;

    /// <summary>Sends an envelope to the plug-in; without a bridge nothing is sent.</summary>
    public void SendMessageToSDK(int messageType, object? messageObj)
    {
        if (_SDKBase != null) SDKMessaging.Send(_SDKBase, messageType, messageObj);
    }

    /// <summary>The envelope text for a message and its record (a ready JSON string is used as it stands); empty on failure.</summary>
    public string ConvertObjectToJson(int messageType, object? messageObj) => SDKMessaging.ConvertObjectToJson(messageType, messageObj);

    /// <summary>A record read from its JSON text; none when it cannot be read.</summary>
    public T? ConvertJsonToObject<T>(string message) => SDKJson.Read<T>(message);

    /// <summary>The entry point the plug-in calls with one envelope text (on the main thread).</summary>
    public void ReceiveMessageFromSDK(string message) => SDKMessaging.Receive(message);
}
