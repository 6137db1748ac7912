/*
 * Defines the calls the game makes on its platform bridge, with defaults that let a bridge
 * override just what its platform supports. Device, sign-in and payment calls return a constant or
 * do nothing. Event calls pass their own name and arguments to HandOff, where SDKHandOffTable
 * finds rows by the bridge's runtime type and that name. Advertising calls go straight to an ad
 * wrapper after InChannel. ChannelManager must have filled its list before a guarded call has any
 * effect, since an empty list answers false.
 */
namespace Emberveil.Host;

/// <summary>
/// The platform-neutral SDK operations; each bridge overrides what its platform does. Unmentioned
/// operations do nothing or give the empty result, so a missing plug-in never fails a caller. The account
/// life-cycle and analytics events go to the hand-off rows of the bridge (<see cref="SDKHandOffTable"/>).
/// </summary>
public abstract class SDKBase
{
    /// <summary>Runs this bridge's hand-off rows of one operation, each under its channel check.</summary>
    protected void HandOff(string operation, params object?[] args) => SDKHandOffTable.Run(GetType(), operation, args);

    /// <summary>
    /// The outlet for finished envelopes. The desktop bridge keeps this empty body, so messages
    /// sent through it end here.
    /// </summary>
    public virtual void CallSDKFunc(string message) { }

    public virtual string GetCPUName() => "";
    public virtual string GetModelName() => "";
    public virtual string GetManuFacturerName() => "";
    public virtual string GetDeviceName() => "";
    /// <summary>
    /// Not empty by default, so a bridge with no device id has to override it to say so, as the iOS
    /// one does.
    /// </summary>
    public virtual string GetDeviceUUID() => "123456783212234";
    public virtual string GetOS() => "";
    public virtual string GetIMEI() => "";
    public virtual string GetDeviceId() => "";
    public virtual string GetState() => "";
    public virtual string GetArea() => "";
    public virtual string GetAdId() => "";
    public virtual string GetIDFA() => "";
    /// <summary>
    /// None is 0, the same answer the Android bridge gives when its storage object is absent.
    /// </summary>
    public virtual LoginPlatformTypeEnum GetLastLoginPlatform() => LoginPlatformTypeEnum.None;
    /// <summary>
    /// The form varies by bridge: the desktop gives a plain name, while the mobile bridges give two
    /// parts joined by "|" when OrrinData is in the channel.
    /// </summary>
    public virtual string GetChannelID() => "";
    public virtual string GetPackageName() => "";
    public virtual void SetLastLoginPlatform(int platfrom) { }
    public virtual string GetAPNSToken() => "";
    /// <summary>
    /// The desktop bridge keeps "0", while the iOS bridge answers with empty text, so callers have
    /// to accept both.
    /// </summary>
    public virtual string GetSystemVersion() => "0";
    public virtual string GetVersionName() => "1.0.0";
    public virtual int GetVersionCode() => 0;
    public virtual string GetAdChannel() => "";
    public virtual string GetPlanId() => "";
    /// <summary>
    /// The Android bridge sends a restart message from here; on the desktop and iOS the call has no
    /// effect.
    /// </summary>
    public virtual void SDKRestartApplication() { }
    public virtual void LaunchAppDetail(string appPkgName) { }
    public virtual void InAppReview(string appPkgName) { }
    public virtual void DownloadApp(string url, string type) { }
    /// <summary>
    /// ChannelManager.InitSDK calls this when the channel lists Google_Player_Billing; without an
    /// override that start does nothing.
    /// </summary>
    public virtual void InitGooglePlayBilling() { }
    public virtual void QueryHistoryPurchases() { }
    public virtual void QueryCachePurchases() { }
    public virtual void RequestPayPurchases(string productId) { }
    public virtual void PayPurchases(string productId) { }
    /// <summary>
    /// The iOS bridge sends the token under the field name transactionReceipt.
    /// </summary>
    public virtual void ConsumePurchases(string productId, string token, string orderId) { }
    public virtual void QueryProductInfos(string[] productIds) { }
    /// <summary>
    /// The start differs by platform: the iOS bridge sends the plug-in a message, while the desktop
    /// bridge starts the data centre itself unless the login type is Debug.
    /// </summary>
    public virtual void InitSDKOrrinData() { }
    public virtual void InitSDKCNOrrinData(string chanenlid) { }
    /// <summary>
    /// The desktop bridge forwards this to the data centre, again except under the Debug login
    /// type; iOS drops it.
    /// </summary>
    public virtual void LogEvent(string str, Dictionary<string, string> obj) { }
    /// <summary>
    /// From here on, nameof supplies the operation name, so renaming a method also changes the key
    /// its rows are looked up by.
    /// </summary>
    public virtual void CompleteRegistration(int accountId, string accountName) => HandOff(nameof(CompleteRegistration), accountId, accountName);
    /// <summary>
    /// An override replaces the hand-off unless it calls the base method, as the iOS bridge does
    /// before sending its own message.
    /// </summary>
    public virtual void AccountLogin(int accountId, string accountName) => HandOff(nameof(AccountLogin), accountId, accountName);
    /// <summary>
    /// The seven values reach the rows as one object array in this order, with the numbers boxed.
    /// Rows read them without compile-time checks, so a change of order or type must be made on
    /// both sides.
    /// </summary>
    public virtual void GameLogin(int accountId, string accountName, int serverId, string roleId, int level, int vip, string roleName) => HandOff(nameof(GameLogin), accountId, accountName, serverId, roleId, level, vip, roleName);
    public virtual void CreateRole(string accountName, int serverId, string roleId, int level, string roleName) => HandOff(nameof(CreateRole), accountName, serverId, roleId, level, roleName);
    /// <summary>
    /// Reports any level along with the account and role, while the numbered methods below name one
    /// milestone and send no arguments.
    /// </summary>
    public virtual void LevelAchieved(int accountId, string accountName, int serverId, string roleId, int level, string roleName) => HandOff(nameof(LevelAchieved), accountId, accountName, serverId, roleId, level, roleName);
    /// <summary>
    /// No level is checked here. The caller must pick the method for the milestone reached and
    /// avoid repeating it.
    /// </summary>
    public virtual void LevelAchieved5() => HandOff(nameof(LevelAchieved5));
    public virtual void LevelAchieved10() => HandOff(nameof(LevelAchieved10));
    public virtual void LevelAchieved20() => HandOff(nameof(LevelAchieved20));
    public virtual void LevelAchieved30() => HandOff(nameof(LevelAchieved30));
    public virtual void LevelAchieved50() => HandOff(nameof(LevelAchieved50));
    public virtual void LevelAchieved75() => HandOff(nameof(LevelAchieved75));
    public virtual void LevelAchieved100() => HandOff(nameof(LevelAchieved100));
    public virtual void LevelAchieved125() => HandOff(nameof(LevelAchieved125));
    public virtual void LevelAchieved150() => HandOff(nameof(LevelAchieved150));
    public virtual void TutorialCompetition(int seriesId, bool success) => HandOff(nameof(TutorialCompetition), seriesId, success);
    /// <summary>
    /// Hands off on any bridge that does not override it, unlike PurchaseCN, whose default does
    /// nothing.
    /// </summary>
    public virtual void Purchase(float revenue, string currency, int quantity, string contentId, string orderId, string receiptId) => HandOff(nameof(Purchase), revenue, currency, quantity, contentId, orderId, receiptId);
    /// <summary>
    /// A call without arguments gives the rows an empty array, not null.
    /// </summary>
    public virtual void OpenCharge() => HandOff(nameof(OpenCharge));
    public virtual void BuyGoldCard() => HandOff(nameof(BuyGoldCard));
    public virtual void BuyDragonPact() => HandOff(nameof(BuyDragonPact));
    public virtual void BuyPiggyBank() => HandOff(nameof(BuyPiggyBank));
    public virtual void BuyNovicePack() => HandOff(nameof(BuyNovicePack));
    public virtual void Buy100Gems() => HandOff(nameof(Buy100Gems));
    public virtual void BuyNoviceDragonPackGems() => HandOff(nameof(BuyNoviceDragonPackGems));
    public virtual void BuyNoviceDeluxePack() => HandOff(nameof(BuyNoviceDeluxePack));
    public virtual void BuyPremuimPass() => HandOff(nameof(BuyPremuimPass));
    public virtual void BuyPremuimPassPro() => HandOff(nameof(BuyPremuimPassPro));
    /// <summary>
    /// This spelling is the row key; the trackers' method and event are spelled BuyReourcePack.
    /// </summary>
    public virtual void BuyResourcePack() => HandOff(nameof(BuyResourcePack));
    public virtual void BuyResourcePack2() => HandOff(nameof(BuyResourcePack2));
    public virtual void BuySummonDragonOne() => HandOff(nameof(BuySummonDragonOne));
    public virtual void BuySummonDragonTen() => HandOff(nameof(BuySummonDragonTen));
    public virtual void SevenDayLoginDay2() => HandOff(nameof(SevenDayLoginDay2));
    public virtual void SevenDayLoginDay3() => HandOff(nameof(SevenDayLoginDay3));
    public virtual void SevenDayLoginDay7() => HandOff(nameof(SevenDayLoginDay7));
    public virtual void SignInGetAward() => HandOff(nameof(SignInGetAward));
    /// <summary>
    /// A null code still arrives as an array with one null element, because a string argument is
    /// wrapped rather than taken as the array itself.
    /// </summary>
    public virtual void MarkGiftCode(string code) => HandOff(nameof(MarkGiftCode), code);
    /// <summary>
    /// The stage id travels as an int; CNEventTracker turns it into text.
    /// </summary>
    public virtual void ClearStage(int stageId) => HandOff(nameof(ClearStage), stageId);
    /// <summary>
    /// The region is expressed by the operation name alone, so a new region needs a method here,
    /// its rows and an event name.
    /// </summary>
    public virtual void ClearStageForest() => HandOff(nameof(ClearStageForest));
    public virtual void ClearStageOcean() => HandOff(nameof(ClearStageOcean));
    public virtual void ClearStageTundra() => HandOff(nameof(ClearStageTundra));
    public virtual void ClearStageFoothills() => HandOff(nameof(ClearStageFoothills));
    public virtual void ClearStageDesert() => HandOff(nameof(ClearStageDesert));
    public virtual void ClearStageVolcano() => HandOff(nameof(ClearStageVolcano));
    public virtual void ClearStageSwamps() => HandOff(nameof(ClearStageSwamps));
    public virtual void ClearStageAtoll() => HandOff(nameof(ClearStageAtoll));
    public virtual void ClearStageAncientRuins() => HandOff(nameof(ClearStageAncientRuins));
    public virtual void ClearStagePrimitiveForest() => HandOff(nameof(ClearStagePrimitiveForest));
    /// <summary>
    /// isNew is an int passed on unchanged; its meaning is left to the rows.
    /// </summary>
    public virtual void ClearDesertDifficult(int isNew) => HandOff(nameof(ClearDesertDifficult), isNew);
    public virtual void ClearAtollNightMare(int isNew) => HandOff(nameof(ClearAtollNightMare), isNew);
    public virtual void ClearPrimitiveForestHell(int isNew) => HandOff(nameof(ClearPrimitiveForestHell), isNew);
    public virtual void GetFiveStarChaosDragon(int isNew) => HandOff(nameof(GetFiveStarChaosDragon), isNew);
    public virtual void AdEventIcon() => HandOff(nameof(AdEventIcon));
    public virtual void AdQuestIcon() => HandOff(nameof(AdQuestIcon));
    public virtual void AdIcon() => HandOff(nameof(AdIcon));
    public virtual void AdMainIcon() => HandOff(nameof(AdMainIcon));
    public virtual void AdWatchVideo() => HandOff(nameof(AdWatchVideo));
    public virtual void AdShowed() => HandOff(nameof(AdShowed));
    /// <summary>
    /// The ad network is part of the operation name, so rows can treat networks differently without
    /// an argument.
    /// </summary>
    public virtual void AdViewedAdmob() => HandOff(nameof(AdViewedAdmob));
    public virtual void AdViewedGame() => HandOff(nameof(AdViewedGame));
    public virtual void AdViewedFacebook() => HandOff(nameof(AdViewedFacebook));
    public virtual void AdViewedAppLovin() => HandOff(nameof(AdViewedAppLovin));
    public virtual void AdViewedIronSource() => HandOff(nameof(AdViewedIronSource));
    public virtual void AdChestClaimed() => HandOff(nameof(AdChestClaimed));
    /// <summary>
    /// The key keeps the Af prefix, although the trackers' method is AdSpeedupsIcon.
    /// </summary>
    public virtual void AfAdSpeedupsIcon(string typeStr) => HandOff(nameof(AfAdSpeedupsIcon), typeStr);
    public virtual void AfAdSpeedupsSuccess(string typeStr) => HandOff(nameof(AfAdSpeedupsSuccess), typeStr);
    public virtual void AfSummonLDragon1(int isNew) => HandOff(nameof(AfSummonLDragon1), isNew);
    public virtual void AfSummonLDragon3(int isNew) => HandOff(nameof(AfSummonLDragon3), isNew);
    public virtual void AfSummonLDragon5(int isNew) => HandOff(nameof(AfSummonLDragon5), isNew);
    public virtual void AfSummonLDragon8(int isNew) => HandOff(nameof(AfSummonLDragon8), isNew);
    public virtual void AfBuyPremuimPassNew(int isNew) => HandOff(nameof(AfBuyPremuimPassNew), isNew);
    /// <summary>
    /// The caller chooses the event name at run time; the row key stays AfEventLog whatever
    /// eventName holds.
    /// </summary>
    public virtual void AfEventLog(string eventName, string eventKey, string eventValue) => HandOff(nameof(AfEventLog), eventName, eventKey, eventValue);
    /// <summary>
    /// A fixed non-empty default that the desktop and iOS bridges inherit, so a check for empty
    /// text does not tell a caller that the platform has no id.
    /// </summary>
    public virtual string GetGoogleID() => "1213423413";
    public virtual string GetVantorID() => "";
    public virtual string GetGameCenterPlayerId() => "";
    public virtual string GetAppleID() => "";
    public virtual string GetQQOpenId() => "";
    public virtual void InitGoogleSignIn() { }
    public virtual void GoogleSignIn() { }
    public virtual void GoogleSignOutThenSignIn() { }
    public virtual void InitVantorSignIn() { }
    /// <summary>
    /// Android and the desktop sign in through two different channel wrappers; on iOS this does
    /// nothing.
    /// </summary>
    public virtual void VantorSignIn(bool appIsAudit) { }
    public virtual void GameCenterSignIn() { }
    public virtual void SignInWithApple() { }
    public virtual void SetAppIsAudit() { }
    public virtual void VantorSwitchAccount() { }
    public virtual void VantorCNRequestPayPurchases(string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo) { }
    /// <summary>
    /// Does nothing here, so iOS and the desktop ignore it; the Android bridge overrides it to hand
    /// off to its rows. The same holds for AccountLoginCN and UpdateLevel.
    /// </summary>
    public virtual void PurchaseCN(string goodsName, string productId, int goodsNumber, string channel, string currencyType, bool isSuccess, int price) { }
    public virtual string GetChannelCN() => "";
    public virtual void AccountLoginCN(string loginType, bool isSuccess) { }
    public virtual void UpdateLevel(int level) { }
    public virtual string GetPushServiceCid() => "";
    public virtual void CNChannelExitApp() { }
    public virtual void CNChannelSendBaseData(string roleId, string roleName, int roleLevel, string serverId, string serverName, int money, string serverTime, string createRoleTime) { }
    public virtual void CNChannelUpdateLevel(int oldLevel, int newLevel) { }
    /// <summary>
    /// The three bridges pay by different routes: Android calls its wrapper after a channel check,
    /// the desktop calls the second wrapper without one, and iOS sends a message.
    /// </summary>
    public virtual void CNChannelRequestPayPurchases(string channelUid, string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney) { }
    public virtual void CNChannelLoadAds(string placementName, string reward) { }
    public virtual void CNChannelShowAds(string sceneId, string reward) { }
    /// <summary>
    /// Android asks its channel wrapper for this, and iOS returns a setting.
    /// </summary>
    public virtual string CNChannelGetThirdChannel() => "";
    public virtual void CNChannelIOSShowAds(string placemantId) { }
    public virtual void OpenUrlWithWebview(string url) { }
    public virtual string CNChannelGetSubPackage() => "";
    /// <summary>
    /// Overridden on the mobile bridges to reach their ad wrappers; the desktop ignores volume and
    /// mute.
    /// </summary>
    public virtual void SetAdsVolumn(float volume) { }
    public virtual void SetAdsMuted(bool value) { }

    // Advertising: every bridge keeps these, handing them to the ad wrappers of the channel
    public virtual void LoadAds(int uid, int sid, string adsId)
    {
        // Independent of the check below, so both lines run when the channel lists both SDKs.
        if (InChannel(SDKTypeEnum.GoogleAds)) SDKGoogleAds.Instance?.LoadAds(uid, sid, adsId);
        // For GroMoreAds this opens a debug view and does not pass on the ids.
        if (InChannel(SDKTypeEnum.GroMoreAds)) SDKGroMoreAdsForIOS.Instance?.ShowDebugView();
    }

    public virtual void RequestAds(int uid, int sid, string adsId)
    {
        // Of the lists ChannelManager builds, Test is the one with GoogleAds, so under the others
        // this returns without touching the wrapper.
        if (InChannel(SDKTypeEnum.GoogleAds)) SDKGoogleAds.Instance?.RequestAds(uid, sid, adsId);
    }

    public virtual void InitTopOnAds(string[] placementIds)
    {
        // TopOnAds is in the CN and AppStore lists. Under CNChannel the placement ids are dropped
        // silently, and the load and show calls below do nothing either.
        if (InChannel(SDKTypeEnum.TopOnAds)) SDKTopOnAds.Instance?.InitAds(placementIds);
    }

    public virtual void LoadTopOnAds(string placementId)
    {
        if (InChannel(SDKTypeEnum.TopOnAds)) SDKTopOnAds.Instance?.LoadAds(placementId);
    }

    public virtual void ShowTopOnAds(string placementId, string sceneId)
    {
        // Nothing is returned, so the caller cannot tell a shown ad from a channel without
        // TopOnAds.
        if (InChannel(SDKTypeEnum.TopOnAds)) SDKTopOnAds.Instance?.ShowAds(placementId, sceneId);
    }

    /// <summary>Tells the plug-in the data centre's application, channel and access key.</summary>
    protected void SendInitOrrinData(string channelId) =>
        SDKMessaging.Send(this, (int)SDKMessageEnum.Game2SDK_InitOrrinData, new Game2SDKInitOrrinDataMessage
        {
            appId = SDKManager.DataCentre.ApplicationId,
            channelId = channelId,
            abroad = SDKManager.DataCentre.IsAbroad,
            accesskeyID = AppConst.accessKeyId,
            accessKeySecret = AppConst.accessKey,
        });

    /// <summary>The channel check that guards every hand-off to a wrapper.</summary>
    protected static bool InChannel(SDKTypeEnum type) => ChannelManager.Lists(type);
}
