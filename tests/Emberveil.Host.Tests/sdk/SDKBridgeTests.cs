/*
 * Runs bridge operations against the simulated plug-in and compares both their answers and the
 * calls or envelopes that arrived, in order. The two tables hold one operation per row; their
 * theories start the SDK for the row's platform and channel, run the operation, then read
 * NewCalls, which leaves out the calls made by the start itself. The remaining tests cover the
 * desktop bridge, the choice of bridge by platform, missing plug-in members, the sign-in keys, the
 * accelerator flag and the way in from Lua. A change to a bridge's call order or JSON field order
 * shows up here as a failing row.
 */
using Emberveil.Engine;
using Emberveil.SdkSimulator;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>Each bridge's operations to the plug-in calls and envelopes the simulated plug-in received, in order, per channel list.</summary>
public class SDKBridgeTests : SimulatedPluginBed
{
    /// <summary>
    /// Returns an object so that operations with and without an answer fit one table: a void
    /// operation is wrapped in a lambda that returns null, and its row expects null.
    /// </summary>
    public delegate object? Operation(SDKManager sdk);

    /// <summary>
    /// Expected by rows whose operation must answer, or do nothing, without reaching the plug-in.
    /// </summary>
    static readonly string[] None = Array.Empty<string>();
    /// <summary>
    /// The thirteen arguments of Pay as the simulator prints them: joined by commas, with strings
    /// and numbers looking alike, so the text \"7\" and the number 12 both appear bare. It must be
    /// kept in step with the call in Pay.
    /// </summary>
    const string Pay13 = "u1, Ann, S1, o1, 600, 60, gems, gem_60, x, 7, r1, 12, 99";

    /// <summary>
    /// Shared by both tables and by the missing-member test, so that the same purchase can be
    /// followed through different outcomes: a plug-in call on Android, an envelope on iOS, and
    /// nothing where the channel SDK is not there.
    /// </summary>
    static void Pay(SDKManager s) => s._SDKBase!.CNChannelRequestPayPurchases("u1", "Ann", "S1", "o1", 600, 60, "gems", "gem_60", "x", "7", "r1", 12, "99");

    /// <summary>
    /// The channel decides which parts of the plug-in are in use, so one operation can have several
    /// rows. With CNChannel, InitSDKCNOrrinData first asks for the third channel and the
    /// sub-package and ends with the id juhe|sim; with CN it asks for neither and ends with
    /// vantor|orrin. Some operations make more than one call, and the order counts:
    /// CNChannelUpdateLevel(3, 4) sends OnUpdateLevel(3, 4) and then OnEvent with the level 4.
    /// Where a part is absent the row expects no calls and an empty text, not an exception.
    /// </summary>
    public static TheoryData<string, string, Operation, string[], object?> Android => new()
    {
        { "CNChannel", "GetCPUName", s => s._SDKBase!.GetCPUName(), new[] { "mInstCommonUtils.GetCPUName()" }, "sim-cpu" },
        { "CNChannel", "GetManuFacturerName", s => s._SDKBase!.GetManuFacturerName(), new[] { "mInstCommonUtils.GetManuFacturerName()" }, "sim-maker" },
        { "CNChannel", "GetDeviceUUID", s => s._SDKBase!.GetDeviceUUID(), new[] { "mInstDataInSD.getDeviceUUID()" }, "sim-device-uuid" },
        { "CNChannel", "GetLastLoginPlatform", s => s._SDKBase!.GetLastLoginPlatform(), new[] { "mInstDataInSD.getLastLoginPlatform()" }, LoginPlatformTypeEnum.Vantor },
        { "CNChannel", "SetLastLoginPlatform", s => { s._SDKBase!.SetLastLoginPlatform(2); return null; }, new[] { "mInstDataInSD.saveLastLoginPlatform(2)" }, null },
        { "CNChannel", "GetVantorID", s => s._SDKBase!.GetVantorID(), new[] { "mInstDataInSD.getVantorID()" }, "sim-vantor-id" },
        { "CNChannel", "GetOS", s => s._SDKBase!.GetOS(), new[] { "mInstOrrinDataCN.getOSSystem()" }, "1" },
        { "CNChannel", "GetPlanId", s => s._SDKBase!.GetPlanId(), new[] { "mInstOrrinDataCN.getPlanId()" }, "sim-plan" },
        { "CNChannel", "GetPackageName", s => s._SDKBase!.GetPackageName(), new[] { "mInstActivity.getPackageName()" }, "com.emberveil.sim" },
        // the channel start ran the data centre's start-up, which set the channel id; a bridge it has not reached keeps "juhe|juhe"
        { "CNChannel", "GetChannelID after the data centre's start", s => s._SDKBase!.GetChannelID(), None, "juhe|sim" },
        { "CNChannel", "GetChannelID before the data-centre channel", s => new SDKForAndroid().GetChannelID(), None, "juhe|juhe" },
        { "CNChannel", "GetVersionCode", s => s._SDKBase!.GetVersionCode(), new[] { "mInstCommonUtils.getVersionCode()" }, 1 },
        { "CNChannel", "GetChannel", s => s.GetChannel(), new[] { "mInstCommonUtils.getChannelCN()" }, "sim" },
        { "CNChannel", "LaunchAppDetail", s => { s.LaunchAppDetail(); return null; }, new[] { "mInstCommonUtils.launchAppDetail(com.emberveil.sim)" }, null },
        { "CNChannel", "InAppReview", s => { s.InAppReview(); return null; }, new[] { "mInstCommonUtils.inAppReview(com.example.store)" }, null },
        { "CNChannel", "DownloadApp", s => { s._SDKBase!.DownloadApp("http://127.0.0.1/a.apk", "apk"); return null; }, new[] { "mInstCommonUtils.DownloadApp(http://127.0.0.1/a.apk, apk)" }, null },
        { "CNChannel", "OpenUrlWithWebview", s => { s._SDKBase!.OpenUrlWithWebview("http://127.0.0.1/p"); return null; }, new[] { "mInstCommonUtils.OpenWebView(http://127.0.0.1/p)" }, null },
        { "CNChannel", "SDKRestartApplication", s => { s._SDKBase!.SDKRestartApplication(); return null; }, new[] { "envelope.4 {\"delay\":200}" }, null },
        { "CNChannel", "InitGooglePlayBilling", s => { s._SDKBase!.InitGooglePlayBilling(); return null; }, new[] { "mGameBilling.InitGameBilling()" }, null },
        { "CNChannel", "RequestPayPurchases", s => { s._SDKBase!.RequestPayPurchases("gem_60"); return null; }, new[] { "mGameBilling.RequestPayPurchases(gem_60)" }, null },
        { "CNChannel", "ConsumePurchases", s => { s._SDKBase!.ConsumePurchases("gem_60", "tk", "o1"); return null; }, new[] { "mGameBilling.ConsumePurchases(gem_60, tk, o1)" }, null },
        { "CNChannel", "QueryProductInfos", s => { s._SDKBase!.QueryProductInfos(new[] { "a", "b" }); return null; }, new[] { "mGameBilling.QueryProductInfos([a,b])" }, null },
        { "CNChannel", "QueryProductInfos without ids", s => { s._SDKBase!.QueryProductInfos(Array.Empty<string>()); return null; }, new[] { "mGameBilling.QueryProductInfos([])" }, null },
        { "CNChannel", "GoogleSignIn", s => { s._SDKBase!.GoogleSignIn(); return null; }, new[] { "mGameSignIn.googleSignIn(web-client-1)" }, null },
        { "CNChannel", "VantorCNRequestPayPurchases", s => { s._SDKBase!.VantorCNRequestPayPurchases("Ann", "S1", "o1", 600, 60, "gems", "gem_60", "x"); return null; },
            new[] { "mGameVantor.vantorCNPay(Ann, S1, o1, 600, 60, gems, gem_60, x)" }, null },
        { "CNChannel", "VantorSignIn", s => { s._SDKBase!.VantorSignIn(true); return null; }, new[] { "mMarlow.Login()" }, null },
        { "CNChannel", "VantorSwitchAccount", s => { s._SDKBase!.VantorSwitchAccount(); return null; }, new[] { "mMarlow.SwitchAccount()" }, null },
        { "CNChannel", "CNChannelRequestPayPurchases", s => { Pay(s); return null; }, new[] { "mMarlow.Pay(" + Pay13 + ")" }, null },
        { "CNChannel", "CNChannelLoadAds", s => { s._SDKBase!.CNChannelLoadAds("p1", "gold"); return null; }, new[] { "mMarlow.RequestAd(p1, gold)" }, null },
        { "CNChannel", "CNChannelShowAds", s => { s._SDKBase!.CNChannelShowAds("sc1", "gold"); return null; }, new[] { "mMarlow.ShowAd(sc1, gold)" }, null },
        { "CNChannel", "CNChannelGetSubPackage", s => s._SDKBase!.CNChannelGetSubPackage(), new[] { "mMarlow.GetSubpackage()" }, "sim" },
        { "CNChannel", "CNChannelExitApp", s => { s._SDKBase!.CNChannelExitApp(); return null; }, new[] { "mMarlow.ExitApp()" }, null },
        { "CNChannel", "CNChannelSendBaseData", s => { s._SDKBase!.CNChannelSendBaseData("r1", "Ann", 12, "7", "S1", 99, "t1", "t0"); return null; },
            new[] { "mMarlow.SetBaseData(r1, Ann, 12, 7, S1, 99, t1, t0)" }, null },
        { "CNChannel", "CNChannelUpdateLevel", s => { s._SDKBase!.CNChannelUpdateLevel(3, 4); return null; }, new[] { "mMarlow.OnUpdateLevel(3, 4)", "mMarlow.OnEvent(LevelAchieved, 4)" }, null },
        { "CNChannel", "GameLogin", s => { s._SDKBase!.GameLogin(1, "acc", 7, "r1", 12, 2, "Ann"); return null; }, new[] { "mInstOrrinDataCN.PlatformEnterGame(java.util.HashMap)", "mMarlow.OnLogin(12)" }, null },
        { "CNChannel", "CreateRole", s => { s._SDKBase!.CreateRole("acc", 7, "r1", 1, "Ann"); return null; }, new[] { "mInstOrrinDataCN.PlatformCreateRole(java.util.HashMap)", "mMarlow.OnCreateRole()" }, null },
        { "CNChannel", "SetAdsVolume", s => { s.SetAdsVolume(0.5f); return null; }, None, null },
        { "CNChannel", "InitSDKOrrinData", s => { s._SDKBase!.InitSDKOrrinData(); return null; }, None, null },
        { "CNChannel", "InitSDKCNOrrinData", s => { s._SDKBase!.InitSDKCNOrrinData("orrin"); return s._SDKBase!.GetChannelID(); },
            new[] { "mMarlow.GetThirdChannel()", "mMarlow.GetSubpackage()", "envelope.5 {\"appId\":\"\",\"channelId\":\"juhe|sim\",\"abroad\":false,\"accesskeyID\":\"AKID-0123456789abcdefghij\",\"accessKeySecret\":\"SECRET-abcdefghijklmnopqrstuvwx\"}",
                "mInstCommonUtils.getChannelCN()", "mInstOrrinDataCN.setPlanId(sim)", "mOaidBridge.GetOaid()", "mInstOrrinDataCN.setOaid(sim-oaid)" },
            "juhe|sim" },
        { "CN", "InitSDKCNOrrinData without the channel SDK", s => { s._SDKBase!.InitSDKCNOrrinData("orrin"); return s._SDKBase!.GetChannelID(); },
            new[] { "envelope.5 {\"appId\":\"\",\"channelId\":\"vantor|orrin\",\"abroad\":false,\"accesskeyID\":\"AKID-0123456789abcdefghij\",\"accessKeySecret\":\"SECRET-abcdefghijklmnopqrstuvwx\"}",
                "mInstCommonUtils.getChannelCN()", "mInstOrrinDataCN.setPlanId(sim)", "mOaidBridge.GetOaid()", "mInstOrrinDataCN.setOaid(sim-oaid)" },
            "vantor|orrin" },
        { "CN", "CNChannelRequestPayPurchases without the channel SDK", s => { Pay(s); return null; }, None, null },
        { "CN", "CNChannelGetThirdChannel without the channel SDK", s => s._SDKBase!.CNChannelGetThirdChannel(), None, "" },
        { "CN", "VantorSignIn without a started channel SDK", s => { s._SDKBase!.VantorSignIn(false); return null; }, None, null },
        { "CN", "GetChannelID", s => s._SDKBase!.GetChannelID(), None, "vantor|orrin" },
        { "CN", "GetChannelID before the data-centre channel", s => new SDKForAndroid().GetChannelID(), None, "juhe|juhe" },
        { "AppStore", "GetOS without the data centre", s => s._SDKBase!.GetOS(), None, "" },
        { "AppStore", "GetAdId without the data centre", s => s._SDKBase!.GetAdId(), None, "" },
        { "AppStore", "GetPackageName without the data centre", s => s._SDKBase!.GetPackageName(), None, "" },
        { "AppStore", "GetChannelID without the data centre", s => s._SDKBase!.GetChannelID(), None, "CNChannel" },
        { "Test", "GetPushServiceCid without the push service", s => s._SDKBase!.GetPushServiceCid(), None, "" },
        { "CNChannel", "GetPushServiceCid", s => s._SDKBase!.GetPushServiceCid(), None, "sim-push-cid" },
    };

    /// <summary>
    /// Given to every row of both tables, and the values come back in the expectations: the store
    /// package is the argument of inAppReview, the token that of googleSignIn, and the access pair
    /// appears inside envelope 5. Changing a value here means changing those rows too.
    /// LaunchAppDetail does not use the store package; it passes the application's own package
    /// name.
    /// </summary>
    static readonly (string, string)[] Settings =
    {
        ("StorePackageId", "com.example.store"), ("GoogleRequestIdToken", "web-client-1"),
        ("accessKeyId", "AKID-0123456789abcdefghij"), ("accessKey", "SECRET-abcdefghijklmnopqrstuvwx"),
    };

    [Theory]
    [MemberData(nameof(Android))]
    public void Android_operations_reach_the_plug_in_in_order(string channel, string operation, Operation run, string[] calls, object? result)
    {
        // The operation's name only labels the row in the test results, so it is discarded here.
        _ = operation;
        var sdk = Start(SimulatedPlatform.Android, channel, null, Settings);
        // The operation runs inside this assertion, so the calls can only be read after it. A
        // wrong answer therefore fails first, before the calls are compared.
        Assert.Equal(result, run(sdk));
        Assert.Equal(calls, NewCalls());
    }

    /// <summary>
    /// Here operations leave as an envelope, a number and a JSON body, where Android calls a
    /// plug-in method. The bodies are compared as text, so the names, the order of the fields and
    /// the quoting all count: roleLevel is the number 12 but roleMoney the text \"99\". The
    /// purchase envelope carries twelve of the thirteen arguments of Pay, leaving out the user id
    /// u1. AccountLogin sends an empty body although it is given an id and a name. The last row
    /// runs four operations together, and none of them may send anything.
    /// </summary>
    public static TheoryData<string, string, Operation, string[], object?> IOS => new()
    {
        { "AppStore", "QueryCachePurchases", s => { s._SDKBase!.QueryCachePurchases(); return null; }, new[] { "envelope.100 {\"a\":1}" }, null },
        { "AppStore", "RequestPayPurchases", s => { s._SDKBase!.RequestPayPurchases("gem_60"); return null; }, new[] { "envelope.101 {\"productId\":\"gem_60\"}" }, null },
        { "AppStore", "PayPurchases", s => { s._SDKBase!.PayPurchases("gem_60"); return null; }, new[] { "envelope.102 {\"productId\":\"gem_60\"}" }, null },
        { "AppStore", "ConsumePurchases", s => { s._SDKBase!.ConsumePurchases("gem_60", "tk", "o1"); return null; },
            new[] { "envelope.103 {\"productId\":\"gem_60\",\"transactionReceipt\":\"tk\",\"orderId\":\"o1\"}" }, null },
        { "AppStore", "QueryProductInfos without ids", s => { s._SDKBase!.QueryProductInfos(Array.Empty<string>()); return null; }, new[] { "envelope.104 {\"productIds\":[]}" }, null },
        { "AppStore", "CNChannelRequestPayPurchases", s => { Pay(s); return null; },
            new[] { "envelope.105 {\"roleName\":\"Ann\",\"serverName\":\"S1\",\"orderId\":\"o1\",\"payFee\":600,\"goldNum\":60,\"productName\":\"gems\",\"productId\":\"gem_60\",\"extendInfo\":\"x\",\"ServerId\":\"7\",\"roleId\":\"r1\",\"roleLevel\":12,\"roleMoney\":\"99\"}" }, null },
        { "AppStore", "InitSDKOrrinData", s => { s._SDKBase!.InitSDKOrrinData(); return null; },
            new[] { "envelope.5 {\"appId\":\"\",\"channelId\":\"AppStore|AppStore\",\"abroad\":false,\"accesskeyID\":\"AKID-0123456789abcdefghij\",\"accessKeySecret\":\"SECRET-abcdefghijklmnopqrstuvwx\"}" }, null },
        { "AppStore", "AccountLogin", s => { s._SDKBase!.AccountLogin(5, "acc"); return null; }, new[] { "envelope.9 {}" }, null },
        { "AppStore", "GetChannelID", s => s._SDKBase!.GetChannelID(), None, "AppStore" },
        { "CN", "GetChannelID with the data centre", s => s._SDKBase!.GetChannelID(), None, "AppStore|AppStore" },
        { "AppStore", "CNChannelGetThirdChannel", s => s._SDKBase!.CNChannelGetThirdChannel(), None, "juhe_ios" },
        { "AppStore", "GetDeviceUUID", s => s._SDKBase!.GetDeviceUUID(), None, "" },
        { "AppStore", "GetVersionName", s => s._SDKBase!.GetVersionName(), None, "1.0.0" },
        { "AppStore", "GameCenterSignIn", s => { s._SDKBase!.GameCenterSignIn(); s._SDKBase!.VantorSignIn(true); s._SDKBase!.SignInWithApple(); s._SDKBase!.QueryHistoryPurchases(); return null; }, None, null },
    };

    [Theory]
    [MemberData(nameof(IOS))]
    public void IOS_operations_go_out_as_envelopes(string channel, string operation, Operation run, string[] calls, object? result)
    {
        _ = operation;
        // The added setting is the answer that the CNChannelGetThirdChannel row expects, so on iOS
        // the third channel comes from the settings without a plug-in call.
        var sdk = Start(SimulatedPlatform.IOS, channel, null, Settings.Append(("IOSChannelCNChannel", "juhe_ios")).ToArray());
        Assert.Equal(result, run(sdk));
        Assert.Equal(calls, NewCalls());
    }

    [Fact]
    public void The_desktop_bridge_answers_from_the_engine_and_the_settings_and_sends_nothing()
    {
        // The settings are applied before Startup, and the package id set here is the one
        // GetPackageName has to return below. No simulated plug-in is started, so the answers have
        // to come from the settings, constants and device information.
        AppConfig.FromValues(("DesktopPackageId", "com.example.desktop"), ("QQOpenId", "qq-1")).Apply();
        var sdk = SDKManager.Instance!;
        sdk.Startup();
        Assert.IsType<SDKForWindows>(sdk._SDKBase);
        Assert.Equal(("CNChannel", AppConst.ResVersionNamePC, "2", "com.example.desktop", ""), (sdk._SDKBase!.GetChannelID(), sdk._SDKBase!.GetVersionName(), sdk._SDKBase!.GetOS(), sdk._SDKBase!.GetPackageName(), sdk._SDKBase!.GetArea()));
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, sdk._SDKBase!.GetDeviceUUID());
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, sdk._SDKBase!.GetDeviceId());
        // On the desktop a message to the SDK has to return without throwing.
        sdk.SendMessageToSDK(7, "{}");
    }

    /// <summary>
    /// SDKForWindows is the bridge for the Linux player and the Windows editor alike, whatever its
    /// name suggests. Assert.IsType accepts the exact type only, so a subclass of the expected
    /// bridge would fail.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, typeof(SDKForAndroid))]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(SDKForIOS))]
    [InlineData(RuntimePlatform.WindowsEditor, typeof(SDKForWindows))]
    [InlineData(RuntimePlatform.LinuxPlayer, typeof(SDKForWindows))]
    public void Startup_makes_the_bridge_of_the_platform(RuntimePlatform platform, Type bridge)
    {
        // Startup picks the bridge from the platform, so the platform has to be set first.
        Application.Platform = platform;
        SDKManager.Instance!.Startup();
        Assert.IsType(bridge, SDKManager.Instance._SDKBase);
    }

    /// <summary>
    /// With two of the plug-in's static members absent, calls that go through them are dropped
    /// without an exception and text getters answer with an empty string. Calls through other
    /// members still arrive, so of the six operations run here only GetCPUName and
    /// InitGooglePlayBilling leave a trace in NewCalls.
    /// </summary>
    [Fact]
    public void A_missing_static_member_silences_only_its_own_calls()
    {
        var answers = SimAnswers.Defaults();
        // The absent members are marked before Start, which receives these answers, so the bridge
        // meets the gap from the beginning.
        answers.Absent.Add("mMarlow");
        answers.Absent.Add("mInstDataInSD");
        var sdk = Start(SimulatedPlatform.Android, "CNChannel", answers);

        sdk._SDKBase!.VantorSignIn(false);
        Pay(sdk);
        Assert.Equal("", sdk._SDKBase!.GetDeviceUUID());
        Assert.Equal("", sdk._SDKBase!.CNChannelGetThirdChannel());
        Assert.Equal("sim-cpu", sdk._SDKBase!.GetCPUName());
        sdk._SDKBase!.InitGooglePlayBilling();

        Assert.Equal(new[] { "mInstCommonUtils.GetCPUName()", "mGameBilling.InitGameBilling()" }, NewCalls());
    }

    /// <summary>
    /// The plug-in method takes nine texts by position, so two swapped keys would still compile and
    /// run; the distinct values make a swap visible. The order is not that of the settings: after
    /// the WeChat login id wid come the pay key, then the login key, and only then the pay app id
    /// pid.
    /// </summary>
    [Fact]
    public void The_cn_account_sign_in_takes_the_channel_settings_in_order_and_logs_no_key()
    {
        var sdk = Start(SimulatedPlatform.Android, "CNChannel", null,
            ("VantorAppCNChannelID", "vid"), ("VantorAppCNChannelKey", "KEY-vantor"), ("WechatLoginAppChannelID", "wid"),
            ("WechatLoginAppChannelkey", "KEY-wechat"), ("WechatPayAppID", "pid"), ("WechatPayAppkey", "KEY-pay"),
            ("QQLoginAppChannelID", "qid"), ("QQLoginAppChannelKey", "KEY-qq"), ("PhoneLoginAppChannelKey", "KEY-phone"));

        sdk._SDKBase!.InitVantorSignIn();

        Assert.Equal(new[] { "mGameVantor.initVantorCN(vid, KEY-vantor, wid, KEY-pay, KEY-wechat, pid, qid, KEY-qq, KEY-phone)" }, NewCalls());
        // The five key values share the prefix KEY-, so one search covers them all, in the log and
        // in the lines the simulator prints. The ids have no such prefix and may be logged.
        Assert.DoesNotContain("KEY-", AllLogText() + string.Join("\n", Simulator.Lines));
    }

    /// <summary>
    /// The flag is static, so it is set back to false in the finally block even when an assertion
    /// fails; otherwise it would leak into later tests. The first start uses the simulator's
    /// default third channel and must turn the flag on. The loop then changes the answer and starts
    /// the channel SDK again, expecting false, true and false. As the value flips at each step,
    /// Startup has to write it both ways and cannot just leave it as it was.
    /// </summary>
    [Fact]
    public void The_channel_sdk_asks_for_the_accelerator_exactly_on_the_third_channels_local_and_juhe()
    {
        try
        {
            Start(SimulatedPlatform.Android, "CNChannel");
            Assert.True(AppConst.IsUseLebian);
            foreach (var (third, used) in new[] { ("official", false), ("local", true), ("", false) })
            {
                // The answer has to be replaced before Startup, which asks the plug-in for the
                // third channel.
                Simulator.Answers.Returns["mMarlow.GetThirdChannel"] = third;
                SDKMarlowGame.Instance!.Startup();
                Assert.Equal(used, AppConst.IsUseLebian);
            }
        }
        finally { AppConst.IsUseLebian = false; }
    }

    /// <summary>
    /// Runs the same five operations twice, once from Lua on the manager and once from C#, mostly
    /// on the bridge itself, and expects equal answers and equal plug-in calls. The two sequences
    /// must stay in the same order, since the call lists are compared as a whole.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_bridge_through_the_manager_with_the_bridges_own_answers_and_plug_in_calls()
    {
        var sdk = Start(SimulatedPlatform.Android, "CNChannel");
        var lua = LuaManager.Instance!.LuaState!;

        // The manager is a local of the chunk, while cpu and code are assigned without local and
        // so become globals that the test can read afterwards.
        lua.DoString("local s = SDKManager.Instance; cpu = s:GetCPUName(); code = s:GetVersionCode(); "
                     + "s:InitGooglePlayBilling(); s:SetAdsVolume(0.5); s:CNChannelUpdateLevel(1, 2)", "sdk-road");
        // Read before the C# round, because the next NewCalls is expected to hold only that
        // round's calls.
        var viaScripts = NewCalls();
        string cpu = sdk._SDKBase!.GetCPUName();
        int code = sdk._SDKBase!.GetVersionCode();
        sdk._SDKBase!.InitGooglePlayBilling();
        sdk.SetAdsVolume(0.5f);
        sdk._SDKBase!.CNChannelUpdateLevel(1, 2);

        Assert.Equal(cpu, lua.GetGlobal("cpu"));
        // A Lua integer comes back as a 64-bit value, so the int is widened before the comparison.
        Assert.Equal((long)code, lua.GetGlobal("code"));
        // Without this check the last comparison would also pass if neither way had reached the
        // plug-in, as two empty lists are equal.
        Assert.Contains("mGameBilling.InitGameBilling()", viaScripts);
        Assert.Equal(NewCalls(), viaScripts);
    }
}
