/*
 * Checks how SDKCallback turns the text a platform sends into C# events. The constructor puts a
 * fresh component on a scene object, Result and Login build answer texts, and the tests push them
 * in through SceneMessenger.Deliver or by calling the component directly. Handlers append lines to
 * _seen for the asserts to compare, while reported failures are read from the log. Handlers must
 * be attached before an answer is delivered, because the events are raised during that call.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The callback component's answers: which event each raises, failures, subscribers and the one-shot event.</summary>
public class SDKCallbackTests : HostTestBase
{
    readonly SDKCallback _callback;
    readonly List<string> _seen = new();

    /// <summary>
    /// The object bears the name that the tests pass to SceneMessenger.Deliver, which is how a
    /// delivered text finds this component.
    /// </summary>
    public SDKCallbackTests() => _callback = new SceneObject(PlatfomConfig.GameobjectName).AddComponent<SDKCallback>();

    static string Result(string data, string err = "") => PlatformJson.Write(new P_CommonResult { err_msg = err, data = data });
    /// <summary>
    /// The login record becomes JSON text first and then a string inside the outer result, so it is
    /// encoded twice. Code 1 counts as a login; codes 2 and 0 raise the error event with msg.
    /// </summary>
    static string Login(string code, string msg = "m") => Result(PlatformJson.Write(new P_LoginData { code = code, msg = msg, login_id = "u1", login_session = "s1" }));

    void SubscribeAll()
    {
        _callback.OnLoginCallback += d => _seen.Add("login " + d.login_id);
        _callback.OnSdkAccountReload += d => _seen.Add("reload " + d.login_id);
        _callback.OnSdkAccountChange += d => _seen.Add("change " + d.login_id);
        _callback.OnChannelAccountChange += d => _seen.Add("channel " + d.login_id);
        _callback.OnLoginError += m => _seen.Add("error " + m);
        _callback.OnCharge += (c, m, e) => _seen.Add($"charge {c} {m} {e}");
        _callback.OnShareScreenshots += () => _seen.Add("share");
        _callback.OnRequestExitGame += () => _seen.Add("request exit");
        _callback.OnExitGame += () => _seen.Add("exit");
        _callback.OnShowAdVideo += () => _seen.Add("video");
        _callback.OnRateApp += t => _seen.Add("rate " + t);
        _callback.OnCommonCallback += (n, m) => _seen.Add($"common {n} {m}");
    }

    /// <summary>
    /// Rows hold method, text and expected line. Unreadable text is reported by its length: "not
    /// json" gives 8 characters, "not a record" 12. A failed payment still raises OnCharge, with
    /// code 0, the error as message and an empty extra, hence the trailing blank. A failed RateApp
    /// raises none of the events, so its row expects an empty string.
    /// </summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        { "OnLogin", Login("1"), "login u1" },
        { "OnLogin", Login("2", "finished"), "error finished" },
        { "OnLogin", Login("0", "refused"), "error refused" },
        { "OnRelogin", Login("1"), "reload u1" },
        { "OnAccountChangeInGame", Login("1"), "change u1" },
        { "OnChannelAccountChangeInGame", Login("1"), "channel u1" },
        { "OnLogin", Result("", "login failed"), "error login failed" },
        { "OnRelogin", "not json", "error not a platform result [8 characters]" },
        { "OnLogin", Result("not a record"), "error unreadable answer [12 characters]" },
        { "OnPay", Result("{\"code\":\"1\",\"msg\":\"success\",\"extra\":\"o1\"}"), "charge 1 success o1" },
        { "OnPay", Result("", "card declined"), "charge 0 card declined " },
        { "ShareScreenshots", Result(""), "share" },
        { "RequestExitGame", Result(""), "request exit" },
        { "DoExitGame", Result(""), "exit" },
        { "ShowAdVideo", Result(""), "video" },
        { "RateApp", Result("finish"), "rate finish" },
        { "CommonCallback", Result("{\"methodName\":\"m\",\"msg\":\"hi\"}"), "common m hi" },
        { "RateApp", Result("", "store closed"), "" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Each_answer_raises_its_event_and_a_failure_its_failure_event(string method, string text, string expected)
    {
        SubscribeAll();
        Assert.True(SceneMessenger.Deliver(PlatfomConfig.GameobjectName, method, text));
        Assert.Equal(expected, string.Join("|", _seen));
    }

    [Fact]
    public void A_failed_answer_is_logged_with_the_error_prefix()
    {
        SubscribeAll();
        _callback.OnPay(Result("", "card declined"));
        _callback.RateApp(Result("", "store closed"));
        Assert.Equal(new[] { "sdk callback error: card declined (OnPay)", "sdk callback error: store closed (RateApp)" },
            Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray());
    }

    /// <summary>
    /// The refused login uses up the subscription: the good answer after it leaves changes at 0 and
    /// adds no second error. A handler attached afterwards counts the next good answer, and the one
    /// after that finds it gone, so the total stays 1.
    /// </summary>
    [Fact]
    public void The_channel_account_change_fires_once_even_after_a_failure()
    {
        int changes = 0;
        var errors = new List<string>();
        _callback.OnLoginError += errors.Add;
        _callback.OnChannelAccountChange += _ => changes++;
        _callback.OnChannelAccountChangeInGame(Login("0", "no"));
        _callback.OnChannelAccountChangeInGame(Login("1"));
        Assert.Equal(0, changes);
        Assert.Equal(new[] { "no" }, errors);

        _callback.OnChannelAccountChange += _ => changes++;
        _callback.OnChannelAccountChangeInGame(Login("1"));
        _callback.OnChannelAccountChangeInGame(Login("1"));
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// The log line ends with the method name in round brackets, so splitting on them leaves that
    /// name at index 1. The length note uses square brackets and does not disturb the split.
    /// </summary>
    [Fact]
    public void Without_subscribers_login_answers_are_still_read_and_the_others_not_at_all()
    {
        foreach (var method in new[] { "OnLogin", "OnRelogin", "OnAccountChangeInGame", "OnChannelAccountChangeInGame", "OnPay", "ShareScreenshots", "RequestExitGame", "DoExitGame", "ShowAdVideo", "RateApp", "CommonCallback" })
            SceneMessenger.Deliver(PlatfomConfig.GameobjectName, method, "not json");

        // only the four login methods read (and so report) the unreadable text
        Assert.Equal(new[] { "OnLogin", "OnRelogin", "OnAccountChangeInGame", "OnChannelAccountChangeInGame" },
            Logged.Where(l => l.Text.StartsWith("sdk callback error: ", StringComparison.Ordinal)).Select(l => l.Text.Split('(', ')')[1]).ToArray());
    }

    [Fact]
    public void Clear_empties_all_twelve_events()
    {
        SubscribeAll();
        _callback.Clear();
        // The table raises each of the twelve events at least once, so a handler that survived
        // Clear would leave a line in _seen. A new event needs both a row there and a handler in
        // SubscribeAll.
        foreach (var (method, text, _) in Answers.Select(a => ((string)a[0], (string)a[1], (string)a[2])))
            SceneMessenger.Deliver(PlatfomConfig.GameobjectName, method, text);
        Assert.Empty(_seen);
    }

    /// <summary>
    /// The exception must not escape OnLogin, or this test would end there. The log keeps the
    /// method name, exception type and message.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_goes_no_further()
    {
        _callback.OnLoginCallback += _ => throw new InvalidOperationException("boom");
        _callback.OnLogin(Login("1"));
        Assert.Contains(Logged, l => l.Text == "SDKCallback OnLogin handler failed: InvalidOperationException: boom");
    }
}
