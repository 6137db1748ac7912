/*
 * Holds the scripted behaviour of the simulated plug-in as four public collections keyed by
 * request or member name, which stay mutable after construction. Defaults builds a fresh instance
 * and fills it through On, with SimulatedMyPlatform.AddDefaults supplying the platform-service
 * part. Load starts from those defaults and lays a JSON file over them, turning each answer item
 * into a SimAnswer with Read. On, OnCallback and Load all append through Answer, so the order of
 * calls, or of items in the file, is the order of a request's list.
 */
using System.Text.Json;

namespace Emberveil.SdkSimulator;

/// <summary>
/// What the simulated plug-in answers, per request ("mMarlow.Login", "envelope.101"), what its getters return
/// ("mMarlow.GetThirdChannel"), and which static members of the host class are absent. The defaults sign in with
/// a test token, pay, load and show an ad to its reward and close, and ask for the exit pop-up.
/// </summary>
public sealed class SimAnswers
{
    // test secrets: tests check that none of them ever appears in a log, summary or simulator line
    public const string TestToken = "sim-token-5be1f0c7";
    public const string TestReceipt = "sim-receipt-a93d20e4";
    public const string TestSignature = "sim-signature-77c0b1d2";

    /// <summary>
    /// Lookup is ordinal, so "mMarlow.login" and "mMarlow.Login" are different requests. A list may
    /// be empty, which Load produces for a request given as [] in the file.
    /// </summary>
    public Dictionary<string, List<SimAnswer>> Answers { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Values keep their .NET type: the defaults mix strings and ints, for example "1" for
    /// getOSSystem but the int 1 for getVersionCode. SimulatedMyPlatform turns a value that is not
    /// a string into invariant-culture text, and null into an empty string.
    /// </summary>
    public Dictionary<string, object?> Returns { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Absent { get; } = new(StringComparer.Ordinal);
    /// <summary>Results of the platform-service class that fail: its `err_msg` by request ("MyPlatform.GetGameConfig").</summary>
    public Dictionary<string, string> Errors { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Each call returns a new instance with its own collections, so a test can change one without
    /// affecting another.
    /// </summary>
    public static SimAnswers Defaults()
    {
        var a = new SimAnswers();
        // A complete JSON object, braces included, so it can be placed as an array element (10006)
        // or as a member value (10007 and 10008).
        const string purchase = "{\"productId\":\"gem_60\",\"token\":\"" + TestToken + "\",\"orderId\":\"sim-order-1\",\"purchaseState\":1,\"localeCurrencyCode\":\"CNY\",\"localeCurrencyPrice\":6}";
        // Only a run of members, without braces: the users wrap it in "{" and "}" and append more
        // members after a comma. Adding braces here would make those records invalid JSON.
        const string receipt = "\"productId\":\"gem_60\",\"transactionReceipt\":\"" + TestReceipt + "\",\"localeCurrencyCode\":\"USD\",\"localeCurrencyPrice\":99";
        a.On("mMarlow.Login", 10031, "{\"vantorTokenId\":\"" + TestToken + "\",\"uID\":\"sim-user-1\",\"errorCode\":0,\"loginType\":\"sim\",\"subPackage\":\"sim\"}");
        a.On("mMarlow.Pay", 10030, "{\"code\":0,\"msg\":\"paid\"}");
        a.On("mMarlow.RequestAd", 10050, "{\"code\":0,\"data\":\"\"}");
        // The three answers share message type 10050 and differ only in code, so the order of
        // these calls sets the sequence 2, 5, 4. Reordering them changes the course of the
        // simulated ad.
        a.On("mMarlow.ShowAd", 10050, "{\"code\":2,\"data\":\"\"}");
        a.On("mMarlow.ShowAd", 10050, "{\"code\":5,\"data\":\"\"}");
        a.On("mMarlow.ShowAd", 10050, "{\"code\":4,\"data\":\"\"}");
        a.On("mMarlow.ExitApp", 10032, "{\"code\":1}");
        a.On("mPushService.Init", 10040, "{\"cid\":\"sim-push-cid\"}");
        a.On("mGameBilling.InitGameBilling", 10004, "{\"connectState\":true}");
        a.On("mGameBilling.QueryHistoryPurchases", 10005, "{\"purchases\":{\"gem_60\":\"sim-order-1\"}}");
        a.On("mGameBilling.QueryCachePurchases", 10006, "{\"purchases\":[" + purchase + "]}");
        a.On("mGameBilling.RequestPayPurchases", 10007, "{\"purchaseInfo\":" + purchase + "}");
        a.On("mGameBilling.RequestPayPurchases", 10008, "{\"purchaseInfo\":" + purchase + "}");
        a.On("mGameBilling.ConsumePurchases", 10009, "{\"productId\":\"gem_60\",\"token\":\"" + TestToken + "\",\"orderId\":\"sim-order-1\"}");
        // Here price is 6 beside the text "¥6", while the envelope.104 answer has 99 beside
        // "$0.99"; the two numbers are not on the same scale, so keep each consistent with its own
        // text.
        a.On("mGameBilling.QueryProductInfos", 10015, "{\"productInfoList\":[{\"productId\":\"gem_60\",\"priceStr\":\"¥6\",\"price\":6,\"currencyCode\":\"CNY\"}]}");
        a.On("mGameSignIn.googleSignIn", 10011, "{\"errorCode\":0,\"googleTokenId\":\"" + TestToken + "\"}");
        a.On("envelope.100", 10020, "{" + receipt + ",\"transactionState\":1}");
        // One request gets two answers of different types, 10021 and then 10022; only the second
        // carries a transactionIdentifier. It is "sim-tx-1" there and "sim-tx-2" for envelope.102,
        // which keeps the two transactions distinguishable.
        a.On("envelope.101", 10021, "{" + receipt + ",\"transactionState\":1}");
        a.On("envelope.101", 10022, "{\"productId\":\"gem_60\",\"transactionIdentifier\":\"sim-tx-1\",\"transactionReceipt\":\"" + TestReceipt + "\",\"transactionState\":1,\"localeCurrencyCode\":\"USD\",\"localeCurrencyPrice\":99}");
        a.On("envelope.102", 10022, "{\"productId\":\"gem_60\",\"transactionIdentifier\":\"sim-tx-2\",\"transactionReceipt\":\"" + TestReceipt + "\",\"transactionState\":1,\"localeCurrencyCode\":\"USD\",\"localeCurrencyPrice\":99}");
        a.On("envelope.103", 10023, "{\"productId\":\"gem_60\",\"transactionReceipt\":\"" + TestReceipt + "\",\"orderId\":\"sim-order-1\"}");
        a.On("envelope.104", 10025, "{\"productInfoList\":[{\"productId\":\"gem_60\",\"priceStr\":\"$0.99\",\"price\":99,\"currencyCode\":\"USD\"}]}");
        // The timestamp is larger than a 32-bit integer can hold, so whatever reads this record
        // needs a 64-bit type for it.
        a.On("envelope.6", 10013, "{\"errorCode\":0,\"playerID\":\"sim-player\",\"publicKeyUrl\":\"https://127.0.0.1/key\",\"signature\":\"" + TestSignature + "\",\"salt\":\"c2FsdA==\",\"timestamp\":1735000000123}");
        a.On("envelope.7", 10012, "{\"vantorTokenId\":\"" + TestToken + "\",\"uID\":\"sim-user-1\",\"errorCode\":0}");
        a.On("envelope.8", 10014, "{\"errorCode\":0,\"identityToken\":\"" + TestToken + "\",\"personName\":\"Sim\",\"email\":\"sim@127.0.0.1\",\"user\":\"sim-user-1\",\"realUserStatus\":2}");
        a.On("envelope.110", 10061, "{\"actType\":0}");
        a.On("envelope.111", 10061, "{\"actType\":1}");
        SimulatedMyPlatform.AddDefaults(a);
        a.Returns["mMarlow.GetThirdChannel"] = "juhe";
        a.Returns["mMarlow.GetSubpackage"] = "sim";
        a.Returns["mInstActivity.getPackageName"] = "com.emberveil.sim";
        a.Returns["mInstCommonUtils.getVersionName"] = "1.0.51";
        a.Returns["mInstCommonUtils.getVersionCode"] = 1;
        a.Returns["mInstCommonUtils.getChannelCN"] = "sim";
        a.Returns["mInstCommonUtils.GetCPUName"] = "sim-cpu";
        a.Returns["mInstCommonUtils.GetModelName"] = "sim-model";
        a.Returns["mInstCommonUtils.GetManuFacturerName"] = "sim-maker";
        a.Returns["mInstDataInSD.getDeviceUUID"] = "sim-device-uuid";
        a.Returns["mInstDataInSD.getLastLoginPlatform"] = 3;
        a.Returns["mInstDataInSD.getGoogleID"] = "sim-google-id";
        a.Returns["mInstDataInSD.getVantorID"] = "sim-vantor-id";
        a.Returns["mInstOrrinDataCN.getOSSystem"] = "1";
        a.Returns["mInstOrrinDataCN.getDeviceImei"] = "sim-imei";
        a.Returns["mInstOrrinDataCN.getDeviceId"] = "sim-device-id";
        a.Returns["mInstOrrinDataCN.getPlayerArea"] = "CN";
        a.Returns["mInstOrrinDataCN.getAdId"] = "sim-ad-id";
        a.Returns["mInstOrrinDataCN.getAdChannel"] = "sim-ad-channel";
        a.Returns["mInstOrrinDataCN.getPlanId"] = "sim-plan";
        a.Returns["mOaidBridge.GetOaid"] = "sim-oaid";
        return a;
    }

    /// <summary>Adds one answer to a request, after the ones it has.</summary>
    public SimAnswers On(string request, int messageType, string record, int frames = 0, bool otherThread = false)
    {
        // Raw is passed as null, so a malformed answer cannot be made this way; call Answer with a
        // SimAnswer that sets Raw.
        Answer(request, new SimAnswer(messageType, record, null, frames, otherThread));
        return this;
    }

    /// <summary>Adds a callback answer (a result text) to a request of the platform-service class.</summary>
    public SimAnswers OnCallback(string request, string resultText, string? callback = null, int frames = 0)
    {
        // The message type is 0 because a callback answer is not sent as an envelope; the result
        // text travels in Record.
        Answer(request, new SimAnswer(0, resultText, null, frames, false, callback));
        return this;
    }

    public void Answer(string request, SimAnswer answer)
    {
        // The first answer for a request creates its list and stores it in the dictionary in the
        // same statement; later ones append to that list.
        if (!Answers.TryGetValue(request, out var list)) Answers[request] = list = new List<SimAnswer>();
        list.Add(answer);
    }

    /// <summary>
    /// The defaults with a file laid over them: {"answers": {"mMarlow.Login": [{"messageType": 10031, "record": {...},
    /// "frames": 2, "thread": true}, {"raw": "not json"}]}, "returns": {"mMarlow.GetThirdChannel": "local"},
    /// "absent": ["mPushService"]}. A request named in the file has exactly the file's answers.
    /// </summary>
    public static SimAnswers Load(string path)
    {
        // The defaults must come first, since the file's entries overwrite or extend them and
        // anything the file leaves out keeps its default.
        var answers = Defaults();
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var root = document.RootElement;
        if (root.TryGetProperty("answers", out var byRequest))
            foreach (var request in byRequest.EnumerateObject())
            {
                // Starting a new list drops the default answers instead of appending to them: one
                // item for "mMarlow.ShowAd" leaves one answer, not four. If the file names a
                // request twice, the later entry wins.
                answers.Answers[request.Name] = new List<SimAnswer>();
                foreach (var item in request.Value.EnumerateArray()) answers.Answer(request.Name, Read(item));
            }
        // Returns, like errors below, are merged key by key. A number becomes an int, and GetInt32
        // throws on 1.5 or on a value out of range. Other kinds go through ToString: a string
        // loses its quotes, true becomes "True" and null becomes an empty string.
        if (root.TryGetProperty("returns", out var returns))
            foreach (var value in returns.EnumerateObject())
                answers.Returns[value.Name] = value.Value.ValueKind == JsonValueKind.Number ? value.Value.GetInt32() : value.Value.ToString();
        if (root.TryGetProperty("errors", out var errors))
            foreach (var value in errors.EnumerateObject()) answers.Errors[value.Name] = value.Value.ToString();
        if (root.TryGetProperty("absent", out var absent))
            foreach (var member in absent.EnumerateArray()) answers.Absent.Add(member.GetString() ?? "");
        return answers;
    }

    /// <summary>
    /// Copies everything out of the element into strings and plain values, so the answer stays
    /// usable after Load disposes the document. For example, {"raw": "not json"} gives message type
    /// 0, record "{}", raw "not json" and 0 frames.
    /// </summary>
    static SimAnswer Read(JsonElement item)
    {
        // A missing or non-numeric member counts as 0, so "frames": "2" gives 0; a fractional
        // number makes GetInt32 throw.
        int Int(string name) => item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
        // An object is kept as its exact source text, spacing included, while a string is
        // unescaped and used as the text itself.
        string record = item.TryGetProperty("record", out var r) ? (r.ValueKind == JsonValueKind.String ? r.GetString()! : r.GetRawText()) : "{}";
        string? raw = item.TryGetProperty("raw", out var w) ? w.GetString() : null;
        // Only the JSON literal true counts; the string "true" leaves the answer on the normal
        // thread.
        bool thread = item.TryGetProperty("thread", out var t) && t.ValueKind == JsonValueKind.True;
        string? callback = item.TryGetProperty("callback", out var c) ? c.GetString() : null;
        return new SimAnswer(Int("messageType"), record, raw, Int("frames"), thread, callback);
    }
}
