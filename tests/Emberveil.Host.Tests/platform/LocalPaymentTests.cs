using System.Diagnostics;
using System.Text;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The desktop's signed payment against the real payment stand-in on 127.0.0.1.</summary>
public class LocalPaymentTests : PlatformBed
{
    /// <summary>
    /// Holds the same project code and key that the bed puts into the settings, so an order signed
    /// by the desktop passes unless a test changes one side.
    /// </summary>
    readonly PayService _pay = new(ProjectCode, SignKey);

    /// <summary>
    /// The order matters: port 0 lets the system pick a free port, so the address is known after
    /// Start and can go into the settings then. Reading Wrapper last brings the callback object
    /// into being, without which platform answers would be dropped.
    /// </summary>
    public LocalPaymentTests()
    {
        _pay.Start(0);
        AppConfig.FromValues(("LocalPaySignKey", SignKey), ("LocalPayProjectCode", ProjectCode), ("LocalPayUrl", _pay.Url)).Apply();
        _ = Wrapper;
    }

    public override void Dispose()
    {
        _pay.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The defaults form a valid order of fee 600 for 60 gems; a test overrides just the argument
    /// it is about.
    /// </summary>
    void Pay(string orderId = "o1", string productId = "p1", int payFee = 600) =>
        Wrapper.Pay("Hero", "Server 1", orderId, payFee, 60, "60 gems", productId, "", "1", "role-1", 1, "0");

    /// <summary>Steps frames until the condition holds, at most 15 s of real time.</summary>
    static void StepUntil(Func<bool> done)
    {
        // Real time is measured because the answer comes over a socket, and the short sleep leaves
        // the service time to work between frames. Running out of time does not throw; the
        // caller's next assertion has to catch it.
        var limit = Stopwatch.StartNew();
        while (!done() && limit.Elapsed < TimeSpan.FromSeconds(15))
        {
            Engine.Engine.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Gives the text of the first open alert, or an empty string when none is open, so a positive
    /// length serves as the wait condition for a failure.
    /// </summary>
    static string AlertText() => Shown(PlatformTemplates.AlertOk).Select(w => w.ContentPane!.GetChild<UiTextField>("Text")!.Text).FirstOrDefault() ?? "";

    [Fact]
    public void The_order_body_is_the_sorted_fields_and_the_lower_case_md5_signature()
    {
        // The names stand in ordinal order: appName, gameOrderId, productId. The key is appended
        // straight after the last value for hashing but is not part of the body, which carries the
        // fields and then the sign field.
        const string fields = "appName=emberveil&gameOrderId=o1&productId=p1";
        string signature = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(fields + SignKey)));
        Assert.Equal(Encoding.UTF8.GetBytes(fields + "&sign=" + signature), LocalPayOrder.Body(ProjectCode, "o1", "p1", SignKey));
        Assert.Matches("^[0-9a-f]{32}$", signature);
    }

    [Fact]
    public void A_payment_is_recorded_once_and_the_scripts_hear_of_it()
    {
        Pay();
        // Waiting on the scripts rather than on the service's Orders covers the way back too,
        // since the order is recorded before the desktop has handled the answer.
        StepUntil(() => ScriptsSaw().Length > 0);

        Assert.Equal(new[] { "o1" }, _pay.Orders);
        Assert.Equal("pay 1 success", ScriptsSaw());
        Assert.Contains(Logged, l => l.Text == "local payment: order o1 answered HTTP 200: ok o1");
        Assert.Empty(Shown(PlatformTemplates.AlertOk));
    }

    [Fact]
    public void The_menu_pay_button_pays_through_the_desktop_bridge()
    {
        new SDKForWindows().CNChannelRequestPayPurchases("", "Hero", "Server 1", "order-1", 600, 60, "60 gems", "gem_60", "", "1", "role-1", 1, "0");
        StepUntil(() => ScriptsSaw().Length > 0);
        Assert.Equal(new[] { "order-1" }, _pay.Orders);
        Assert.Equal("pay 1 success", ScriptsSaw());
    }

    [Fact]
    public void A_wrong_key_gets_403_and_the_alert_and_no_event()
    {
        // Changes the desktop's key alone. The service keeps the one it was built with, so the two
        // signatures differ and the request is answered 403.
        AppConfig.FromValues(("LocalPaySignKey", "wrong1"), ("LocalPayProjectCode", ProjectCode), ("LocalPayUrl", _pay.Url)).Apply();
        Pay();
        StepUntil(() => AlertText().Length > 0);

        Assert.Equal("请求异常", AlertText());
        Assert.Empty(_pay.Orders);
        Assert.Contains("403: bad signature for order o1", _pay.Lines);
        Assert.Equal("", ScriptsSaw());

        // The click must close the alert, otherwise it would stay over the interface after the
        // failed payment.
        Click(Shown(PlatformTemplates.AlertOk)[0].ContentPane!.GetChild("Btn")!);
        Assert.Empty(Shown(PlatformTemplates.AlertOk));
    }

    [Fact]
    public void A_stalled_stand_in_gives_the_alert_after_ten_seconds_while_frames_keep_running()
    {
        // The request is accepted but left without an answer, so the desktop's own time limit has
        // to end the wait.
        _pay.Stall = true;
        var waited = Stopwatch.StartNew();
        Pay();
        int frames = 0;
        // Counts frames during the wait. A payment that blocked the engine thread would leave the
        // count near zero even though the alert still came in time.
        Engine.Engine.FrameEnded += () => frames++;
        StepUntil(() => AlertText().Length > 0);

        // how long a frame takes meanwhile is the bench's (bench platform-pay)
        Assert.Equal("请求异常", AlertText());
        // The lower bound leaves half a second of tolerance below ten; the upper one equals the
        // limit of StepUntil, so a missing alert fails at the text check above.
        Assert.InRange(waited.Elapsed.TotalSeconds, 9.5, 15);
        Assert.True(frames > 100, frames + " frames ran while waiting");
        Assert.Equal("", ScriptsSaw());
        Assert.Contains(Logged, l => l.Text == "local payment: order o1 failed: " + WebRequest.TimeoutText);
    }

    [Fact]
    public void A_dropped_connection_or_an_error_status_gives_the_alert_and_no_event()
    {
        _pay.Drop = true;
        Pay();
        StepUntil(() => AlertText().Length > 0);
        Assert.Equal("请求异常", AlertText());

        // The first alert stays open on purpose. AlertText would be satisfied by it at once, so
        // the second failure is awaited by the window count reaching two.
        _pay.Drop = false;
        _pay.Status = 500;
        Pay("o2");
        StepUntil(() => Shown(PlatformTemplates.AlertOk).Length == 2);
        Assert.Equal(2, Shown(PlatformTemplates.AlertOk).Length);
        Assert.Empty(_pay.Orders);
        Assert.Equal("", ScriptsSaw());
    }

    /// <summary>
    /// These ids would change the meaning of a form body if they were written into it unescaped:
    /// "o1&amp;productId=p9" adds a second productId, "o%31" decodes to "o1" and "o+1" to "o 1".
    /// Control characters, a line break, blanks and an empty id are refused as well.
    /// </summary>
    [Theory]
    [InlineData("o1&productId=p9", "p1")]
    [InlineData("o=1", "p1")]
    [InlineData("o%31", "p1")]
    [InlineData("o+1", "p1")]
    [InlineData("o1#x", "p1")]
    [InlineData("o 1", "p1")]
    [InlineData("o1\n", "p1")]
    [InlineData("o1", "p\u00011")]
    [InlineData("", "p1")]
    [InlineData("o1", "p1&sign=x")]
    public void An_ill_formed_id_never_reaches_the_stand_in(string orderId, string productId)
    {
        Pay(orderId, productId);
        // A few frames give a wrongly sent request the chance to start before the request count is
        // checked.
        for (int i = 0; i < 5; i++) Engine.Engine.Step();

        Assert.Equal(0, _pay.Requests);
        Assert.Equal("请求异常", AlertText());
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("local payment refused: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_address_means_the_setting_and_a_given_one_is_used()
    {
        var other = new PayService(ProjectCode, SignKey);
        other.Start(0);
        try
        {
            // Calls the platform service directly because the wrapper's Pay takes no address. The
            // setting still names _pay, so its empty order list shows that the given address took
            // precedence.
            Local.Pay(new P_PaymentParam { orderId = "o7", productId = "p1" }, other.Url);
            StepUntil(() => other.Orders.Count > 0);
            Assert.Equal(new[] { "o7" }, other.Orders);
            Assert.Empty(_pay.Orders);
        }
        finally { other.Dispose(); }
    }

    [Fact]
    public void Money_is_the_fee_in_whole_units_and_an_uneven_fee_is_warned_with_its_order()
    {
        var seen = new List<P_PaymentParam>();
        PlatformSdk.Switch(PlatformType.Android);
        AndroidClasses.Register(PlatformAndroid.ClassName, new AndroidStandIn(PlatformAndroid.ClassName)
            .On("Pay", a => { seen.Add(PlatformJson.Read<P_PaymentParam>((string)a[0]!)!); return PlatformJson.Success(""); }));
        // The login id is kept from the sign-in answer and must turn up in the later payments as
        // loginId.
        Wrapper.OnLoginSuccess(new P_LoginData { code = "1", login_id = "login-7" });

        Pay("o1", "p1", 648);
        Pay("o2", "p1", 600);

        // The fee is divided by 100 and the remainder dropped: 648 gives "6" just as 600 does. The
        // lost 48 is why the first order, and not the second, is logged as a warning.
        Assert.Equal(new[] { "6", "6" }, seen.Select(p => p.money));
        Assert.All(seen, p => Assert.Equal("login-7", p.loginId));
        // Compares the whole text, so a renamed, missing or reordered field fails here.
        Assert.Equal("{\"callback\":\"SDKMarlowGame2:OnPay\",\"userId\":\"role-1\",\"userName\":\"Hero\",\"userLevel\":\"1\",\"loginId\":\"login-7\",\"serverId\":\"1\",\"serverName\":\"Server 1\",\"productId\":\"p1\",\"productName\":\"60 gems\",\"orderId\":\"o2\",\"userGold\":\"0\",\"money\":\"6\",\"goldNum\":\"60\",\"vipLevel\":\"0\",\"extra\":\"\"}",
            PlatformJson.Write(seen[1]));
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("payFee 648 of order o1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signing_key_and_the_signature_appear_in_no_log_line_or_stand_in_line()
    {
        Pay();
        StepUntil(() => ScriptsSaw().Length > 0);
        var body = Encoding.UTF8.GetString(LocalPayOrder.Body(ProjectCode, "o1", "p1", SignKey));
        // Skips the six characters of "&sign=" to leave the bare signature, which depends on the
        // same ids and key that Pay used.
        var signature = body[(body.IndexOf("&sign=", StringComparison.Ordinal) + 6)..];
        foreach (var text in new[] { AllLogText(), string.Join("\n", _pay.Lines) })
        {
            Assert.DoesNotContain(SignKey, text);
            Assert.DoesNotContain(signature, text);
        }
    }
}
