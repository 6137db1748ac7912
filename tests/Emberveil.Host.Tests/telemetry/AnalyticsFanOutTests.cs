/*
 * Checks how one game event spreads to the analytics trackers. StartTrackers switches on a chosen
 * set, CallBridge raises an event on the Android or iOS bridge, and TakeCalls returns what the
 * trackers' clients received as lines of the form tracker:call. Some tests walk the whole
 * AnalyticsCatalogue to compare tracker, order and method names; others fix exact values for
 * single events. The rest cover start conditions, price conversion and secrets that must stay out
 * of the log. Several tests change static settings, which they put back in a finally block.
 */
using System.Globalization;
using Xunit;

namespace Emberveil.Host.Tests.Telemetry;

public class AnalyticsFanOutTests : TrackerTestBed
{
    /// <summary>
    /// The trackers started for the walk over the catalogue. One that appears in a row there must
    /// be listed here and in Prefix too, or the walk fails on a missing call or key.
    /// </summary>
    static readonly SDKTypeEnum[] Every =
    {
        SDKTypeEnum.AppsFly, SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.Gravity, SDKTypeEnum.RangersLog, SDKTypeEnum.GDTActionLog,
        SDKTypeEnum.MarlowGame, SDKTypeEnum.KuaishouLog,
    };

    /// <summary>
    /// Start of the recorded line for each tracker, which lets the walk identify a tracker without
    /// knowing its event name or values.
    /// </summary>
    static readonly Dictionary<SDKTypeEnum, string> Prefix = new()
    {
        [SDKTypeEnum.AppsFly] = "AppsFlyer:", [SDKTypeEnum.FirebaseAnalytics] = "Firebase:", [SDKTypeEnum.Gravity] = "Gravity:",
        [SDKTypeEnum.RangersLog] = "RangersLog:", [SDKTypeEnum.GDTActionLog] = "GDT:", [SDKTypeEnum.MarlowGame] = "Marlow:",
        [SDKTypeEnum.KuaishouLog] = "Kuaishou:",
    };

    /// <summary>
    /// Builds one argument for each parameter of the SDKBase method with the event's name, so the
    /// walk needs no table of signatures. Int gives 7, bool false, float 1.5 and any other type the
    /// text x, so a parameter type besides these and string needs its own arm. The lookup is by
    /// name alone and would throw on an overloaded event.
    /// </summary>
    static object?[] SampleArguments(string evt) => typeof(SDKBase).GetMethod(evt)!.GetParameters().Select(p => p.ParameterType switch
    {
        var t when t == typeof(int) => (object?)7,
        var t when t == typeof(bool) => false,
        var t when t == typeof(float) => 1.5f,
        _ => "x",
    }).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneWalkOverTheCatalogueReachesEachTrackerOfItsRowInOrder(bool ios)
    {
        StartTrackers(Every);
        foreach (var entry in AnalyticsCatalogue.Events)
        {
            CallBridge(ios, entry.Event, SampleArguments(entry.Event));
            // Each row has its own tracker list for each platform, and the order in that list is
            // the order in which the calls must arrive.
            var expected = (ios ? entry.IOS : entry.Android).Select(t => Prefix[t]).ToList();
            // Taken once per event, so the calls of one event are not counted for the next.
            var calls = TakeCalls();
            // The count is compared first, so the loop below cannot run past expected. Assert.True
            // is used because it can carry the event name and the calls into the failure message.
            Assert.True(expected.Count == calls.Count, entry.Event + ": " + string.Join(" | ", calls));
            for (int i = 0; i < calls.Count; i++) Assert.StartsWith(expected[i], calls[i]);
        }
    }

    [Fact]
    public void EveryTrackerOperationOfTheCatalogueExists()
    {
        StartTrackers(Every);
        foreach (var entry in AnalyticsCatalogue.Events)
            foreach (var tracker in entry.Android.Concat(entry.IOS).Distinct())
            {
                var type = AnalyticsFanOut.TrackerType(tracker);
                // A tracker for which the fan-out has no type offers no method to look up.
                if (type == null) continue;
                // The Gravity operations are looked up with six parameters, whatever the event
                // itself has; the others take the event's own number.
                int count = tracker == SDKTypeEnum.Gravity ? 6 : SampleArguments(entry.Event).Length;
                // The result is dropped because the lookup is the check: with no assertion here,
                // the test fails only when the lookup throws.
                AnalyticsFanOut.Method(type, AnalyticsCatalogue.TrackerOperation(tracker, entry.Event), count);
            }
    }

    /// <summary>
    /// The usual pattern can be seen in AfAdSpeedupsIcon: kept for one tracker, with Analytics in
    /// place of Af for the second, and without Af for the third. The other rows are exceptions. The
    /// spelling BuyReourcePack is part of the expected name, and methods are found by name, so it
    /// cannot be changed in one place only.
    /// </summary>
    [Theory]
    [InlineData(SDKTypeEnum.AppsFly, "AfAdSpeedupsIcon", "AfAdSpeedupsIcon")]
    [InlineData(SDKTypeEnum.FirebaseAnalytics, "AfAdSpeedupsIcon", "AnalyticsAdSpeedupsIcon")]
    [InlineData(SDKTypeEnum.RangersLog, "AfAdSpeedupsIcon", "AdSpeedupsIcon")]
    [InlineData(SDKTypeEnum.AppsFly, "MarkGiftCode", "AfGiftCode")]
    [InlineData(SDKTypeEnum.FirebaseAnalytics, "GetFiveStarChaosDragon", "AnalyticsFiveStarChaosDragon")]
    [InlineData(SDKTypeEnum.AppsFly, "BuyResourcePack2", "AfBuyResourcePack2")]
    [InlineData(SDKTypeEnum.FirebaseAnalytics, "BuyResourcePack", "AnalyticsBuyReourcePack")]
    [InlineData(SDKTypeEnum.MarlowGame, "BuyResourcePack2", "BuyReourcePack2")]
    [InlineData(SDKTypeEnum.Gravity, "Purchase", "TrackPayEvent")]
    public void TrackerOperationsFollowTheNamingExceptions(SDKTypeEnum tracker, string evt, string operation) =>
        Assert.Equal(operation, AnalyticsCatalogue.TrackerOperation(tracker, evt));

    [Fact]
    public void TheChannelListInForceSendsPurchasesNowhereAndLevelFiveOnlyToTheChannelSdk()
    {
        // Only the first of these trackers shows up in the result, so the purchase must leave no
        // line at all and the level event exactly one.
        StartTrackers(SDKTypeEnum.MarlowGame, SDKTypeEnum.OrrinData, SDKTypeEnum.Bugly, SDKTypeEnum.PushService, SDKTypeEnum.Lebian);
        CallBridge(false, nameof(SDKBase.Purchase), new object?[] { 1.5f, "CNY", 1, "gems", "o1", "r1" });
        CallBridge(false, nameof(SDKBase.LevelAchieved5), Array.Empty<object?>());
        Assert.Equal(new[] { "Marlow:OnEvent LevelAchieved5" }, TakeCalls());
    }

    /// <summary>
    /// Each expected text is the complete list of calls, joined with a bar. Gravity gets the amount
    /// in hundredths, so 1.5 becomes 150 and 0.99 becomes 99. AfEventLog with a null key sends the
    /// event without values. SevenDayLoginDay3 reaches four trackers on Android but two on iOS.
    /// </summary>
    [Theory]
    [InlineData("TutorialCompetition", new object[] { 7, false }, false,
        "AppsFlyer:af_tutorial_completion af_success=False,af_tutorial_id=7|Firebase:tutorial_complete Analytics_tutorial_id=7|RangersLog:OnEvent TutorialCompetition,{Success=False,SeriesId=7}")]
    [InlineData("Purchase", new object[] { 1.5f, "CNY", 2, "gems", "o1", "r1" }, true,
        "AppsFlyer:af_purchase af_revenue=1.5,af_currency=CNY,af_content_id=gems,order_id=o1|Firebase:in_app_purchase revenue=1.5,content_id=gems,order_id=o1|Gravity:pay 150 CNY o1 gems applepay")]
    [InlineData("Purchase", new object[] { 0.99f, "USD", 1, "c", "o", "r" }, true,
        "AppsFlyer:af_purchase af_revenue=0.99,af_currency=USD,af_content_id=c,order_id=o|Firebase:in_app_purchase revenue=0.99,content_id=c,order_id=o|Gravity:pay 99 USD o c applepay")]
    [InlineData("AfEventLog", new object?[] { "custom", null, "v" }, false, "AppsFlyer:custom ")]
    [InlineData("AfEventLog", new object?[] { "custom", "k", "v" }, false, "AppsFlyer:custom k=v")]
    [InlineData("ClearStage", new object[] { 12 }, false, "AppsFlyer:af_clear_stage af_param_1=12|Firebase:clear_stage value=12|RangersLog:OnEvent ClearStage,12")]
    [InlineData("SevenDayLoginDay3", new object[0], false, "AppsFlyer:7d_login_d3 |Firebase:login_d3 |RangersLog:OnEvent SevenDayLoginDay3|Kuaishou:On3dayStay ")]
    [InlineData("SevenDayLoginDay3", new object[0], true, "AppsFlyer:7d_login_d3 |Firebase:login_d3 ")]
    public void EventsCarryTheirValues(string evt, object?[] args, bool ios, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // German number format writes 1,5, so the expected 1.5 shows that the values do not follow
        // the culture of the device.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            StartTrackers(SDKTypeEnum.AppsFly, SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.Gravity, SDKTypeEnum.RangersLog, SDKTypeEnum.KuaishouLog);
            CallBridge(ios, evt, args);
            Assert.Equal(expected, string.Join("|", TakeCalls()));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// These events differ in order and content for each tracker. The server number 12 is padded to
    /// 00012 in the role data, and GameLogin is reported to some trackers under the name
    /// AccountLogin. In PurchaseCN the price 648 arrives as 6 at two trackers and unchanged at the
    /// GDT one.
    /// </summary>
    [Theory]
    [InlineData(false, "AccountLogin", new object[] { 42, "acc" }, "Orrin:PlatformLogin acc|AppsFlyer:user 42|Firebase:user 42|Marlow:OnEvent AccountLogin")]
    [InlineData(true, "AccountLogin", new object[] { 42, "acc" }, "AppsFlyer:user 42|Firebase:user 42|Gravity:user uid=42|Gravity:login uid=42")]
    [InlineData(false, "GameLogin", new object[] { 42, "acc", 12, "r1", 4, 1, "Hero" },
        "AppsFlyer:af_login |Orrin:PlatformEnterGame {account=acc,serverId=00012,roleId=r1,level=4,vip=1,roleName=Hero}|Firebase:login |RangersLog:OnEvent AccountLogin|GDT:OnEvent AccountLogin|Marlow:OnLogin 4")]
    [InlineData(false, "CreateRole", new object[] { "acc", 12, "r1", 1, "Hero" },
        "Orrin:PlatformCreateRole {account=acc,serverId=00012,roleId=r1,level=1,roleName=Hero}|Marlow:OnCreateRole |Kuaishou:OnGameCreateRole acc")]
    [InlineData(false, "LevelAchieved", new object[] { 42, "acc", 12, "r1", 9, "Hero" },
        "AppsFlyer:af_level_achieved af_level=9|Orrin:PlatformUpdateLevel {account=acc,serverId=00012,roleId=r1,level=9,roleName=Hero}|Firebase:level_up level=9:int|RangersLog:OnEvent LevelAchieved,9|GDT:OnEvent LevelAchieved,9|Kuaishou:OnUpdateLevel 9")]
    [InlineData(true, "LevelAchieved", new object[] { 42, "acc", 12, "r1", 9, "Hero" }, "AppsFlyer:af_level_achieved af_level=9|Firebase:level_up level=9:int")]
    [InlineData(false, "CompleteRegistration", new object[] { 42, "acc" },
        "AppsFlyer:af_complete_registration af_registration_method=CNChannel|Firebase:sign_up method=CNChannel|RangersLog:OnRegister Vantor,True|GDT:OnRegister Vantor,True|Kuaishou:OnRegister ")]
    [InlineData(false, "PurchaseCN", new object[] { "gems", "p1", 1, "ch", "CNY", true, 648 },
        "RangersLog:OnPurchase ,gems,p1,1,ch,CNY,True,6|GDT:OnPurchase ,gems,p1,1,ch,CNY,True,648|Kuaishou:OnPurchase 6")]
    [InlineData(false, "MarkGiftCode", new object[] { "CODE1" },
        "AppsFlyer:af_giftcode af_param_1=CODE1|Firebase:af_giftcode value=CODE1|RangersLog:OnEvent MarkGiftCode|GDT:OnEvent MarkGiftCode|Marlow:OnEvent MarkGiftCode,CODE1")]
    public void TheAccountLifeCycleReachesItsTrackersInOrder(bool ios, string operation, object[] args, string expected)
    {
        // OrrinData is added here because the life-cycle events reach it, while the shared list
        // for the catalogue walk does not hold it.
        StartTrackers(Every.Append(SDKTypeEnum.OrrinData).ToArray());
        CallBridge(ios, operation, args);
        Assert.Equal(expected, string.Join("|", TakeCalls()));
    }

    [Fact]
    public void FirebaseIsSilentUntilItsGateStartsIt()
    {
        // Must be set before StartTrackers, which is when the dependency status decides whether
        // the wrappers start.
        Clients.Dependencies = FirebaseDependencyStatus.UnavailableUpdating;
        StartTrackers(SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.FirebaseCloudMessaging);
        CallBridge(false, nameof(SDKBase.OpenCharge), Array.Empty<object?>());
        // Calls the wrapper directly, so its own guard is tested as well as the way through the
        // bridge.
        SDKFirebaseAnalytics.Instance!.SetCustomerUserID(5);
        Engine.Engine.Step();
        Assert.Empty(TakeCalls());
        Assert.False(SDKFirebaseAnalytics.Instance.Initialised);
        // The messaging wrapper is not merely idle: its instance has not been created.
        Assert.False(SDKFirebaseCloudMessaging.Exists);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableUpdating", AllLogText());
    }

    [Fact]
    public void AnAvailableGateStartsBothFirebaseWrappersAndTheTokenReachesItsPlaces()
    {
        var tokens = new List<string>();
        // The handler is static, so the present one is kept and put back at the end.
        var toScripts = SDKFirebaseCloudMessaging.TokenToScripts;
        SDKFirebaseCloudMessaging.TokenToScripts = tokens.Add;
        try
        {
            StartTrackers(SDKTypeEnum.FirebaseAnalytics, SDKTypeEnum.FirebaseCloudMessaging, SDKTypeEnum.AppsFly);
            Assert.True(SDKFirebaseAnalytics.Instance!.Initialised);
            Assert.True(SDKFirebaseCloudMessaging.Instance!.Initialised);
            // Calls the token handler that the messaging wrapper left with the client, as the
            // service would when it issues a token. From this one call the token must reach
            // AppConst, the scripts and the AppsFlyer client, but not the log.
            Clients.Token!("fcm-token-secret-123");
            Assert.Equal("fcm-token-secret-123", AppConst.FCMToken);
            Assert.Equal(new[] { "fcm-token-secret-123" }, tokens);
            Assert.Equal(new[] { "AppsFlyer:uninstall token" }, TakeCalls());
            Assert.DoesNotContain("fcm-token-secret-123", AllLogText());
        }
        finally
        {
            // AppConst outlives the test, so the token is cleared even when an assertion fails.
            AppConst.FCMToken = "";
            SDKFirebaseCloudMessaging.TokenToScripts = toScripts;
        }
    }

    [Fact]
    public void PurchaseCNPricesAndTheRegistrationChannel()
    {
        StartTrackers(SDKTypeEnum.RangersLog, SDKTypeEnum.GDTActionLog, SDKTypeEnum.KuaishouLog);
        // Same price, two treatments: whole-number division by 100 turns 648 into 6 and drops the
        // rest, while the GDT tracker passes 648 on as it is.
        SDKRangersLog.Instance!.Purchase("gems", "p1", 1, "ch", "CNY", true, 648);
        SDKGDTActionLog.Instance!.Purchase("gems", "p1", 1, "ch", "CNY", true, 648);
        SDKKuaishouLog.Instance!.OnPurchase(648);
        SDKRangersLog.Instance.Register("Vantor", true);
        Assert.Equal(new[]
        {
            "RangersLog:OnPurchase ,gems,p1,1,ch,CNY,True,6", "GDT:OnPurchase ,gems,p1,1,ch,CNY,True,648", "Kuaishou:OnPurchase 6",
            "RangersLog:OnRegister Vantor,True",
        }, TakeCalls());
        // The missing separator and the double spaces belong to the text that is compared.
        Assert.Contains("SDKRangersLog Purchase  goodsNamegems   price:6", AllLogText());
    }

    [Theory]
    [InlineData("1.0.x")]
    [InlineData("1.0")]
    [InlineData("")]
    public void GravityRegistrationThrowsNothingOnAnOddVersion(string version)
    {
        // The version source is a static delegate, so each odd text can be supplied without a
        // build that has it. There is no assertion: an exception from the registration is what
        // would fail the test.
        SDKGravityEngine.VersionName = () => version;
        try { SDKGravityEngine.Instance!.RegiestGravityEngine("user"); }
        finally { SDKGravityEngine.VersionName = () => "1.0.0"; }
    }

    [Fact]
    public void TrackersWithoutThePlugInDoNothing()
    {
        // Removed before the trackers start, so they find no host class. Both the way through the
        // bridge and the direct call below must then end without a client call.
        Emberveil.Engine.AndroidClasses.Unregister(HostClass);
        StartTrackers(SDKTypeEnum.RangersLog, SDKTypeEnum.GDTActionLog, SDKTypeEnum.KuaishouLog);
        CallBridge(false, nameof(SDKBase.SevenDayLoginDay2), Array.Empty<object?>());
        SDKKuaishouLog.Instance!.OnGameCreateRole("n");
        Assert.Empty(TakeCalls());
    }

    /// <summary>
    /// Two of these channel names switch the flag on; vivo stands for a name that leaves it off.
    /// </summary>
    [Theory]
    [InlineData("juhe", true)]
    [InlineData("local", true)]
    [InlineData("vivo", false)]
    public void TheChannelSdksThirdChannelSwitchesTheAcceleratorOn(string third, bool accelerated)
    {
        var marlow = new Emberveil.Engine.AndroidStandIn("Marlow").On("GetThirdChannel", _ => third);
        Emberveil.Engine.AndroidClasses.Register(HostClass).WithField("mMarlow", marlow);
        try
        {
            SDKMarlowGame.Instance!.Startup();
            Assert.Equal(accelerated, AppConst.IsUseLebian);
        }
        finally
        {
            // The flag is static and would otherwise stay on for later tests.
            AppConst.IsUseLebian = false;
        }
    }

    [Fact]
    public void TheAttributionKeyIsPassedToItsClientAndNeverLogged()
    {
        // The key is applied before the tracker starts, because it is handed to the client during
        // the start.
        AppConfig.FromValues(("AppsFlyer_Dev_Key", "afDevKeySecret00000000")).Apply();
        StartTrackers(SDKTypeEnum.AppsFly);
        Assert.Equal("afDevKeySecret00000000", Clients.DevKey);
        // Searches the log text collected up to here, including the lines written while the
        // tracker started.
        Assert.DoesNotContain("afDevKeySecret00000000", AllLogText());
    }
}
