/*
 * Covers the platform services besides sign-in and payment: device and locale answers, configured
 * addresses, package update, safe area, exit and the channel bridge. Desktop behaviour is called
 * through Local. For Android behaviour a test registers an AndroidStandIn under the plug-in's
 * class name, switches the platform type and then calls through the wrapper or PlatformSdk.
 * Effects are read from the log, the script recorder, open alerts and the engine's static state.
 */
using System.Globalization;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The desktop's other services, the choice of implementation, the safe area and the wrapper's exit.</summary>
public class PlatformServicesTests : PlatformBed
{
    /// <summary>
    /// The addresses are told apart by their last part, so a test can see from a result which
    /// setting it came from.
    /// </summary>
    public PlatformServicesTests() : base(PlatformType.Local,
        ("PlatformOnlineTestUrl", "http://127.0.0.1:8760/online"), ("PlatformInternalTestUrl", "http://127.0.0.1:8760/internal"),
        ("CustomerServiceUrl", "http://127.0.0.1:8760/gate.php"), ("DesktopPackageId", "com.emberveil.desktop"))
    {
    }

    /// <summary>
    /// The rows cover a longer id, a shorter one, which is returned whole, and one of exactly ten
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdefghij0123456789ABCDEFGHIJ", "ABCDEFGHIJ")]
    [InlineData("short", "short")]
    [InlineData("0123456789", "0123456789")]
    public void The_device_id_is_the_last_ten_characters_of_the_engines(string engineId, string expected)
    {
        // The override is static, so it is reset even when the assertion fails.
        DeviceInfo.DeviceUniqueIdentifier = engineId;
        try { Assert.Equal(expected, Local.GetDeviceId()); }
        finally { DeviceInfo.ResetOverrides(); }
    }

    [Fact]
    public void The_invariant_culture_answers_zh_and_cn()
    {
        // The culture belongs to the running thread and must be put back for whatever runs on it
        // next.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // .NET gives "iv" as the invariant culture's language, which is no real language code,
            // so the service answers "zh" instead. A real culture such as fr-FR passes through.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("zh", Local.GetTwoLetterISOLanguageName());
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal("fr", Local.GetTwoLetterISOLanguageName());
        }
        finally { CultureInfo.CurrentCulture = before; }
        // Runs under the machine's own culture, so the value cannot be fixed in advance; its form
        // is checked, and that the invariant "iv" does not slip through.
        Assert.Matches("^[a-z]{2}$", Local.GetTwoLetterISORegionName());
        Assert.NotEqual("iv", Local.GetTwoLetterISORegionName());
    }

    [Fact]
    public void The_fixed_and_configured_answers()
    {
        var local = Local;
        // Several services answer with their own method name or an empty string, and callers may
        // depend on these exact texts. The "0" for NeedSdkExit is what leaves the exit to the
        // scripts.
        Assert.Equal(new[] { "local", "local", "local", "com.emberveil.desktop", "GetPlanID", "GetAdChannel", "GetCurrency", "", "", "", "0", "SdkExit", "http://127.0.0.1:8760/gate.php" },
            new[] { local.GetMainChannel(), local.GetSubChannel(), local.GetLoginChannel(), local.GetPackageName(), local.GetPlanID(), local.GetAdChannel(),
                local.GetCurrency(), local.GetDevicePushId(), local.GetDeviceIdfa(), local.GetNotchScreenSize(), local.GetGameConfig("NeedSdkExit"), local.SdkExit(), local.GetCustomerServiceAddress() });
        Assert.Equal("{\"planId\":\"\",\"deviceName\":\"local\",\"adChannel\":\"\",\"area\":\"\",\"packageName\":\"\",\"deviceId\":\"\",\"channelId\":\"\",\"adid\":\"local\",\"os\":\"\",\"imei\":\"local\"}",
            PlatformJson.Write(local.GetDeviceInfo()));
        Assert.True(local.IsLocal());

        // The bed has set TestPlatformName to "", which selects the internal address; "online"
        // selects the other. The project name and "main" are put between the base address and the
        // script name.
        Assert.Equal("http://127.0.0.1:8760/internal/emberveil/main/login.php", UrlConfig.CreateFullUrl("login.php", "emberveil"));
        PlatformLocal.TestPlatformName = "online";
        Assert.Equal("http://127.0.0.1:8760/online/emberveil/main/login.php", UrlConfig.CreateFullUrl("login.php", "emberveil"));

        local.invokeNativeCommon("share", "{\"a\":1}");
        Assert.Contains(Logged, l => l.Text == "invoke native method = share with params = {\"a\":1}");
    }

    [Fact]
    public void Rating_and_the_video_answer_finish_locally()
    {
        // Creates the callback object, so that its events can be subscribed to and the local
        // answers have a receiver.
        _ = Wrapper;
        var seen = new List<string>();
        Wrapper.Callback!.OnRateApp += t => seen.Add("rate " + t);
        Wrapper.Callback!.OnShowAdVideo += () => seen.Add("video");
        Local.RateApp();
        Local.ShowAdVideo();
        Assert.Equal(new[] { "rate finish", "video" }, seen);
    }

    /// <summary>
    /// Fails on both reading and writing, to stand for a desktop whose clipboard is unavailable.
    /// </summary>
    sealed class BrokenClipboard : IClipboardProvider
    {
        public string GetText() => throw new IOException("no clipboard");
        public void SetText(string text) => throw new IOException("no clipboard");
    }

    [Fact]
    public void A_package_update_copies_the_address_and_opens_it_only_from_the_alert_button()
    {
        // Keeps the click below from starting a real browser; the address is still noted in
        // LastOpenedUrl.
        Application.LaunchBrowser = false;
        Local.DoPackageUpdate("http://127.0.0.1:8760/app.apk", 1, 1);

        Assert.Equal("http://127.0.0.1:8760/app.apk", Application.ClipboardText);
        var alert = Assert.Single(Shown(PlatformTemplates.AlertOk));
        Assert.Equal("点击确定开始包更：http://127.0.0.1:8760/app.apk\n", alert.ContentPane!.GetChild<UiTextField>("Text")!.Text);
        // The address is shown and copied at this point but not opened: that has to wait for the
        // player's click.
        Assert.Null(Application.LastOpenedUrl);

        Click(alert.ContentPane.GetChild("Btn")!);
        Assert.Equal("http://127.0.0.1:8760/app.apk", Application.LastOpenedUrl);
        Assert.True(alert.IsDisposed);
        Assert.Empty(Shown(PlatformTemplates.AlertOk));
    }

    [Fact]
    public void A_failing_clipboard_is_logged_and_the_alert_still_shows()
    {
        Application.Clipboard = new BrokenClipboard();
        // The copy comes before the alert, so an exception that escaped from it would also cost
        // the player the alert with the address.
        Local.DoPackageUpdate("http://127.0.0.1:8760/app.apk", 0, 0);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "DoPackageUpdate: the clipboard could not take the address: no clipboard");
        Assert.Single(Shown(PlatformTemplates.AlertOk));
    }

    [Fact]
    public void Switch_picks_the_implementation_and_an_undefined_type_is_logged_not_thrown()
    {
        // Ios has no implementation of its own here and gets the desktop one.
        Assert.IsType<PlatformLocal>(PlatformSdk.Switch(PlatformType.Ios));
        Assert.IsType<PlatformAndroid>(PlatformSdk.Switch(PlatformType.Android));
        Assert.Same(PlatformSdk.GetInstance(), PlatformSdk.GetInstance());
        Assert.Contains(Logged, l => l.Text == "platform type: Local");
        Assert.Contains(Logged, l => l.Text == "platform name: local");

        // A number outside the enum can be cast without an error in C#, so the switch has to cope
        // with it: it logs the value and still returns an instance.
        PlatformSdk.PlatformType = (PlatformType)7;
        var instance = PlatformSdk.Switch((PlatformType)7);
        Assert.NotNull(instance);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "Undefined platform type: 7");
    }

    [Fact]
    public void The_safe_area_is_the_notch_answer_on_android_and_the_engines_otherwise()
    {
        // Without a notch answer the safe area is expected to be the full screen of the backend.
        var screen = new RectF(0, 0, Engine.Engine.Backend.Drawing.ScreenWidth, Engine.Engine.Backend.Drawing.ScreenHeight);
        Assert.Equal(screen, PlatformSdk.GetScreenSafeRect());

        string notch = "";
        AndroidClasses.Register(PlatformAndroid.ClassName, new AndroidStandIn(PlatformAndroid.ClassName).On("GetNotchScreenSize", _ => PlatformJson.Success(notch)));
        PlatformSdk.Switch(PlatformType.Android);
        Assert.Equal(screen, PlatformSdk.GetScreenSafeRect());
        notch = "{\"width\":1200,\"height\":700,\"x\":40,\"y\":10}";
        // The answer lists width and height first, while RectF takes x and y first; the differing
        // numbers would expose a mix-up.
        Assert.Equal(new RectF(40, 10, 1200, 700), PlatformSdk.GetScreenSafeRect());
        Assert.Equal("android", PlatformSdk.GetOsType(null));
    }

    /// <summary>
    /// Only "1" hands the exit to the platform. A missing key, "0" and an unexpected "2" end in the
    /// scripts' own exit prompt.
    /// </summary>
    [Theory]
    [InlineData(null, "exitpop", false)]
    [InlineData("0", "exitpop", false)]
    [InlineData("2", "exitpop", false)]
    [InlineData("1", "", true)]
    public void Exit_asks_the_scripts_unless_the_platform_wants_its_own(string? needSdkExit, string scripts, bool sdkExit)
    {
        var calls = new List<string>();
        var standIn = new AndroidStandIn(PlatformAndroid.ClassName)
            .On("GetGameConfig", a => { calls.Add("config " + a[0]); return needSdkExit == null ? "{\"err_msg\":\"no such key\"}" : PlatformJson.Success(needSdkExit); })
            .On("SdkExit", _ => { calls.Add("SdkExit"); return PlatformJson.Success(""); });
        AndroidClasses.Register(PlatformAndroid.ClassName, standIn);
        PlatformSdk.Switch(PlatformType.Android);

        Wrapper.ExitApp();

        Assert.Equal(scripts, ScriptsSaw());
        Assert.Equal(sdkExit, calls.Contains("SdkExit"));
        // The setting must be asked before anything else happens, since its answer decides who
        // handles the exit.
        Assert.Equal("config NeedSdkExit", calls[0]);
    }

    [Fact]
    public void The_platform_exit_quits_and_its_exit_request_asks_the_scripts()
    {
        _ = Wrapper;
        // The two callbacks differ in weight: the request merely opens the scripts' prompt, and
        // DoExitGame then sets the quit flag.
        Wrapper.Callback!.RequestExitGame(PlatformJson.Success(""));
        Assert.Equal("exitpop", ScriptsSaw());
        Assert.False(Engine.Engine.QuitRequested);
        Wrapper.Callback!.DoExitGame(PlatformJson.Success(""));
        Assert.True(Engine.Engine.QuitRequested);
    }

    [Fact]
    public void The_bridge_hands_off_to_the_second_wrapper_only_when_it_is_in_the_channel()
    {
        _ = Wrapper;
        var bridge = new SDKForAndroid();
        // The wrapper exists, but the channel does not list it yet, so this call must leave no
        // trace in its log.
        bridge.CNChannelUpdateLevel(1, 2);
        Assert.DoesNotContain(Logged, l => l.Text == "SDKMarlowGame2 OnUpdateLevel");

        ChannelManager.Instance!._ChannelSDKTypList = new List<SDKTypeEnum> { SDKTypeEnum.MarlowGame2 };
        bridge.CNChannelUpdateLevel(1, 2);
        bridge.CNChannelSendBaseData("r", "n", 1, "s", "sn", 0, "t", "c");
        bridge.GameLogin(1, "a", 1, "r", 1, 0, "n");
        bridge.CreateRole("a", 1, "r", 1, "n");
        bridge.CNChannelExitApp();
        // Compares the complete list in order, so the single OnUpdateLevel also confirms that the
        // earlier call was not passed on. GameLogin and CreateRole arrive under the names OnLogin
        // and OnCreateRole.
        Assert.Equal(new[] { "SDKMarlowGame2 OnUpdateLevel", "SDKMarlowGame2 SendBaseData", "SDKMarlowGame2 OnLogin", "SDKMarlowGame2 OnCreateRole", "SDKMarlowGame2 ExitApp" },
            Logged.Select(l => l.Text).Where(t => t.StartsWith("SDKMarlowGame2 ", StringComparison.Ordinal)).ToArray());
    }
}
