/*
 * Turns game events into AppsFlyer in-app events with fixed names and text values. AnalyticsFanOut
 * finds the public Af operations by reflection, from a name and an argument count, and invokes
 * them on the singleton; they all go through Send, which passes the pairs to the client
 * TrackerClients holds. OnStarted sets that client up only when the channel lists AppsFly, but the
 * operations do not repeat the check, so the caller has to make it. Renaming an operation or
 * changing its parameter count still compiles, and then fails with a MissingMethodException when
 * the event is raised.
 */
using System.Globalization;

namespace Emberveil.Host;

/// <summary>
/// AppsFlyer install attribution: started by the channel manager when `AppsFly` is listed. Operation names are
/// "Af" plus the event's; the conversion and attribution callbacks do nothing.
/// </summary>
public class SDKAppsFlyer : HostSingleton<SDKAppsFlyer>
{
    /// <summary>
    /// Read anew on each call, so a client replaced in TrackerClients takes effect at once; a
    /// cached copy would keep the old one after a reset.
    /// </summary>
    static IAppsFlyerClient Client => TrackerClients.AppsFlyer;
    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Stands for "no values", so the client gets an empty list and not null.
    /// </summary>
    static readonly KeyValuePair<string, string>[] None = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>
    /// The collection and debug settings are made before Init and Start, so that they are in place
    /// when the client begins to work.
    /// </summary>
    protected override void OnStarted()
    {
        if (!ChannelManager.Lists(SDKTypeEnum.AppsFly)) return;
        Client.SetCollectOaid(true);
        Client.SetCollectImei(false);
        Client.SetDebug(AppConst.AppsFlyerDebugMode);
        // The tracker itself is the conversion listener. It is passed as a plain object, so the
        // compiler would not notice if one of the four callbacks below were renamed.
        Client.Init(AppConst.AppsFlyer_Dev_Key, Emberveil.Engine.Application.Identifier, this);
        Client.Start();
    }

    // conversion and attribution callbacks of the client library: nothing to do
    public void onConversionDataSuccess(string conversionData) { }
    public void onConversionDataFail(string error) { }
    public void onAppOpenAttribution(string attributionData) { }
    public void onAppOpenAttributionFailure(string error) { }

    /// <summary>
    /// Keeps the pairs in the order given. AfLevelAchieved(12), for example, sends
    /// "af_level_achieved" with the single pair af_level = "12".
    /// </summary>
    static void Send(string name, params (string Key, string Value)[] values) =>
        Client.SendEvent(name, values.Length == 0 ? None : values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value)).ToArray());

    public void SetCustomerUserID(int accountId) => Client.SetCustomerUserId(Text(accountId));
    public void UpdateServerUninstallToken(string token) => Client.UpdateServerUninstallToken(token);

    public void AfCompleteRegistration(string method) => Send("af_complete_registration", ("af_registration_method", method));
    public void AfGameLogin() => Send("af_login");
    public void AfLevelAchieved(int level) => Send("af_level_achieved", ("af_level", Text(level)));
    /// <summary>
    /// The milestone operations carry the level in the event name and send no value.
    /// AfLevelAchieved does not raise them: the caller picks the one that fits.
    /// </summary>
    public void AfLevelAchieved5() => Send("af_level_5");
    public void AfLevelAchieved10() => Send("af_level_10");
    public void AfLevelAchieved20() => Send("af_level_20");
    public void AfLevelAchieved30() => Send("af_level_30");
    public void AfLevelAchieved50() => Send("af_level_50");
    public void AfLevelAchieved75() => Send("af_level_75");
    public void AfLevelAchieved100() => Send("af_level_100");
    public void AfLevelAchieved125() => Send("af_level_125");
    public void AfLevelAchieved150() => Send("af_level_150");

    /// <summary>
    /// Both outcomes go out under the same event name, and af_success tells them apart.
    /// </summary>
    public void AfTutorialCompetition(int seriesId, bool success) =>
        Send("af_tutorial_completion", ("af_success", success ? "True" : "False"), ("af_tutorial_id", Text(seriesId)));

    /// <summary>
    /// Quantity and receipt id are not sent, but the lookup by argument count needs all six
    /// parameters. Revenue stays in the unit given, with a point as decimal separator in every
    /// locale: 0.99 is sent as "0.99", where GravityEngine gets 99.
    /// </summary>
    public void AfPurchase(float revenue, string currency, int quantity, string contentId, string orderId, string receiptId) =>
        Send("af_purchase", ("af_revenue", revenue.ToString(CultureInfo.InvariantCulture)), ("af_currency", currency), ("af_content_id", contentId), ("order_id", orderId));

    /// <summary>
    /// Some event names have the af_ prefix and some do not. The service tells events apart by the
    /// literal name, so a changed name would begin a new event in the reports.
    /// </summary>
    public void AfOpenCharge() => Send("open_charge");
    public void AfBuyGoldCard() => Send("af_gold_card");
    public void AfBuyDragonPact() => Send("af_dragon_pact");
    public void AfBuyPiggyBank() => Send("af_piggy_bank");
    public void AfBuyNovicePack() => Send("af_novice_resource_pack");
    public void AfBuy100Gems() => Send("af_100_Gems");
    public void AfBuyNoviceDragonPackGems() => Send("af_novice_dragon_pack");
    public void AfBuyNoviceDeluxePack() => Send("af_novice_deluxe_pack");
    public void AfBuyPremuimPass() => Send("af_premium_pass");
    public void AfBuyPremuimPassPro() => Send("af_premium_pass_pro");
    public void AfBuyResourcePack() => Send("af_resource_pack");
    public void AfBuyResourcePack2() => Send("af_resource_pack2");
    public void AfBuySummonDragonOne() => Send("summon_1_dragon");
    public void AfBuySummonDragonTen() => Send("summon_10_dragon");
    public void AfSevenDayLoginDay2() => Send("7d_login_d2");
    public void AfSevenDayLoginDay3() => Send("7d_login_d3");
    public void AfSevenDayLoginDay7() => Send("7d_login_d7");
    public void AfSignInGetAward() => Send("af_signin");
    public void AfGiftCode(string code) => Send("af_giftcode", ("af_param_1", code));
    public void AfClearStage(int stageId) => Send("af_clear_stage", ("af_param_1", Text(stageId)));
    public void AfClearStageForest() => Send("af_clear_Forest");
    public void AfClearStageOcean() => Send("af_clear_Ocean");
    public void AfClearStageTundra() => Send("af_clear_Tundra");
    public void AfClearStageFoothills() => Send("af_clear_Foothills");
    public void AfClearStageDesert() => Send("af_clear_Desert");
    public void AfClearStageVolcano() => Send("af_clear_Volcano");
    public void AfClearStageSwamps() => Send("af_clear_Swamps");
    public void AfClearStageAtoll() => Send("af_clear_Atoll");
    /// <summary>
    /// This name and the next contain a space where Firebase's have an underscore, so the two
    /// trackers cannot share one list of names.
    /// </summary>
    public void AfClearStageAncientRuins() => Send("af_clear_Ancient Ruins");
    public void AfClearStagePrimitiveForest() => Send("af_clear_Primitive Forest");
    /// <summary>
    /// The stage is part of the name; isNew is passed on as text under "value" without a range
    /// check.
    /// </summary>
    public void AfClearDesertDifficult(int isNew) => Send("af_pve_kn5_1", ("value", Text(isNew)));
    public void AfClearAtollNightMare(int isNew) => Send("af_pve_em8_1", ("value", Text(isNew)));
    public void AfClearPrimitiveForestHell(int isNew) => Send("af_pve_dy10_12", ("value", Text(isNew)));
    public void AfAdEventIcon() => Send("ad_event_icon");
    public void AfAdQuestIcon() => Send("ad_quest_icon");
    public void AfAdIcon() => Send("ad_icon");
    public void AfAdMainIcon() => Send("ad_main_icon");
    public void AfAdWatchVideo() => Send("ad_watch_video");
    public void AfAdChestClaimed() => Send("ad_chest_claimed");
    public void AfAdShowed() => Send("ad_showed");
    public void AfAdViewedAdmob() => Send("ad_viewed_admob");
    public void AfAdViewedGame() => Send("ad_viewed_game");
    public void AfAdViewedFacebook() => Send("ad_viewed_facebook");
    public void AfAdViewedAppLovin() => Send("ad_viewed_applovin");
    public void AfAdViewedIronSource() => Send("ad_viewed_ironsource");
    public void AfAdSpeedupsIcon(string type) => Send("ad_speedups_icon", ("af_param_1", type));
    public void AfAdSpeedupsSuccess(string type) => Send("ad_speedups_success", ("af_param_1", type));
    public void AfSummonLDragon1(int isNew) => Send("af_dragon_1", ("value", Text(isNew)));
    public void AfSummonLDragon3(int isNew) => Send("af_dragon_3", ("value", Text(isNew)));
    public void AfSummonLDragon5(int isNew) => Send("af_dragon_5", ("value", Text(isNew)));
    public void AfSummonLDragon8(int isNew) => Send("af_dragon_8", ("value", Text(isNew)));
    public void AfBuyPremuimPassNew(int isNew) => Send("af_premium", ("value", Text(isNew)));
    public void AfFiveStarChaosDragon(int isNew) => Send("af_dragon_hd5", ("value", Text(isNew)));

    /// <summary>The given event; one value when both key and value are given, else none.</summary>
    public void AfEventLog(string eventName, string? eventKey, string? eventValue)
    {
        // Only null counts as missing, so an empty text is still sent as a pair. A key with a null
        // value loses the pair, but the event itself still goes out.
        if (eventKey != null && eventValue != null) Send(eventName, (eventKey, eventValue));
        else Send(eventName);
    }
}
