/*
 * Gives the host one set of SDK calls that can be made whatever the platform. SDKManager.Startup
 * takes a bridge derived from this class out of its CreateBridge hook and keeps it, and
 * SendMessageToSDK hands finished envelopes to CallSDKFunc. The class holds no state and has no
 * abstract members, so a bridge compiles without overriding anything, and a new operation added
 * here needs no change in existing bridges. The operations do not call one another: overriding one
 * leaves the rest as they are.
 */
namespace Emberveil.Host;

/// <summary>
/// The platform-neutral SDK operations; each bridge overrides what its platform does. Unmentioned
/// operations do nothing or give the empty result, so a missing plug-in never fails a caller.
/// </summary>
public abstract class SDKBase
{
    /// <summary>
    /// Receives the complete envelope text that SDKEnvelope.Build made, not a bare record. The base
    /// drops it, so a bridge with a plug-in must override this for SendMessageToSDK to reach
    /// anything.
    /// </summary>
    public virtual void CallSDKFunc(string message) { }

    public virtual string GetCPUName() => "";
    public virtual string GetModelName() => "";
    public virtual string GetManuFacturerName() => "";
    public virtual string GetDeviceName() => "";
    /// <summary>
    /// A fixed text, the same on each device, unless the bridge overrides it as SDKForWindows does;
    /// a caller cannot tell from an empty check that the platform supplied no id.
    /// </summary>
    public virtual string GetDeviceUUID() => "123456783212234";
    public virtual string GetOS() => "";
    public virtual string GetIMEI() => "";
    public virtual string GetDeviceId() => "";
    public virtual string GetState() => "";
    public virtual string GetArea() => "";
    public virtual string GetAdId() => "";
    public virtual string GetIDFA() => "";
    public virtual LoginPlatformTypeEnum GetLastLoginPlatform() => LoginPlatformTypeEnum.None;
    public virtual string GetChannelID() => "";
    public virtual string GetPackageName() => "";
    /// <summary>
    /// Takes the platform as an int while GetLastLoginPlatform returns the enum. The base stores
    /// nothing, so the getter still gives None after this call; a bridge that remembers the
    /// platform has to override both.
    /// </summary>
    public virtual void SetLastLoginPlatform(int platfrom) { }
    public virtual string GetAPNSToken() => "";
    /// <summary>
    /// The version results are well formed rather than blank, so a caller that parses them gets a
    /// number here and three dotted parts from GetVersionName.
    /// </summary>
    public virtual string GetSystemVersion() => "0";
    public virtual string GetVersionName() => "1.0.0";
    /// <summary>
    /// Not derived from GetVersionName: SDKForWindows overrides only the name, so the desktop
    /// reports its own version name together with code 0.
    /// </summary>
    public virtual int GetVersionCode() => 0;
    public virtual string GetAdChannel() => "";
    public virtual string GetPlanId() => "";
    /// <summary>
    /// Returns normally in the base, so code after the call still runs and must cope with an
    /// application that did not restart.
    /// </summary>
    public virtual void SDKRestartApplication() { }
    public virtual void LaunchAppDetail(string appPkgName) { }
    public virtual void InAppReview(string appPkgName) { }
    public virtual void DownloadApp(string url, string type) { }
    public virtual void InitGooglePlayBilling() { }
    public virtual void QueryHistoryPurchases() { }
    public virtual void QueryCachePurchases() { }
    /// <summary>
    /// The purchase operations return nothing, so a caller must not read their return as a finished
    /// payment; with the base no answer follows at all.
    /// </summary>
    public virtual void RequestPayPurchases(string productId) { }
    public virtual void PayPurchases(string productId) { }
    public virtual void ConsumePurchases(string productId, string token, string orderId) { }
    public virtual void QueryProductInfos(string[] productIds) { }
    public virtual void InitSDKOrrinData() { }
    public virtual void InitSDKCNOrrinData(string chanenlid) { }
    /// <summary>
    /// The named events below do not pass through here. A bridge that overrides only LogEvent, as
    /// SDKForWindows does, reports direct calls but nothing for LevelAchieved10, for example.
    /// </summary>
    public virtual void LogEvent(string str, Dictionary<string, string> obj) { }
    public virtual void CompleteRegistration(int accountId, string accountName) { }
    public virtual void AccountLogin(int accountId, string accountName) { }
    public virtual void GameLogin(int accountId, string accountName, int serverId, string roleId, int level, int vip, string roleName) { }
    public virtual void CreateRole(string accountName, int serverId, string roleId, int level, string roleName) { }
    public virtual void LevelAchieved(int accountId, string accountName, int serverId, string roleId, int level, string roleName) { }
    /// <summary>
    /// The level is part of the name and the caller picks the method. Only these steps exist: level
    /// 40, say, has no method of its own and can be reported only through LevelAchieved, which
    /// takes the level as an argument.
    /// </summary>
    public virtual void LevelAchieved5() { }
    public virtual void LevelAchieved10() { }
    public virtual void LevelAchieved20() { }
    public virtual void LevelAchieved30() { }
    public virtual void LevelAchieved50() { }
    public virtual void LevelAchieved75() { }
    public virtual void LevelAchieved100() { }
    public virtual void LevelAchieved125() { }
    public virtual void LevelAchieved150() { }
    public virtual void TutorialCompetition(int seriesId, bool success) { }
    public virtual void Purchase(float revenue, string currency, int quantity, string contentId, string orderId, string receiptId) { }
    public virtual void OpenCharge() { }
    public virtual void BuyGoldCard() { }
    public virtual void BuyDragonPact() { }
    public virtual void BuyPiggyBank() { }
    public virtual void BuyNovicePack() { }
    public virtual void Buy100Gems() { }
    public virtual void BuyNoviceDragonPackGems() { }
    public virtual void BuyNoviceDeluxePack() { }
    public virtual void BuyPremuimPass() { }
    public virtual void BuyPremuimPassPro() { }
    public virtual void BuyResourcePack() { }
    public virtual void BuyResourcePack2() { }
    public virtual void BuySummonDragonOne() { }
    public virtual void BuySummonDragonTen() { }
    public virtual void SevenDayLoginDay2() { }
    public virtual void SevenDayLoginDay3() { }
    public virtual void SevenDayLoginDay7() { }
    public virtual void SignInGetAward() { }
    public virtual void MarkGiftCode(string code) { }
    /// <summary>
    /// Does not dispatch to the named stage methods that follow; a caller wanting both reports
    /// makes both calls.
    /// </summary>
    public virtual void ClearStage(int stageId) { }
    public virtual void ClearStageForest() { }
    public virtual void ClearStageOcean() { }
    public virtual void ClearStageTundra() { }
    public virtual void ClearStageFoothills() { }
    public virtual void ClearStageDesert() { }
    public virtual void ClearStageVolcano() { }
    public virtual void ClearStageSwamps() { }
    public virtual void ClearStageAtoll() { }
    public virtual void ClearStageAncientRuins() { }
    public virtual void ClearStagePrimitiveForest() { }
    public virtual void ClearDesertDifficult(int isNew) { }
    public virtual void ClearAtollNightMare(int isNew) { }
    public virtual void ClearPrimitiveForestHell(int isNew) { }
    public virtual void GetFiveStarChaosDragon(int isNew) { }
    public virtual void AdEventIcon() { }
    public virtual void AdQuestIcon() { }
    public virtual void AdIcon() { }
    public virtual void AdMainIcon() { }
    public virtual void AdWatchVideo() { }
    public virtual void AdShowed() { }
    public virtual void AdViewedAdmob() { }
    public virtual void AdViewedGame() { }
    public virtual void AdViewedFacebook() { }
    public virtual void AdViewedAppLovin() { }
    public virtual void AdViewedIronSource() { }
    public virtual void AdChestClaimed() { }
    public virtual void AfAdSpeedupsIcon(string typeStr) { }
    public virtual void AfAdSpeedupsSuccess(string typeStr) { }
    public virtual void AfSummonLDragon1(int isNew) { }
    public virtual void AfSummonLDragon3(int isNew) { }
    public virtual void AfSummonLDragon5(int isNew) { }
    public virtual void AfSummonLDragon8(int isNew) { }
    public virtual void AfBuyPremuimPassNew(int isNew) { }
    public virtual void AfEventLog(string eventName, string eventKey, string eventValue) { }
    /// <summary>
    /// Also a fixed text, and GoogleSignIn does not change it: without an override the result is
    /// the same before and after signing in, so it is no sign of a completed login.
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
    public virtual void VantorSignIn(bool appIsAudit) { }
    public virtual void GameCenterSignIn() { }
    public virtual void SignInWithApple() { }
    public virtual void SetAppIsAudit() { }
    public virtual void VantorSwitchAccount() { }
    public virtual void VantorCNRequestPayPurchases(string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo) { }
    /// <summary>
    /// Carries isSuccess, so failed payments can be reported too; Purchase has no such flag.
    /// </summary>
    public virtual void PurchaseCN(string goodsName, string productId, int goodsNumber, string channel, string currencyType, bool isSuccess, int price) { }
    public virtual string GetChannelCN() => "";
    public virtual void AccountLoginCN(string loginType, bool isSuccess) { }
    public virtual void UpdateLevel(int level) { }
    /// <summary>
    /// Does not consult SDKPushService; a bridge that wants the client id reported there has to
    /// override this.
    /// </summary>
    public virtual string GetPushServiceCid() => "";
    public virtual void CNChannelExitApp() { }
    public virtual void CNChannelSendBaseData(string roleId, string roleName, int roleLevel, string serverId, string serverName, int money, string serverTime, string createRoleTime) { }
    public virtual void CNChannelUpdateLevel(int oldLevel, int newLevel) { }
    /// <summary>
    /// Many neighbouring arguments share a type, so swapping payFee and goldNum, or two of the
    /// strings, still compiles. The role's money is a string here but an int in
    /// CNChannelSendBaseData.
    /// </summary>
    public virtual void CNChannelRequestPayPurchases(string channelUid, string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney) { }
    public virtual void CNChannelLoadAds(string placementName, string reward) { }
    public virtual void CNChannelShowAds(string sceneId, string reward) { }
    public virtual string CNChannelGetThirdChannel() => "";
    public virtual void CNChannelIOSShowAds(string placemantId) { }
    public virtual void OpenUrlWithWebview(string url) { }
    public virtual string CNChannelGetSubPackage() => "";
    /// <summary>
    /// No range is checked here; an override gets the volume exactly as the caller passed it.
    /// </summary>
    public virtual void SetAdsVolumn(float volume) { }
    public virtual void SetAdsMuted(bool value) { }

    // Advertising: the base hands these to the ad wrappers of the channel; no ad wrapper exists in this
    // build yet, so every bridge inherits a no-op.
    public virtual void LoadAds(int uid, int sid, string adsId) { }
    public virtual void RequestAds(int uid, int sid, string adsId) { }
    /// <summary>
    /// The arguments of these three match InitAds, LoadAds and ShowAds of SDKTopOnAds, but the
    /// empty bodies forward nothing; an override has to make that link.
    /// </summary>
    public virtual void InitTopOnAds(string[] placementIds) { }
    public virtual void LoadTopOnAds(string placementId) { }
    public virtual void ShowTopOnAds(string placementId, string sceneId) { }
}
