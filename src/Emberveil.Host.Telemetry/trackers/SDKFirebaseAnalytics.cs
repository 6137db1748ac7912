/*
 * Reports game events to Firebase under fixed event names, nearly all with text parameters.
 * StartAnalytics has to run first: until it has set Initialised, Log and SetCustomerUserID drop
 * their calls, and nothing is queued for later. AnalyticsFanOut finds the Analytics operations by
 * reflection, from a name and an argument count, so their exact spelling and parameter lists must
 * agree with what the catalogue asks for. Each call goes to the client that TrackerClients holds
 * at that moment.
 */
using System.Globalization;

namespace Emberveil.Host;

/// <summary>
/// Firebase Analytics: started by the Firebase gate once its dependencies are available; until then every
/// operation does nothing. Operation names are "Analytics" plus the event's.
/// </summary>
public class SDKFirebaseAnalytics : HostSingleton<SDKFirebaseAnalytics>
{
    public const string ParameterMethod = "method";
    public const string ParameterLevel = "level";
    public const string ParameterValue = "value";
    public const string UserPropertySignUpMethod = "sign_up_method";

    /// <summary>
    /// Belongs to this instance and is not set back here, even when the client in TrackerClients is
    /// replaced.
    /// </summary>
    public bool Initialised { get; private set; }

    static IFirebaseClient Client => TrackerClients.Firebase;
    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The gate's start: collection on, the sign-up method, then every operation is live.</summary>
    public void StartAnalytics()
    {
        // A repeated start returns here, so the settings are made once per instance.
        if (Initialised) return;
        Client.SetAnalyticsCollectionEnabled(true);
        Client.SetUserProperty(UserPropertySignUpMethod, "CNChannel");
        // Set last: if one of the client calls above throws, the flag stays false and the start
        // can be tried again.
        Initialised = true;
    }

    /// <summary>
    /// Values are passed as objects and keep their type, so each operation decides whether Firebase
    /// sees a number or a text.
    /// </summary>
    void Log(string name, params (string, object)[] parameters)
    {
        if (Initialised) Client.LogEvent(name, parameters);
    }

    public void SetCustomerUserID(int accountId)
    {
        // An id given before the start is not remembered; it has to be given again afterwards to
        // reach Firebase.
        if (Initialised) Client.SetUserId(Text(accountId));
    }

    public void AnalyticsCompleteRegistration(string method) => Log("sign_up", (ParameterMethod, method));
    public void AnalyticsGameLogin() => Log("login");
    /// <summary>
    /// The one event here with an integer value: level 12 arrives as the number 12, not as the text
    /// "12".
    /// </summary>
    public void AnalyticsLevelAchieved(int level) => Log("level_up", (ParameterLevel, level));
    /// <summary>
    /// The milestone operations do not check a level; the caller chooses which one to raise besides
    /// AnalyticsLevelAchieved.
    /// </summary>
    public void AnalyticsLevelAchieved5() => Log("level_5");
    public void AnalyticsLevelAchieved10() => Log("level_10");
    public void AnalyticsLevelAchieved20() => Log("level_20");
    public void AnalyticsLevelAchieved30() => Log("level_30");
    public void AnalyticsLevelAchieved50() => Log("level_50");
    public void AnalyticsLevelAchieved75() => Log("level_75");
    public void AnalyticsLevelAchieved100() => Log("level_100");
    public void AnalyticsLevelAchieved125() => Log("level_125");
    public void AnalyticsLevelAchieved150() => Log("level_150");
    /// <summary>
    /// Only the series id is sent; success is there because the lookup expects two arguments.
    /// </summary>
    public void AnalyticsTutorialCompetition(int seriesId, bool success) => Log("tutorial_complete", ("Analytics_tutorial_id", Text(seriesId)));

    /// <summary>
    /// Currency, quantity and receipt id are not sent, but the six parameters must stay for the
    /// lookup by argument count. Revenue goes as culture-independent text, so 4.99 is "4.99" on
    /// every device.
    /// </summary>
    public void AnalyticsPurchase(float revenue, string currency, int quantity, string contentId, string orderId, string receiptId) =>
        Log("in_app_purchase", ("revenue", revenue.ToString(CultureInfo.InvariantCulture)), ("content_id", contentId), ("order_id", orderId));

    public void AnalyticsOpenCharge() => Log("open_charge");
    public void AnalyticsBuyGoldCard() => Log("gold_card");
    public void AnalyticsBuyDragonPact() => Log("dragon_pact");
    public void AnalyticsBuyPiggyBank() => Log("piggy_bank");
    public void AnalyticsBuyNovicePack() => Log("novice_resource_pack");
    public void AnalyticsBuy100Gems() => Log("buy_100_Gems");
    public void AnalyticsBuyNoviceDragonPackGems() => Log("novice_dragon_pack");
    public void AnalyticsBuyNoviceDeluxePack() => Log("novice_deluxe_pack");
    public void AnalyticsBuyPremuimPass() => Log("premium_pass");
    public void AnalyticsBuyPremuimPassPro() => Log("premium_pass_pro");
    /// <summary>
    /// The method name is spelled differently from AppsFlyer's AfBuyResourcePack. The lookup
    /// compares names exactly, so change it only together with the name the catalogue returns.
    /// </summary>
    public void AnalyticsBuyReourcePack() => Log("buy_resource_pack");
    public void AnalyticsBuyReourcePack2() => Log("buy_resource_pack2");
    public void AnalyticsBuySummonDragonOne() => Log("summon_1_dragon");
    public void AnalyticsBuySummonDragonTen() => Log("summon_10_dragon");
    public void AnalyticsSevenDayLoginDay2() => Log("login_d2");
    public void AnalyticsSevenDayLoginDay3() => Log("login_d3");
    public void AnalyticsSevenDayLoginDay7() => Log("login_d7");
    public void AnalyticsSignInGetAward() => Log("daily_signin");
    /// <summary>
    /// The code goes under "value", where AppsFlyer uses "af_param_1".
    /// </summary>
    public void AnalyticsGiftCode(string code) => Log("af_giftcode", (ParameterValue, code));
    public void AnalyticsClearStage(int stageId) => Log("clear_stage", (ParameterValue, Text(stageId)));
    public void AnalyticsClearStageForest() => Log("clear_Forest");
    public void AnalyticsClearStageOcean() => Log("clear_Ocean");
    public void AnalyticsClearStageTundra() => Log("clear_Tundra");
    public void AnalyticsClearStageFoothills() => Log("clear_Foothills");
    public void AnalyticsClearStageDesert() => Log("clear_Desert");
    public void AnalyticsClearStageVolcano() => Log("clear_Volcano");
    public void AnalyticsClearStageSwamps() => Log("clear_Swamps");
    public void AnalyticsClearStageAtoll() => Log("clear_Atoll");
    public void AnalyticsClearStageAncientRuins() => Log("clear_Ancient_Ruins");
    public void AnalyticsClearStagePrimitiveForest() => Log("clear_Primitive_Forest");
    /// <summary>
    /// Unlike the level, isNew is turned into text: 1 is sent as "1".
    /// </summary>
    public void AnalyticsClearDesertDifficult(int isNew) => Log("af_pve_kn5-1", ("value", Text(isNew)));
    public void AnalyticsClearAtollNightMare(int isNew) => Log("af_pve_em8-1", ("value", Text(isNew)));
    public void AnalyticsClearPrimitiveForestHell(int isNew) => Log("af_pve_dy10-12", ("value", Text(isNew)));
    public void AnalyticsAdEventIcon() => Log("ad_event_icon");
    public void AnalyticsAdQuestIcon() => Log("ad_quest_icon");
    public void AnalyticsAdIcon() => Log("ad_icon");
    public void AnalyticsAdMainIcon() => Log("ad_main_icon");
    public void AnalyticsAdWatchVideo() => Log("ad_watch_video");
    public void AnalyticsAdChestClaimed() => Log("ad_chest_claimed");
    /// <summary>
    /// The speed-up events put their text under "type", not under ParameterValue.
    /// </summary>
    public void AnalyticsAdSpeedupsIcon(string type) => Log("ad_speedups_icon", ("type", type));
    public void AnalyticsAdSpeedupsSuccess(string type) => Log("ad_speedups_success", ("type", type));
    public void AnalyticsSummonLDragon1(int isNew) => Log("af_dragon_1", ("value", Text(isNew)));
    public void AnalyticsSummonLDragon3(int isNew) => Log("af_dragon_3", ("value", Text(isNew)));
    public void AnalyticsSummonLDragon5(int isNew) => Log("af_dragon_5", ("value", Text(isNew)));
    public void AnalyticsSummonLDragon8(int isNew) => Log("af_dragon_8", ("value", Text(isNew)));
    /// <summary>
    /// A separate event from AnalyticsBuyPremuimPass, which sends "premium_pass" without a value.
    /// </summary>
    public void AnalyticsBuyPremuimPassNew(int isNew) => Log("af_premium", ("value", Text(isNew)));
    public void AnalyticsFiveStarChaosDragon(int isNew) => Log("af_dragon_hd5", ("value", Text(isNew)));
}
