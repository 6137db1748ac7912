namespace Emberveil.Host;

/// <summary>
/// The host's calls into the scripts' "GameCallLuaUtils" module, one named call each with its arguments in
/// order: device events and the answers of the SDK plug-in. The scripts own that module name, so this class
/// carries another one. A missing script state or function is skipped silently.
/// </summary>
public static class ScriptCallbacks
{
    public const string Module = "GameCallLuaUtils";

    /// <summary>Told of every call (function name, arguments) before it goes to the scripts; the headless summary counts them.</summary>
    public static event Action<string, object?[]>? Calling;

    static ScriptCallbacks() { Engine.Engine.Resetting += () => Calling = null; }

    /// <summary>The back key (escape on the desktop) went down.</summary>
    public static void CheckExit() => Call("CheckExit");

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    public static void ApplicationFocus(bool focused) => Call("ApplicationFocus", focused);

    /// <summary>The push service delivered its token.</summary>
    public static void OnReceiveFCMToken(string? token) => Call("OnReceiveFCMToken", token);

    public static void ShowExitPop() => Call("ShowExitPop");
    public static void OnVantorSignInCNAck(int errorCode, string? vantorTokenId, string? uID, string? loginType) => Call("OnVantorSignInCNAck", errorCode, vantorTokenId, uID, loginType);
    public static void VantorCNPayAck(int code, string? msg) => Call("VantorCNPayAck", code, msg);
    /// <summary>The platform layer's payment result, whose code is text.</summary>
    public static void VantorCNPayAck(string? code, string? msg) => Call("VantorCNPayAck", code, msg);
    public static void MarlowLogoutAck(int code) => Call("MarlowLogoutAck", code);
    public static void OnAdLoaded() => Call("OnAdLoaded");
    public static void OnAdFailedLoad() => Call("OnAdFailedLoad");
    public static void OnAdOpened() => Call("OnAdOpened");
    public static void OnAdFaildOpened() => Call("OnAdFaildOpened");
    public static void OnAdsClose() => Call("OnAdsClose");
    public static void OnUserEarnedReward() => Call("OnUserEarnedReward");
    public static void OnVantorSignInAck(int errorCode, string? vantorTokenId, string? uID) => Call("OnVantorSignInAck", errorCode, vantorTokenId, uID);
    public static void OnGoogleSignInAck(int errorCode, string? googleTokenId) => Call("OnGoogleSignInAck", errorCode, googleTokenId);
    public static void OnGameCenterSignInAck(int errorCode, string? playerID, string? publicKeyUrl, string? signature, string? salt, ulong timestamp) =>
        Call("OnGameCenterSignInAck", errorCode, playerID, publicKeyUrl, signature, salt, timestamp);
    public static void OnSignInWithAppleAck(int errorCode, string? identityToken, string? personName, string? email, string? user, int realUserStatus) =>
        Call("OnSignInWithAppleAck", errorCode, identityToken, personName, email, user, realUserStatus);
    public static void OnBillingErrorCode(string? funcName, int errorCode) => Call("OnBillingErrorCode", funcName, errorCode);
    public static void OnBillingErrorCodeIOS(int errorCode) => Call("OnBillingErrorCodeIOS", errorCode);
    public static void OnConnectGoogleBillingClientFail(bool connectState) => Call("OnConnectGoogleBillingClientFail", connectState);
    public static void CreatePurchaseIOS(string? productId, string? transactionReceipt, int transactionState, string? transactionIdentifier, string? localeCurrencyCode, int localeCurrencyPrice) =>
        Call("CreatePurchaseIOS", productId, transactionReceipt, transactionState, transactionIdentifier, localeCurrencyCode, localeCurrencyPrice);
    public static void ConsumePurchase(string? token, string? productId, string? orderId) => Call("ConsumePurchase", token, productId, orderId);
    public static void ConsumePurchaseIOS(string? productId, string? transactionReceipt, string? orderId) => Call("ConsumePurchaseIOS", productId, transactionReceipt, orderId);
    public static void QueryCachePurchasesIOS(string? productId, string? transactionReceipt, int transactionState, string? localeCurrencyCode, int localeCurrencyPrice) =>
        Call("QueryCachePurchasesIOS", productId, transactionReceipt, transactionState, localeCurrencyCode, localeCurrencyPrice);
    public static void QueryHistoryPurchases(Dictionary<string, string>? purchases) => Call("QueryHistoryPurchases", purchases);
    public static void RequestPayPurchasesIOS(string? productId, string? transactionReceipt, int transactionState, string? localeCurrencyCode, int localeCurrencyPrice) =>
        Call("RequestPayPurchasesIOS", productId, transactionReceipt, transactionState, localeCurrencyCode, localeCurrencyPrice);

    /// <summary>Calls that function of the scripts' module; the SDK's store answers come this way too.</summary>
    public static void Call(string func, params object?[] args)
    {
        Calling?.Invoke(func, args);
        LuaManager.ExistingInstance?.LuaState?.CallModuleFunction(Module, func, args);
    }
}
