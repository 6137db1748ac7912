/*
 * Turns purchase, login and data-centre calls into typed message records and sends them to the
 * native side. Send gives SDKMessaging the record and this bridge, and the finished text comes
 * back through CallSDKFunc to NativeEntry. That entry is static, so it is shared by all instances
 * and has to be set before the first message. Ad volume and mute skip the envelope and go directly
 * to the ad wrapper.
 */
namespace Emberveil.Host;

/// <summary>
/// The iOS bridge: everything facing the plug-in goes out as an envelope through one native entry. No native
/// entry exists on the desktop; the simulated plug-in sets one.
/// </summary>
public class SDKForIOS : SDKBase
{
    static readonly string AppStore = nameof(ChannelIDEnum.AppStore);

    /// <summary>Where <see cref="CallSDKFunc"/> hands each envelope text; none drops it.</summary>
    public static Action<string>? NativeEntry { get; set; }

    /// <summary>
    /// An explicit static constructor runs before the first use of the type, so the reset handler
    /// is registered before anyone can set NativeEntry. After a reset the entry must be set again.
    /// </summary>
    static SDKForIOS() { Engine.Engine.Resetting += () => NativeEntry = null; }

    public override void CallSDKFunc(string message)
    {
        // An exception from the entry is logged and goes no further; the envelope is lost.
        try { NativeEntry?.Invoke(message); }
        catch (Exception e) { DebugEx.LogError(e.Message); }
    }

    /// <summary>
    /// Replaces the fixed non-empty default of SDKBase with empty text.
    /// </summary>
    public override string GetDeviceUUID() => "";
    public override string GetSystemVersion() => "";
    /// <summary>
    /// A build with the AppStore list lacks OrrinData and gives "AppStore"; one with the CNChannel
    /// list gives "AppStore|AppStore".
    /// </summary>
    public override string GetChannelID() => InChannel(SDKTypeEnum.OrrinData) ? AppStore + "|" + AppStore : AppStore;
    public override string GetVersionName() => "1.0.0";
    public override string CNChannelGetThirdChannel() => AppConst.IOSChannelCNChannel;

    public override void QueryCachePurchases() => Send(SDKMessageEnum.Game2SDK_QueryCachePurchases, new QueryCachePurchases { a = 1 });
    /// <summary>
    /// Carries the same single field as PayPurchases; the message type alone tells the two apart.
    /// </summary>
    public override void RequestPayPurchases(string productId) => Send(SDKMessageEnum.Game2SDK_RequestPayPurchases, new Game2SDKRequestPayPurchases { productId = productId });
    public override void PayPurchases(string productId) => Send(SDKMessageEnum.Game2SDK_PayPurchases, new Game2SDKPayPurchases { productId = productId });

    public override void ConsumePurchases(string productId, string token, string orderId) =>
        Send(SDKMessageEnum.Game2SDK_ConsumePurchases, new Game2SDKConsumePurchases { productId = productId, transactionReceipt = token, orderId = orderId });

    /// <summary>
    /// A null array is sent as an empty list, and the ids are copied, so later changes to the
    /// caller's array do not affect the record.
    /// </summary>
    public override void QueryProductInfos(string[] productIds) =>
        Send(SDKMessageEnum.Game2SDK_QueryProductInfos, new Game2SDKQueryProductInfos { productIds = new List<string>(productIds ?? Array.Empty<string>()) });

    public override void CNChannelRequestPayPurchases(string channelUid, string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney) =>
        Send(SDKMessageEnum.Game2SDK_CNChannelRequestPayPurchases, new Game2SDKCNChannelRequestPayPurchases
        {
            roleName = roleName, serverName = serverName, orderId = orderId, payFee = payFee, goldNum = goldNum,
            productName = productName, productId = productId, extendInfo = extendInfo, ServerId = ServerId,
            roleId = roleId, roleLevel = roleLevel, roleMoney = roleMoney,
        });

    /// <summary>
    /// Sends the doubled form without a channel check, unlike GetChannelID.
    /// </summary>
    public override void InitSDKOrrinData() => SendInitOrrinData(AppStore + "|" + AppStore);

    /// <summary>The account login goes to the trackers' rows first, then the plug-in hears of it.</summary>
    public override void AccountLogin(int accountId, string accountName)
    {
        // If a row throws out of the base call, the envelope below is not sent.
        base.AccountLogin(accountId, accountName);
        Send(SDKMessageEnum.Game2SDK_AccountLogin, new Game2SDKAccountLoginMessage());
    }

    public override void SetAdsVolumn(float volume)
    {
        if (InChannel(SDKTypeEnum.GoogleAds)) SDKGoogleAds.Instance?.SetAdsVolume(volume);
    }

    public override void SetAdsMuted(bool value)
    {
        if (InChannel(SDKTypeEnum.GoogleAds)) SDKGoogleAds.Instance?.SetAdsMuted(value);
    }

    /// <summary>
    /// Passing this bridge along is what brings the envelope back to its own CallSDKFunc.
    /// </summary>
    void Send(SDKMessageEnum type, object record) => SDKMessaging.Send(this, (int)type, record);
}
