namespace Emberveil.Host;

/// <summary>
/// The analytics events the phone bridges fan out, with the trackers each reaches on Android and on iOS, in
/// fan-out order. The desktop bridge fans out none of them.
/// </summary>
public static class AnalyticsCatalogue
{
    /// <summary>The order in which an event reaches the trackers, each under its channel check.</summary>
    public static readonly SDKTypeEnum[] Order =
    {
        SDKTypeEnum.AppsFly, SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.Gravity, SDKTypeEnum.RangersLog, SDKTypeEnum.GDTActionLog,
        SDKTypeEnum.MarlowGame, SDKTypeEnum.KuaishouLog,
    };

    public sealed record Entry(string Event, SDKTypeEnum[] Android, SDKTypeEnum[] IOS);

    static readonly SDKTypeEnum[] AfFb = { SDKTypeEnum.AppsFly, SDKTypeEnum.FirebaseAnalytics };
    static readonly SDKTypeEnum[] Cn = { SDKTypeEnum.AppsFly, SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.RangersLog, SDKTypeEnum.GDTActionLog, SDKTypeEnum.MarlowGame };
    static readonly SDKTypeEnum[] AfOnly = { SDKTypeEnum.AppsFly };

    public static readonly IReadOnlyList<Entry> Events = Build();

    static List<Entry> Build()
    {
        var list = new List<Entry>();
        void Add(SDKTypeEnum[] android, SDKTypeEnum[] ios, params string[] events)
        {
            foreach (var e in events) list.Add(new Entry(e, android, ios));
        }
        Add(Cn, AfFb, nameof(SDKBase.LevelAchieved5), nameof(SDKBase.LevelAchieved10), nameof(SDKBase.LevelAchieved20),
            nameof(SDKBase.LevelAchieved30), nameof(SDKBase.LevelAchieved50), nameof(SDKBase.LevelAchieved75), nameof(SDKBase.LevelAchieved100),
            nameof(SDKBase.LevelAchieved125), nameof(SDKBase.LevelAchieved150), nameof(SDKBase.TutorialCompetition), nameof(SDKBase.OpenCharge),
            nameof(SDKBase.BuyGoldCard), nameof(SDKBase.BuyDragonPact), nameof(SDKBase.BuyPiggyBank), nameof(SDKBase.BuyNovicePack),
            nameof(SDKBase.Buy100Gems), nameof(SDKBase.BuyNoviceDragonPackGems), nameof(SDKBase.BuyNoviceDeluxePack), nameof(SDKBase.BuyPremuimPass),
            nameof(SDKBase.BuyPremuimPassPro), nameof(SDKBase.BuyResourcePack), nameof(SDKBase.BuyResourcePack2), nameof(SDKBase.BuySummonDragonOne),
            nameof(SDKBase.BuySummonDragonTen), nameof(SDKBase.SignInGetAward), nameof(SDKBase.MarkGiftCode), nameof(SDKBase.ClearStage),
            nameof(SDKBase.ClearStageForest), nameof(SDKBase.ClearStageOcean), nameof(SDKBase.ClearStageTundra), nameof(SDKBase.ClearStageFoothills),
            nameof(SDKBase.ClearStageDesert), nameof(SDKBase.ClearStageVolcano), nameof(SDKBase.ClearStageSwamps), nameof(SDKBase.ClearStageAtoll),
            nameof(SDKBase.ClearStageAncientRuins), nameof(SDKBase.ClearStagePrimitiveForest), nameof(SDKBase.AdEventIcon), nameof(SDKBase.AdQuestIcon),
            nameof(SDKBase.AdIcon), nameof(SDKBase.AdMainIcon), nameof(SDKBase.AdWatchVideo), nameof(SDKBase.AdChestClaimed),
            nameof(SDKBase.AfAdSpeedupsIcon), nameof(SDKBase.AfAdSpeedupsSuccess));
        Add(Cn.Append(SDKTypeEnum.KuaishouLog).ToArray(), AfFb,
            nameof(SDKBase.SevenDayLoginDay2), nameof(SDKBase.SevenDayLoginDay3), nameof(SDKBase.SevenDayLoginDay7));
        Add(new[] { SDKTypeEnum.AppsFly, SDKTypeEnum.RangersLog, SDKTypeEnum.GDTActionLog, SDKTypeEnum.MarlowGame }, AfOnly, nameof(SDKBase.AdShowed));
        Add(AfOnly, AfOnly, nameof(SDKBase.AdViewedAdmob), nameof(SDKBase.AdViewedGame), nameof(SDKBase.AdViewedFacebook),
            nameof(SDKBase.AdViewedAppLovin), nameof(SDKBase.AdViewedIronSource), nameof(SDKBase.AfEventLog));
        Add(AfFb, new[] { SDKTypeEnum.AppsFly, SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.Gravity }, nameof(SDKBase.Purchase));
        Add(AfFb, Array.Empty<SDKTypeEnum>(), nameof(SDKBase.AfBuyPremuimPassNew), nameof(SDKBase.ClearDesertDifficult),
            nameof(SDKBase.ClearAtollNightMare), nameof(SDKBase.ClearPrimitiveForestHell), nameof(SDKBase.GetFiveStarChaosDragon),
            nameof(SDKBase.AfSummonLDragon1), nameof(SDKBase.AfSummonLDragon3), nameof(SDKBase.AfSummonLDragon5), nameof(SDKBase.AfSummonLDragon8));
        return list;
    }

    /// <summary>
    /// The tracker's operation for an event: "Af" plus the name on AppsFlyer, "Analytics" plus the name on Firebase, the
    /// name itself elsewhere; an "Af" event keeps its name on AppsFlyer and drops the prefix elsewhere; the gift code,
    /// the chaos dragon and the resource packs have names of their own; GravityEngine's purchase is its pay event.
    /// </summary>
    public static string TrackerOperation(SDKTypeEnum tracker, string evt)
    {
        string bare = evt.StartsWith("Af", StringComparison.Ordinal) ? evt[2..] : evt;
        switch (tracker)
        {
            case SDKTypeEnum.AppsFly:
                if (evt == nameof(SDKBase.MarkGiftCode)) return "AfGiftCode";
                if (evt == nameof(SDKBase.GetFiveStarChaosDragon)) return "AfFiveStarChaosDragon";
                return evt.StartsWith("Af", StringComparison.Ordinal) ? evt : "Af" + evt;
            case SDKTypeEnum.FirebaseAnalytics:
                if (evt == nameof(SDKBase.MarkGiftCode)) return "AnalyticsGiftCode";
                if (evt == nameof(SDKBase.GetFiveStarChaosDragon)) return "AnalyticsFiveStarChaosDragon";
                return "Analytics" + Misspelt(bare);
            case SDKTypeEnum.Gravity when evt == nameof(SDKBase.Purchase):
                return nameof(SDKGravityEngine.TrackPayEvent);
            default:
                return Misspelt(bare);
        }
    }

    // the resource packs have always been "Reource" past AppsFlyer
    static string Misspelt(string name) => name.StartsWith("BuyResourcePack", StringComparison.Ordinal) ? "BuyReourcePack" + name["BuyResourcePack".Length..] : name;
}
