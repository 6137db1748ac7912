/*
 * Runs the Android platform wrapper against a simulated platform and follows answers both to C#
 * events and to Lua. StartAndroid loads a small Lua recorder, starts the simulator and returns the
 * wrapper; a test then makes requests or has the simulator send callbacks, and steps frames so
 * that the answers arrive. Results are checked in three places: the arguments the simulator
 * received, the handlers' lists and the recorder's joined text.
 */
using System.Text.Json;
using Emberveil.SdkSimulator;
using Emberveil.Host.Tests.Sdk;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The Android platform services against the simulator's platform-service class, answers arriving on "SDKMarlowGame2".</summary>
public class SimulatedPlatformTests : SimulatedPluginBed
{
    /// <summary>
    /// These Lua functions stand where the wrapper delivers sign-in and payment answers. The token
    /// is accepted but left out of the recorded line, and msg goes through tostring because joining
    /// a nil would raise a Lua error.
    /// </summary>
    const string Recorder = @"
        seen = {}
        GameCallLuaUtils = {}
        function GameCallLuaUtils.OnVantorSignInCNAck(code, token, uid, loginType) seen[#seen + 1] = 'signin ' .. code .. ' ' .. uid .. ' ' .. loginType end
        function GameCallLuaUtils.VantorCNPayAck(code, msg) seen[#seen + 1] = 'pay ' .. code .. ' ' .. tostring(msg) end
        function last() return table.concat(seen, '|') end";

    /// <summary>
    /// A missing or non-string result reads as an empty string, the same as when nothing was
    /// recorded.
    /// </summary>
    string ScriptsSaw() => LuaManager.Instance!.LuaState!.CallFunction("last")?[0] as string ?? "";

    /// <summary>
    /// The platform type and the recorder are set before Start, so both are in place before the
    /// wrapper handles its first answer. Passing no answers leaves the choice of them to Start.
    /// </summary>
    SDKMarlowGame2 StartAndroid(SimAnswers? answers = null)
    {
        PlatformSdk.PlatformType = PlatformType.Android;
        LuaManager.Instance!.LuaState!.DoString(Recorder, "recorder");
        Start(SimulatedPlatform.Android, "CNChannel", answers);
        return SDKMarlowGame2.Instance!;
    }

    /// <summary>The one JSON argument of the last call of that request.</summary>
    string ArgumentOf(string request) => (string)Simulator.Calls.Last(c => c.Name == request).Arguments[0]!;

    /// <summary>
    /// Answers are delivered while the engine steps, so a test must run frames between a request
    /// and its asserts.
    /// </summary>
    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Engine.Step(); }

    [Fact]
    public void Sign_in_and_payment_carry_their_callback_paths_and_the_answers_reach_the_scripts()
    {
        var wrapper = StartAndroid();
        wrapper.Login();
        Frames(2);
        // The payment comes after the login answer has arrived, because its loginId is the user id
        // from that answer, sim-user-1.
        wrapper.Pay("Hero", "Server 1", "o1", 600, 60, "60 gems", "p1", "", "1", "role-1", 1, "0");
        Frames(2);

        Assert.Equal("{\"callback\":\"SDKMarlowGame2:OnLogin\",\"channel\":\"\",\"extra\":\"\"}", ArgumentOf("MyPlatform.Login"));
        using var pay = JsonDocument.Parse(ArgumentOf("MyPlatform.Pay"));
        Assert.Equal("SDKMarlowGame2:OnPay", pay.RootElement.GetProperty("callback").GetString());
        Assert.Equal("sim-user-1", pay.RootElement.GetProperty("loginId").GetString());
        // The scripts get their own sign-in codes: a platform answer with code 1 becomes 0 here,
        // and a failed login becomes -1.
        Assert.Equal("signin 0 sim-user-1 sim|pay 1 success", ScriptsSaw());
    }

    /// <summary>
    /// The two requests carry the "object:method" path in different JSON fields, and the simulator
    /// must find it in either one for both events to fire.
    /// </summary>
    [Fact]
    public void Rating_names_its_path_in_callback_and_the_video_in_data()
    {
        StartAndroid();
        var platform = PlatformSdk.GetInstance();
        var seen = new List<string>();
        SDKMarlowGame2.Instance!.Callback!.OnRateApp += t => seen.Add("rate " + t);
        SDKMarlowGame2.Instance!.Callback!.OnShowAdVideo += () => seen.Add("video");

        platform.RateApp();
        platform.ShowAdVideo();
        Frames(2);

        Assert.Equal("{\"callback\":\"SDKMarlowGame2:RateApp\"}", ArgumentOf("MyPlatform.RateApp"));
        Assert.Equal("{\"data\":\"SDKMarlowGame2:ShowAdVideo\"}", ArgumentOf("MyPlatform.ShowAdVideo"));
        Assert.Equal(new[] { "rate finish", "video" }, seen);
    }

    [Fact]
    public void Scripted_errors_log_the_error_and_give_empty_results_and_a_failed_login_reaches_the_scripts()
    {
        var answers = SimAnswers.Defaults();
        answers.Errors["MyPlatform.GetMainChannel"] = "channel service down";
        // SimulatedMyPlatform.Result takes the error first and the data second. This entry
        // replaces the default login answer with a failure that has no data.
        answers.Answers["MyPlatform.Login"] = new List<SimAnswer> { new(0, SimulatedMyPlatform.Result("account frozen", "")) };
        var wrapper = StartAndroid(answers);

        Assert.Equal("", PlatformSdk.GetInstance().GetMainChannel());
        wrapper.Login();
        Frames(2);

        Assert.Contains(Logged, l => l.Text == "sdk callback error: channel service down (GetMainChannel)");
        Assert.Contains(Logged, l => l.Text == "sdk callback error: account frozen (OnLogin)");
        // The line ends in two blanks because the user id and the login type are both empty after
        // a failure.
        Assert.Equal("signin -1  ", ScriptsSaw());
    }

    /// <summary>
    /// SendCallback accepts a bare method name as well as the full "object:method" path. A relogin
    /// and an account change each reach the scripts as another sign-in, so the recorder holds two
    /// lines for u2.
    /// </summary>
    [Fact]
    public void The_simulator_answers_every_callback_method_on_demand()
    {
        StartAndroid();
        var callback = SDKMarlowGame2.Instance!.Callback!;
        var seen = new List<string>();
        callback.OnShareScreenshots += () => seen.Add("share");
        callback.OnCommonCallback += (m, t) => seen.Add("common " + m);
        callback.OnSdkAccountReload += d => seen.Add("reload " + d.login_id);
        callback.OnSdkAccountChange += d => seen.Add("change " + d.login_id);
        string login = SimulatedMyPlatform.Result("", "{\"code\":\"1\",\"login_id\":\"u2\"}");

        Simulator.SendCallback("ShareScreenshots", SimulatedMyPlatform.Result("", ""));
        Simulator.SendCallback("CommonCallback", SimulatedMyPlatform.Result("", "{\"methodName\":\"m\",\"msg\":\"x\"}"));
        Simulator.SendCallback("OnRelogin", login);
        Simulator.SendCallback("SDKMarlowGame2:OnAccountChangeInGame", login);
        Frames(2);

        Assert.Equal(new[] { "share", "common m", "reload u2", "change u2" }, seen);
        Assert.Equal("signin 0 u2 sim|signin 0 u2 sim", ScriptsSaw());
    }

    [Fact]
    public void The_session_token_appears_in_no_log_or_simulator_line()
    {
        var wrapper = StartAndroid();
        wrapper.Login();
        Frames(2);
        // Proves that the login, token included, really ran; without it the two absence checks
        // could pass because nothing had happened.
        Assert.Equal("signin 0 sim-user-1 sim", ScriptsSaw());
        Assert.DoesNotContain(SimAnswers.TestToken, AllLogText());
        Assert.DoesNotContain(SimAnswers.TestToken, string.Join("\n", Simulator.Lines));
    }

    public override void Dispose()
    {
        // PlatformType is static and outlives the test, so it is set once the base has finished
        // and the next test starts from Android.
        base.Dispose();
        PlatformSdk.PlatformType = PlatformType.Android;
    }
}
