using Emberveil.Engine;

namespace Emberveil.SdkSimulator;

/// <summary>One plug-in object: every method called on it goes to the simulator, which records and answers it.</summary>
sealed class RecordingStandIn
{
    public RecordingStandIn(SdkSimulator simulator, string member)
    {
        StandIn = new AndroidStandIn(member);
        foreach (var method in Methods)
            StandIn.On(method, args => simulator.Received(new PluginCall(member + "." + method, args)));
    }

    public AndroidStandIn StandIn { get; }

    // the stand-in facility answers only methods it knows, so each object knows every method the host calls
    static readonly string[] Methods =
    {
        "ReceiveMessageFromGame", "GetCPUName", "GetModelName", "GetManuFacturerName", "getDeviceUUID", "getLastLoginPlatform",
        "saveLastLoginPlatform", "getGoogleID", "getVantorID", "getOSSystem", "getDeviceImei", "getDeviceId", "getPlayerArea",
        "getAdId", "getAdChannel", "getPlanId", "getPackageName", "getVersionName", "getVersionCode", "getChannelCN",
        "launchAppDetail", "inAppReview", "DownloadApp", "OpenWebView", "InitGameBilling", "QueryHistoryPurchases",
        "QueryCachePurchases", "RequestPayPurchases", "PayPurchases", "ConsumePurchases", "QueryProductInfos", "vantorCNPay",
        "initGameSignIn", "googleSignIn", "googleSignOutThenSignIn", "initVantorCN", "GetThirdChannel", "GetSubpackage",
        "Login", "SwitchAccount", "ExitApp", "Pay", "SetBaseData", "OnCreateRole", "OnLogin", "OnUpdateLevel", "OnEvent",
        "RequestAd", "ShowAd", "ExitAd", "Init", "getOaid",
    };
}
