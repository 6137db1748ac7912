/*
 * Gives several Android trackers one shared set of event methods, so a derived tracker supplies
 * just its plug-in object and, if needed, the switch for sending values. A game event reaches a
 * method here, which picks the matching CNInAppEvents name and passes it to OnEvent, which calls
 * the Java method of the same name on EventTarget. The self-referring type parameter gives each
 * concrete tracker its own singleton. No state is kept here, so calling a method twice sends its
 * event twice.
 */
using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The `OnEvent` events shared by the Android trackers that take them (RangersLog, the GDT action log, the CN
/// channel SDK): each operation sends its <see cref="CNInAppEvents"/> name, some with a value. Every call on an
/// absent plug-in object does nothing.
/// </summary>
public abstract class CNEventTracker<T> : HostSingleton<T> where T : CNEventTracker<T>, new()
{
    /// <summary>The plug-in object the events go to; none off Android.</summary>
    protected abstract AndroidObject? EventTarget { get; }

    /// <summary>Whether the gift code and speed-up type travel with their events (the channel SDK's way).</summary>
    protected virtual bool SendsEventValues => false;

    /// <summary>
    /// The invariant culture keeps the number's text the same whatever the device's language
    /// settings.
    /// </summary>
    protected static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// EventTarget is read again on each call, so a derived class may return an object that appears
    /// later. The number of arguments selects the Java overload: name alone, or name and value.
    /// </summary>
    protected void OnEvent(string name) => EventTarget?.Call("OnEvent", name);
    protected void OnEvent(string name, object value) => EventTarget?.Call("OnEvent", name, value);

    public void TutorialCompetition(int seriesId, bool success)
    {
        // Returns before the map is built, so no Java object is created when there is nobody to
        // send it to.
        if (EventTarget == null) return;
        // For series 3 completed with success the map holds Success = "True" and SeriesId = "3".
        // Both values are text, and the literals fix the capital letters.
        var map = JavaHashMaps.From(new KeyValuePair<string, string>[] { new("Success", success ? "True" : "False"), new("SeriesId", Text(seriesId)) });
        // The map can come back null, and then the event is dropped rather than sent without its
        // values.
        if (map != null) OnEvent(CNInAppEvents.TutorialCompetition, map);
    }

    public void MarkGiftCode(string code)
    {
        // With SendsEventValues true, the code "ABC" goes out as the event's value; with it false,
        // the name is sent alone and the code is dropped.
        if (SendsEventValues) OnEvent(CNInAppEvents.MarkGiftCode, code);
        else OnEvent(CNInAppEvents.MarkGiftCode);
    }

    /// <summary>
    /// The stage id is sent whatever SendsEventValues says, so stage 12 gives the value "12" in
    /// every derived tracker.
    /// </summary>
    public void ClearStage(int stageId) => OnEvent(CNInAppEvents.ClearStage, Text(stageId));

    public void AdSpeedupsIcon(string type)
    {
        // The type travels under the same switch as the gift code, so a tracker sends both or
        // neither.
        if (SendsEventValues) OnEvent(CNInAppEvents.AdSpeedupsIcon, type);
        else OnEvent(CNInAppEvents.AdSpeedupsIcon);
    }

    public void AdSpeedupsSuccess(string type)
    {
        if (SendsEventValues) OnEvent(CNInAppEvents.AdSpeedupsSuccess, type);
        else OnEvent(CNInAppEvents.AdSpeedupsSuccess);
    }

    /// <summary>
    /// The level is part of the event name and no value goes with it. Nothing here compares levels,
    /// so the caller decides when a milestone is reached.
    /// </summary>
    public void LevelAchieved5() => OnEvent(CNInAppEvents.LevelAchieved5);
    public void LevelAchieved10() => OnEvent(CNInAppEvents.LevelAchieved10);
    public void LevelAchieved20() => OnEvent(CNInAppEvents.LevelAchieved20);
    public void LevelAchieved30() => OnEvent(CNInAppEvents.LevelAchieved30);
    public void LevelAchieved50() => OnEvent(CNInAppEvents.LevelAchieved50);
    public void LevelAchieved75() => OnEvent(CNInAppEvents.LevelAchieved75);
    public void LevelAchieved100() => OnEvent(CNInAppEvents.LevelAchieved100);
    public void LevelAchieved125() => OnEvent(CNInAppEvents.LevelAchieved125);
    public void LevelAchieved150() => OnEvent(CNInAppEvents.LevelAchieved150);
    public void OpenCharge() => OnEvent(CNInAppEvents.OpenCharge);
    public void BuyGoldCard() => OnEvent(CNInAppEvents.BuyGoldCard);
    public void BuyDragonPact() => OnEvent(CNInAppEvents.BuyDragonPact);
    public void BuyPiggyBank() => OnEvent(CNInAppEvents.BuyPiggyBank);
    public void BuyNovicePack() => OnEvent(CNInAppEvents.BuyNovicePack);
    public void Buy100Gems() => OnEvent(CNInAppEvents.Buy100Gems);
    public void BuyNoviceDragonPackGems() => OnEvent(CNInAppEvents.BuyNoviceDragonPackGems);
    public void BuyNoviceDeluxePack() => OnEvent(CNInAppEvents.BuyNoviceDeluxePack);
    public void BuyPremuimPass() => OnEvent(CNInAppEvents.BuyPremuimPass);
    public void BuyPremuimPassPro() => OnEvent(CNInAppEvents.BuyPremuimPassPro);
    /// <summary>
    /// Spelled differently from the bridge operation BuyResourcePack; a row connecting the two has
    /// to use both spellings.
    /// </summary>
    public void BuyReourcePack() => OnEvent(CNInAppEvents.BuyReourcePack);
    public void BuyReourcePack2() => OnEvent(CNInAppEvents.BuyReourcePack2);
    public void BuySummonDragonOne() => OnEvent(CNInAppEvents.BuySummonDragonOne);
    public void BuySummonDragonTen() => OnEvent(CNInAppEvents.BuySummonDragonTen);
    public void SevenDayLoginDay2() => OnEvent(CNInAppEvents.SevenDayLoginDay2);
    public void SevenDayLoginDay3() => OnEvent(CNInAppEvents.SevenDayLoginDay3);
    public void SevenDayLoginDay7() => OnEvent(CNInAppEvents.SevenDayLoginDay7);
    public void SignInGetAward() => OnEvent(CNInAppEvents.SignInGetAward);
    /// <summary>
    /// The region events stand apart from ClearStage: calling one does not send the other.
    /// </summary>
    public void ClearStageForest() => OnEvent(CNInAppEvents.ClearStageForest);
    public void ClearStageOcean() => OnEvent(CNInAppEvents.ClearStageOcean);
    public void ClearStageTundra() => OnEvent(CNInAppEvents.ClearStageTundra);
    public void ClearStageFoothills() => OnEvent(CNInAppEvents.ClearStageFoothills);
    public void ClearStageDesert() => OnEvent(CNInAppEvents.ClearStageDesert);
    public void ClearStageVolcano() => OnEvent(CNInAppEvents.ClearStageVolcano);
    public void ClearStageSwamps() => OnEvent(CNInAppEvents.ClearStageSwamps);
    public void ClearStageAtoll() => OnEvent(CNInAppEvents.ClearStageAtoll);
    public void ClearStageAncientRuins() => OnEvent(CNInAppEvents.ClearStageAncientRuins);
    public void ClearStagePrimitiveForest() => OnEvent(CNInAppEvents.ClearStagePrimitiveForest);
    public void AdEventIcon() => OnEvent(CNInAppEvents.AdEventIcon);
    public void AdQuestIcon() => OnEvent(CNInAppEvents.AdQuestIcon);
    public void AdIcon() => OnEvent(CNInAppEvents.AdIcon);
    public void AdMainIcon() => OnEvent(CNInAppEvents.AdMainIcon);
    public void AdWatchVideo() => OnEvent(CNInAppEvents.AdWatchVideo);
    public void AdChestClaimed() => OnEvent(CNInAppEvents.AdChestClaimed);
    public void AdShowed() => OnEvent(CNInAppEvents.AdShowed);
}
