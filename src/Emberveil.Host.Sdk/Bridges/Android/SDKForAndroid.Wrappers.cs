/*
 * Routes the Android bridge's channel, push and ad operations to their wrappers. Payments, ads and
 * the push id go straight to a wrapper singleton once InChannel finds its SDK in the build's
 * channel list, while exit, role data and tracker events pass through HandOff by operation name.
 * ChannelManager must have filled that list first, because an empty list turns the guarded calls
 * into no-ops or empty text.
 */
namespace Emberveil.Host;

// Hand-offs to the channel, push and ad wrappers; several-wrapper hand-offs go through the rows of SDKHandOffTable.
public partial class SDKForAndroid
{
    /// <summary>
    /// Goes to the wrapper without asking InChannel, unlike the payment and ad calls below; a null
    /// Instance makes it do nothing.
    /// </summary>
    public override void VantorSignIn(bool appIsAudit) => SDKMarlowGame.Instance?.Login();
    public override void VantorSwitchAccount() => SDKMarlowGame.Instance?.SwitchAccount();

    public override void CNChannelRequestPayPurchases(string channelUid, string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney)
    {
        // The check comes before Instance is touched, since obtaining a wrapper creates its
        // component; a channel without MarlowGame therefore pays nothing here.
        if (InChannel(SDKTypeEnum.MarlowGame))
            SDKMarlowGame.Instance?.Pay(channelUid, roleName, serverName, orderId, payFee, goldNum, productName, productId, extendInfo, ServerId, roleId, roleLevel, roleMoney);
    }

    public override void CNChannelLoadAds(string placementName, string reward)
    {
        if (InChannel(SDKTypeEnum.MarlowGame)) SDKMarlowGame.Instance?.LoadAds(placementName, reward);
    }

    public override void CNChannelShowAds(string sceneId, string reward)
    {
        if (InChannel(SDKTypeEnum.MarlowGame)) SDKMarlowGame.Instance?.ShowAds(sceneId, reward);
    }

    /// <summary>
    /// Empty text covers three cases: MarlowGame outside the channel, no wrapper instance, or a
    /// null answer from the wrapper. Callers therefore get a non-null string.
    /// </summary>
    public override string CNChannelGetThirdChannel() => InChannel(SDKTypeEnum.MarlowGame) ? SDKMarlowGame.Instance?.GetThirdChannel() ?? "" : "";
    public override string CNChannelGetSubPackage() => InChannel(SDKTypeEnum.MarlowGame) ? SDKMarlowGame.Instance?.GetSubpackage() ?? "" : "";

    public override void CNChannelExitApp() => HandOff(nameof(CNChannelExitApp));

    public override void CNChannelSendBaseData(string roleId, string roleName, int roleLevel, string serverId, string serverName, int money, string serverTime, string createRoleTime) =>
        HandOff(nameof(CNChannelSendBaseData), roleId, roleName, roleLevel, serverId, serverName, money, serverTime, createRoleTime);

    public override void CNChannelUpdateLevel(int oldLevel, int newLevel) => HandOff(nameof(CNChannelUpdateLevel), oldLevel, newLevel);

    public override void SetAdsVolumn(float volume)
    {
        // Two separate checks rather than an else, so a channel listing both SDKs sets the volume
        // on both.
        if (InChannel(SDKTypeEnum.MarlowGame)) SDKMarlowGame.Instance?.SetAdsVolume(volume);
        if (InChannel(SDKTypeEnum.GoogleAds)) SDKGoogleAds.Instance?.SetAdsVolume(volume);
    }

    public override void SetAdsMuted(bool value)
    {
        if (InChannel(SDKTypeEnum.MarlowGame)) SDKMarlowGame.Instance?.SetAdsMuted(value);
        if (InChannel(SDKTypeEnum.GoogleAds)) SDKGoogleAds.Instance?.SetAdsMuted(value);
    }

    /// <summary>
    /// The CNChannel, CN and AppStore lists contain PushService; with the Test list this gives
    /// empty text.
    /// </summary>
    public override string GetPushServiceCid() => InChannel(SDKTypeEnum.PushService) ? SDKPushService.Instance?.GetPushServiceCid() ?? "" : "";

    // tracker hand-offs: rows of the telemetry wrappers
    public override void AccountLoginCN(string loginType, bool isSuccess) => HandOff(nameof(AccountLoginCN), loginType, isSuccess);
    public override void UpdateLevel(int level) => HandOff(nameof(UpdateLevel), level);
    /// <summary>
    /// Arguments travel by position in an object array, so reordering them changes what the rows
    /// receive.
    /// </summary>
    public override void PurchaseCN(string goodsName, string productId, int goodsNumber, string channel, string currencyType, bool isSuccess, int price) =>
        HandOff(nameof(PurchaseCN), goodsName, productId, goodsNumber, channel, currencyType, isSuccess, price);
}
