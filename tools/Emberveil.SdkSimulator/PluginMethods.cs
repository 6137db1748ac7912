namespace Emberveil.SdkSimulator;

/// <summary>
/// Every method the host calls on the plug-in: per static member of the host class, and the static methods of the
/// platform-service class. The plug-in objects accept any call and record it; a call named here is answered as
/// the plug-in's, any other is recorded as unknown, so a misspelt host call shows in the run's summary. A host test
/// reads the call sites in src/ and fails when one is missing here or an entry is called nowhere.
/// </summary>
public static class PluginMethods
{
    public static readonly IReadOnlyDictionary<string, string[]> ByMember = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["mInstActivity"] = ["getPackageName"],
        ["mInstInteraction"] = ["ReceiveMessageFromGame"],
        ["mInstCommonUtils"] =
        [
            "GetCPUName", "GetModelName", "GetManuFacturerName", "getVersionName", "getVersionCode", "getChannelCN",
            "launchAppDetail", "inAppReview", "DownloadApp", "OpenWebView",
        ],
        ["mInstDataInSD"] = ["getDeviceUUID", "getLastLoginPlatform", "saveLastLoginPlatform", "getGoogleID", "getVantorID"],
        ["mInstOrrinDataCN"] =
        [
            "getOSSystem", "getDeviceImei", "getDeviceId", "getPlayerArea", "getAdId", "getAdChannel", "getPlanId",
            "setPlanId", "setOaid", "PlatformLogin", "PlatformCreateRole", "PlatformEnterGame", "PlatformUpdateLevel",
        ],
        ["mOaidBridge"] = ["GetOaid"],
        ["mMarlow"] =
        [
            "GetThirdChannel", "GetSubpackage", "Login", "SwitchAccount", "ExitApp", "Pay", "SetBaseData", "OnCreateRole",
            "OnLogin", "OnUpdateLevel", "OnEvent", "RequestAd", "ShowAd", "ExitAd",
        ],
        ["mPushService"] = ["Init"],
        ["mKuaishou"] = ["OnRegister", "OnPurchase", "OnGameCreateRole", "OnUpdateLevel", "On2dayStay", "On3dayStay", "OnWeekStay"],
        ["mRangersLog"] = ["OnRegister", "OnPurchase", "OnEvent", "OnEventLogin", "OnEventUpdateLevel"],
        ["mGDTActionLog"] = ["OnRegister", "OnPurchase", "OnEvent"],
        ["mGameBilling"] =
        [
            "InitGameBilling", "QueryHistoryPurchases", "QueryCachePurchases", "RequestPayPurchases", "PayPurchases",
            "ConsumePurchases", "QueryProductInfos",
        ],
        ["mGameSignIn"] = ["initGameSignIn", "googleSignIn", "googleSignOutThenSignIn"],
        ["mGameVantor"] = ["vantorCNPay", "initVantorCN"],
    };

    /// <summary>The static methods of the platform-service class (<see cref="SimulatedMyPlatform"/>).</summary>
    public static readonly string[] MyPlatform =
    [
        "Login", "SwitchAccount", "Pay", "GetMainChannel", "GetSubChannel", "GetLoginChannel", "GetPackageName", "GetPlanID",
        "GetAdChannel", "GetCurrency", "GetDevicePushId", "GetDeviceIdfa", "GetDeviceId", "GetDeviceInfo",
        "GetTwoLetterISOLanguageName", "GetTwoLetterISORegionName", "GetNotchScreenSize", "GetMainServerUrl", "OpenUrlInApp",
        "GameInitSuccess", "GetGameConfig", "SdkExit", "DoPackageUpdate", "GetCustomerServiceAddress", "SubmitUinfo", "LogEvent",
        "GetClipBoardString", "RateApp", "ShowAdVideo", "invokeNativeCommon",
    ];

    /// <summary>Whether the host is meant to call that method on that member.</summary>
    public static bool Knows(string member, string method) =>
        ByMember.TryGetValue(member, out var methods) && Array.IndexOf(methods, method) >= 0;
}
