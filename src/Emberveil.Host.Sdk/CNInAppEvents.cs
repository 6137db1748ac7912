/*
 * Holds the fixed event names that CNEventTracker passes as the first argument of the plug-in's
 * event call. The texts are what the receiving side sees, so changing a literal changes the
 * reported event, while renaming just the C# member does not. Being constants, they are copied
 * into the assemblies that use them, which must be rebuilt after a change.
 */
namespace Emberveil.Host;

/// <summary>The event names the CN trackers send through the plug-in's `OnEvent`: each is its operation's name.</summary>
public static class CNInAppEvents
{
    public const string AccountLogin = "AccountLogin";
    public const string LevelAchieved = "LevelAchieved";
    /// <summary>
    /// A separate event from LevelAchieved, with the level written into the name.
    /// </summary>
    public const string LevelAchieved5 = "LevelAchieved5";
    public const string LevelAchieved10 = "LevelAchieved10";
    public const string LevelAchieved20 = "LevelAchieved20";
    public const string LevelAchieved30 = "LevelAchieved30";
    public const string LevelAchieved50 = "LevelAchieved50";
    public const string LevelAchieved75 = "LevelAchieved75";
    public const string LevelAchieved100 = "LevelAchieved100";
    public const string LevelAchieved125 = "LevelAchieved125";
    public const string LevelAchieved150 = "LevelAchieved150";
    /// <summary>
    /// Sent with a map of two text values, Success and SeriesId.
    /// </summary>
    public const string TutorialCompetition = "TutorialCompetition";
    public const string OpenCharge = "OpenCharge";
    public const string BuyGoldCard = "BuyGoldCard";
    public const string BuyDragonPact = "BuyDragonPact";
    public const string BuyPiggyBank = "BuyPiggyBank";
    public const string BuyNovicePack = "BuyNovicePack";
    public const string Buy100Gems = "Buy100Gems";
    public const string BuyNoviceDragonPackGems = "BuyNoviceDragonPackGems";
    public const string BuyNoviceDeluxePack = "BuyNoviceDeluxePack";
    public const string BuyPremuimPass = "BuyPremuimPass";
    public const string BuyPremuimPassPro = "BuyPremuimPassPro";
    /// <summary>
    /// The spelling is part of the event sent, and it differs from the operation name
    /// BuyResourcePack on SDKBase.
    /// </summary>
    public const string BuyReourcePack = "BuyReourcePack";
    public const string BuyReourcePack2 = "BuyReourcePack2";
    public const string BuySummonDragonOne = "BuySummonDragonOne";
    public const string BuySummonDragonTen = "BuySummonDragonTen";
    public const string SevenDayLoginDay2 = "SevenDayLoginDay2";
    public const string SevenDayLoginDay3 = "SevenDayLoginDay3";
    public const string SevenDayLoginDay7 = "SevenDayLoginDay7";
    public const string SignInGetAward = "SignInGetAward";
    /// <summary>
    /// Goes out with or without the code, depending on the tracker's SendsEventValues.
    /// </summary>
    public const string MarkGiftCode = "MarkGiftCode";
    /// <summary>
    /// Carries the stage id as text, whereas the region names below are sent without a value.
    /// </summary>
    public const string ClearStage = "ClearStage";
    public const string ClearStageForest = "ClearStageForest";
    public const string ClearStageOcean = "ClearStageOcean";
    public const string ClearStageTundra = "ClearStageTundra";
    public const string ClearStageFoothills = "ClearStageFoothills";
    public const string ClearStageDesert = "ClearStageDesert";
    public const string ClearStageVolcano = "ClearStageVolcano";
    public const string ClearStageSwamps = "ClearStageSwamps";
    public const string ClearStageAtoll = "ClearStageAtoll";
    public const string ClearStageAncientRuins = "ClearStageAncientRuins";
    public const string ClearStagePrimitiveForest = "ClearStagePrimitiveForest";
    public const string AdEventIcon = "AdEventIcon";
    public const string AdQuestIcon = "AdQuestIcon";
    public const string AdIcon = "AdIcon";
    public const string AdMainIcon = "AdMainIcon";
    public const string AdWatchVideo = "AdWatchVideo";
    public const string AdChestClaimed = "AdChestClaimed";
    public const string AdShowed = "AdShowed";
    /// <summary>
    /// The bridge operation for this event is called AfAdSpeedupsIcon, so the two names must not be
    /// assumed equal.
    /// </summary>
    public const string AdSpeedupsIcon = "AdSpeedupsIcon";
    public const string AdSpeedupsSuccess = "AdSpeedupsSuccess";
}
