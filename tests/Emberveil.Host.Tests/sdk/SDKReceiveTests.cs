/*
 * Turns envelopes into script calls through SDKManager.ReceiveMessageFromSDK and compares them as
 * text. The constructor opens the EnterGame gate and subscribes to ScriptCallbacks.Calling, where
 * each call is written into Calls by way of Show. The large table covers the plain mapping from
 * number and record to call; the other tests cover side effects, missing codes, the closed gate
 * and a handler that throws. AppConst is static, so Dispose puts back the flags that the tests
 * change.
 */
using System.Collections;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>Received envelopes to script calls: every incoming number, the EnterGame gate and the codes that choose a call.</summary>
public class SDKReceiveTests : HostTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty. It is protected because
    /// SDKBadInputTests checks it as well.
    /// </summary>
    protected readonly List<string> Calls = new();

    public SDKReceiveTests()
    {
        // With the gate closed the purchase answers would be dropped, and their rows in the table
        // would see no call.
        AppConst.EnterGame = true;
        ScriptCallbacks.Calling += (name, args) => Calls.Add(name + "(" + string.Join(", ", args.Select(Show)) + ")");
    }

    public override void Dispose()
    {
        // Envelope 10004 sets GooglePlayConnectState, so it is reset along with the gate;
        // otherwise later tests would start with a connected state.
        AppConst.EnterGame = false;
        AppConst.GooglePlayConnectState = false;
        base.Dispose();
    }

    /// <summary>
    /// The record is passed as finished JSON text, which the production helper escapes into
    /// messageObj.
    /// </summary>
    internal static string Envelope(int type, string record) => SDKJson.Envelope(type, record);

    /// <summary>
    /// The order of the cases matters: strings and dictionaries are enumerable too, so they must be
    /// caught before the list case. Strings are quoted so that a null (nil) differs from the text
    /// 'nil' and the number 7 from '7'. Records fall through to their own ToString.
    /// </summary>
    static string Show(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "'" + s + "'",
        IDictionary d => "{" + string.Join(",", d.Keys.Cast<object>().Select(k => k + "=" + d[k])) + "}",
        IEnumerable list => "[" + string.Join(",", list.Cast<object>().Select(Show)) + "]",
        _ => value.ToString()!,
    };

    const string Purchase = "{\"productId\":\"gem1\",\"token\":\"tk1\",\"orderId\":\"o1\",\"purchaseState\":1,\"localeCurrencyCode\":\"CNY\",\"localeCurrencyPrice\":6}";
    /// <summary>
    /// This is the ToString of the parsed record, so the fields follow the order of that type and
    /// not the order in the JSON above.
    /// </summary>
    const string PurchaseText = "productId=gem1 token=tk1 purchaseState=1 orderId=o1 localeCurrencyCode=CNY localeCurrencyPrice=6";
    /// <summary>
    /// The braces are left out so that each row adds its own. The scripts get transactionState
    /// before the currency and the price, unlike the order here.
    /// </summary>
    const string Receipt = "\"productId\":\"gem1\",\"transactionReceipt\":\"rc1\",\"localeCurrencyCode\":\"USD\",\"localeCurrencyPrice\":99,\"transactionState\":2";

    /// <summary>
    /// The expected text fixes the argument order, which differs between similar messages: 10009
    /// passes the token first, 10023 the product id. The timestamp of 10013 lies above 2^53 and is
    /// odd, so a detour through a double would change its digits. For 10050 the code chooses the
    /// call: 0 to 5 each have one, while 6 and -1 have none. The numbers with an empty list, known
    /// or unknown, must make no script call.
    /// </summary>
    public static TheoryData<int, string, string[]> EveryIncomingNumber => new()
    {
        { 10004, "{\"connectState\":true}", new[] { "OnConnectGoogleBillingClientFail(true)" } },
        { 10005, "{\"purchases\":{\"gem1\":\"tk1\"}}", new[] { "QueryHistoryPurchases({gem1=tk1})" } },
        { 10006, "{\"purchases\":[" + Purchase + "]}", new[] { "QueryCachePurchases([" + PurchaseText + "])" } },
        { 10007, "{\"purchaseInfo\":" + Purchase + "}", new[] { "RequestPayPurchases(" + PurchaseText + ")" } },
        { 10008, "{\"purchaseInfo\":" + Purchase + "}", new[] { "CreatePurchase(" + PurchaseText + ")" } },
        { 10009, "{\"productId\":\"gem1\",\"token\":\"tk1\",\"orderId\":\"o1\"}", new[] { "ConsumePurchase('tk1', 'gem1', 'o1')" } },
        { 10010, "{\"funcName\":\"QueryCachePurchases\",\"errorCode\":7}", new[] { "OnBillingErrorCode('QueryCachePurchases', 7)" } },
        { 10011, "{\"errorCode\":0,\"googleTokenId\":\"g1\"}", new[] { "OnGoogleSignInAck(0, 'g1')" } },
        { 10012, "{\"vantorTokenId\":\"v1\",\"uID\":\"u1\",\"errorCode\":3}", new[] { "OnVantorSignInAck(3, 'v1', 'u1')" } },
        { 10013, "{\"errorCode\":0,\"playerID\":\"p1\",\"publicKeyUrl\":\"https://k\",\"signature\":\"s1\",\"salt\":\"na\",\"timestamp\":1735000000123456789}",
            new[] { "OnGameCenterSignInAck(0, 'p1', 'https://k', 's1', 'na', 1735000000123456789)" } },
        { 10014, "{\"errorCode\":1,\"identityToken\":\"i1\",\"personName\":\"Ann\",\"email\":\"a@b\",\"user\":\"x\",\"realUserStatus\":2}",
            new[] { "OnSignInWithAppleAck(1, 'i1', 'Ann', 'a@b', 'x', 2)" } },
        { 10015, "{\"productInfoList\":[{\"productId\":\"gem1\",\"priceStr\":\"¥6\",\"price\":6,\"currencyCode\":\"CNY\"}]}", new[] { "SendProductInfoList([productId=gem1 priceStr=¥6 price=6])" } },
        { 10020, "{" + Receipt + "}", new[] { "QueryCachePurchasesIOS('gem1', 'rc1', 2, 'USD', 99)" } },
        { 10021, "{" + Receipt + "}", new[] { "RequestPayPurchasesIOS('gem1', 'rc1', 2, 'USD', 99)" } },
        { 10022, "{\"productId\":\"gem1\",\"transactionIdentifier\":\"t9\",\"transactionReceipt\":\"rc1\",\"transactionState\":1,\"localeCurrencyCode\":\"USD\",\"localeCurrencyPrice\":99}",
            new[] { "CreatePurchaseIOS('gem1', 'rc1', 1, 't9', 'USD', 99)" } },
        { 10023, "{\"productId\":\"gem1\",\"transactionReceipt\":\"rc1\",\"orderId\":\"o1\"}", new[] { "ConsumePurchaseIOS('gem1', 'rc1', 'o1')" } },
        { 10024, "{\"errorCode\":4}", new[] { "OnBillingErrorCodeIOS(4)" } },
        { 10025, "{\"productInfoList\":[]}", new[] { "SendProductInfoList([])" } },
        { 10030, "{\"code\":0,\"msg\":\"ok\"}", new[] { "VantorCNPayAck(0, 'ok')" } },
        { 10031, "{\"vantorTokenId\":\"v1\",\"uID\":\"u1\",\"errorCode\":0,\"loginType\":\"qq\",\"subPackage\":\"sp\"}", new[] { "OnVantorSignInCNAck(0, 'v1', 'u1', 'qq')" } },
        { 10032, "{\"code\":1}", new[] { "ShowExitPop()" } },
        { 10033, "{\"code\":5}", new[] { "MarlowLogoutAck(5)" } },
        { 10040, "{\"cid\":\"c1\"}", new string[0] },
        { 10050, "{\"code\":0,\"data\":\"\"}", new[] { "OnAdLoaded()" } },
        { 10050, "{\"code\":1}", new[] { "OnAdFailedLoad()" } },
        { 10050, "{\"code\":2}", new[] { "OnAdOpened()" } },
        { 10050, "{\"code\":3}", new[] { "OnAdFaildOpened()" } },
        { 10050, "{\"code\":4}", new[] { "OnAdsClose()" } },
        { 10050, "{\"code\":5}", new[] { "OnUserEarnedReward()" } },
        { 10050, "{\"code\":6}", new string[0] },
        { 10050, "{\"code\":-1}", new string[0] },
        { 10061, "{\"actType\":2}", new string[0] },
        { 20000, "{\"checkType\":1}", new string[0] },
        { 10001, "{}", new string[0] },
        { 10002, "{}", new string[0] },
        { 10003, "{}", new string[0] },
        { 12345, "{\"code\":1}", new string[0] },
        { 5, "{\"code\":1}", new string[0] },
    };

    [Theory]
    [MemberData(nameof(EveryIncomingNumber))]
    public void An_envelope_becomes_its_script_call_with_the_arguments_in_order(int type, string record, string[] expected)
    {
        SDKManager.Instance!.ReceiveMessageFromSDK(Envelope(type, record));

        Assert.Equal(expected, Calls);
        Assert.False(Engine.Engine.QuitRequested);
        // This also holds for the rows without a call: a number like 12345 is passed over without
        // a warning.
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_billing_connection_state_is_kept_and_the_push_client_id_stored()
    {
        var sdk = SDKManager.Instance!;
        sdk.ReceiveMessageFromSDK(Envelope(10004, "{\"connectState\":true}"));
        sdk.ReceiveMessageFromSDK(Envelope(10040, "{\"cid\":\"c1\"}"));

        Assert.True(AppConst.GooglePlayConnectState);
        // Reading the id is part of the setup for the last check, which looks for the log line of
        // the getter.
        Assert.Equal("c1", SDKPushService.Instance!.GetPushServiceCid());
        Assert.Contains(Logged, l => l.Text == "OnPushServiceInit    c1");
        Assert.Contains(Logged, l => l.Text == "GetPushServiceCid   c1");
    }

    [Fact]
    public void Exit_with_any_code_but_one_quits_the_game()
    {
        // Code 0 stands for the codes other than 1; code 1 only opens the exit prompt, as the
        // table shows.
        SDKManager.Instance!.ReceiveMessageFromSDK(Envelope(10032, "{\"code\":0}"));
        Assert.Empty(Calls);
        Assert.True(Engine.Engine.QuitRequested);
    }

    /// <summary>
    /// A missing code must not be read as 0, because 0 has a meaning in both messages: it would
    /// quit the game for 10032 and report a loaded ad for 10050.
    /// </summary>
    [Theory]
    [InlineData(10032, "SDK2GameMarlowExitAckMessage without code, dropped")]
    [InlineData(10050, "SDK2GameMarlowAdAckMessage without code, dropped")]
    public void Exit_and_ad_answers_without_a_code_are_logged_and_dropped(int type, string logged)
    {
        SDKManager.Instance!.ReceiveMessageFromSDK(Envelope(type, "{\"data\":\"x\"}"));

        Assert.Empty(Calls);
        Assert.False(Engine.Engine.QuitRequested);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == logged);
    }

    [Fact]
    public void Gated_answers_before_entering_the_game_are_dropped_for_good_while_purchases_and_consumes_pass()
    {
        AppConst.EnterGame = false;
        var sdk = SDKManager.Instance!;
        // The first five types wait for the gate and are expected to vanish; 10008 and 10009 are
        // let through while it is closed.
        foreach (var (type, record) in new[]
                 {
                     (10005, "{\"purchases\":{}}"), (10006, "{\"purchases\":[]}"), (10007, "{\"purchaseInfo\":" + Purchase + "}"),
                     (10020, "{" + Receipt + "}"), (10021, "{" + Receipt + "}"),
                     (10008, "{\"purchaseInfo\":" + Purchase + "}"), (10009, "{\"token\":\"tk1\"}"),
                 })
            sdk.ReceiveMessageFromSDK(Envelope(type, record));
        AppConst.EnterGame = true;
        // The gate is open again and the engine gets three steps, so an answer that had been
        // queued instead of dropped would show up now.
        for (int i = 0; i < 3; i++) Engine.Engine.Step();

        // The consume record held only a token, so the two missing fields reach the scripts as
        // nil.
        Assert.Equal(new[] { "CreatePurchase(" + PurchaseText + ")", "ConsumePurchase('tk1', nil, nil)" }, Calls);
    }

    [Fact]
    public void A_failing_record_is_logged_with_its_number_and_the_next_envelope_still_works()
    {
        bool fail = true;
        // This handler is added after the one from the constructor, so the call is already in
        // Calls when it throws. The flag is cleared before the throw, which leaves the second
        // envelope untouched.
        ScriptCallbacks.Calling += (_, _) => { if (fail) { fail = false; throw new InvalidOperationException("boom"); } };
        var sdk = SDKManager.Instance!;

        sdk.ReceiveMessageFromSDK(Envelope(10030, "{\"code\":1,\"msg\":\"a\"}"));
        sdk.ReceiveMessageFromSDK(Envelope(10030, "{\"code\":2,\"msg\":\"b\"}"));

        // Only the start is compared, because further text may follow the number.
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("Excute failed for messageType 10030", StringComparison.Ordinal));
        Assert.Equal(new[] { "VantorCNPayAck(1, 'a')", "VantorCNPayAck(2, 'b')" }, Calls);
    }
}
