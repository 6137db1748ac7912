/*
 * Forwards store, sign-in and payment requests to Java plug-in objects, naming the Java method as
 * text. Each request returns nothing, so no outcome reaches the caller here. Two methods do more
 * than forward: one switches the active sign-in settings to the CN channel's before passing them
 * on, the other builds and stores the channel id before reporting it.
 */
namespace Emberveil.Host;

public partial class SDKForAndroid
{
    /// <summary>
    /// Without the billing object the call is skipped silently, and the caller is not told.
    /// </summary>
    public override void InitGooglePlayBilling() => _JavaGameBillingObject?.Call("InitGameBilling");
    public override void QueryHistoryPurchases() => _JavaGameBillingObject?.Call("QueryHistoryPurchases");
    public override void QueryCachePurchases() => _JavaGameBillingObject?.Call("QueryCachePurchases");
    public override void RequestPayPurchases(string productId) => _JavaGameBillingObject?.Call("RequestPayPurchases", productId);
    public override void PayPurchases(string productId) => _JavaGameBillingObject?.Call("PayPurchases", productId);
    /// <summary>
    /// All three are strings matched by position, so a swap would still compile;
    /// ScriptCallbacks.ConsumePurchase takes the token first instead.
    /// </summary>
    public override void ConsumePurchases(string productId, string token, string orderId) => _JavaGameBillingObject?.Call("ConsumePurchases", productId, token, orderId);

    /// <summary>One platform string array of the same length, also when empty (a null list gives an empty array).</summary>
    public override void QueryProductInfos(string[] productIds) =>
        _JavaGameBillingObject?.Call("QueryProductInfos", new object?[] { (productIds ?? Array.Empty<string>()).ToArray() });

    public override void InitGoogleSignIn() => _JavaGameSignInObject?.Call("initGameSignIn", AppConst.GoogleRequestIdToken);
    public override void GoogleSignIn() => _JavaGameSignInObject?.Call("googleSignIn", AppConst.GoogleRequestIdToken);
    public override void GoogleSignOutThenSignIn() => _JavaGameSignInObject?.Call("googleSignOutThenSignIn", AppConst.GoogleRequestIdToken);

    public override void VantorCNRequestPayPurchases(string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo) =>
        _JavaGameVantorObject?.Call("vantorCNPay", roleName, serverName, orderId, payFee, goldNum, productName, productId, extendInfo);

    /// <summary>The CN-channel sign-in settings become the active ones (the keys stay host-side settings), then the CN account object gets its nine values.</summary>
    public override void InitVantorSignIn()
    {
        // Leaving before the copies keeps the active settings as they were when there is no
        // account object.
        if (_JavaGameVantorObject == null) return;
        AppConst.VantorAppID = AppConst.VantorAppCNChannelID;
        ConfigCatalogue.VantorAppKey.Value = ConfigCatalogue.VantorAppCNChannelKey.Value;
        AppConst.QQLoginAppID = AppConst.QQLoginAppChannelID;
        ConfigCatalogue.QQLoginAppKey.Value = ConfigCatalogue.QQLoginAppChannelKey.Value;
        AppConst.WechatLoginAppID = AppConst.WechatLoginAppChannelID;
        ConfigCatalogue.WechatLoginAppkey.Value = ConfigCatalogue.WechatLoginAppChannelkey.Value;
        ConfigCatalogue.PhoneLoginAppKey.Value = ConfigCatalogue.PhoneLoginAppChannelKey.Value;
        // Runs after the copies because it reads the active settings. The two WechatPay values are
        // not replaced above and go as already set.
        _JavaGameVantorObject.Call("initVantorCN", AppConst.VantorAppID, AppConst.VantorAppKey, AppConst.WechatLoginAppID,
            AppConst.WechatPayAppkey, AppConst.WechatLoginAppkey, AppConst.WechatPayAppID, AppConst.QQLoginAppID,
            AppConst.QQLoginAppKey, AppConst.PhoneLoginAppKey);
    }

    /// <summary>Sets the data-centre channel id (the channel SDK's third channel and sub-package when it is listed) and tells the plug-in.</summary>
    public override void InitSDKCNOrrinData(string chanenlid)
    {
        // With "7" the plain form gives "vantor|7". In the MarlowGame channel the argument is
        // ignored: "12" and "3" give "12|3", and a null Instance leaves just "|".
        channelId = InChannel(SDKTypeEnum.MarlowGame)
            ? SDKMarlowGame.Instance?.GetThirdChannel() + "|" + SDKMarlowGame.Instance?.GetSubpackage()
            : "vantor|" + chanenlid;
        // channelId is already assigned here, so the data centre calls below receive this object
        // with its new id.
        SendInitOrrinData(channelId);
        SDKManager.DataCentre.SetChannel(this);
        SDKManager.DataCentre.SetOaid(this);
    }
}
