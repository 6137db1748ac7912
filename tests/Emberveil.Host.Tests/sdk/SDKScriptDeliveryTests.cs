/*
 * Sends the simulated plug-in's answers through the bridge into a real Lua state and checks what
 * the script functions receive, which plug-in calls a channel start makes, and that secrets stay
 * out of the logs. A test first calls Start from the base class, which installs the simulator and
 * bridge, then makes SDK calls and steps the engine so that the answers are delivered.
 * AppConst.EnterGame is static, so the tests that raise it lower it again in a finally block.
 */
using Emberveil.Engine;
using Emberveil.SdkSimulator;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>Answers of the simulated plug-in through the real script runtime, and the secrets nobody may see.</summary>
public class SDKScriptDeliveryTests : SimulatedPluginBed
{
    /// <summary>
    /// Each callback appends one entry to seen, and last() joins the entries with '|', so a single
    /// string comparison checks content and order together. For the timestamp, math.type records
    /// whether Lua got an integer or a float, a difference the printed digits alone could hide.
    /// </summary>
    const string Recorder = @"
        seen = {}
        GameCallLuaUtils = {}
        function GameCallLuaUtils.OnGameCenterSignInAck(code, player, url, signature, salt, timestamp)
            seen[#seen + 1] = 'gc ' .. math.type(timestamp) .. ' ' .. string.format('%d', timestamp)
        end
        function GameCallLuaUtils.ConsumePurchase(token, productId, orderId) seen[#seen + 1] = 'consume ' .. productId .. ' ' .. orderId end
        function GameCallLuaUtils.QueryCachePurchases(list)
            local p = SDKRecordLists.PurchaseAt(list, 0)
            seen[#seen + 1] = 'cache ' .. list.Count .. ' ' .. p.productId .. ' ' .. p.localeCurrencyPrice .. ' ' .. tostring(SDKRecordLists.PurchaseAt(list, 1))
        end
        function GameCallLuaUtils.QueryHistoryPurchases(map)
            seen[#seen + 1] = 'history ' .. map.Count .. ' ' .. SDKRecordLists.KeyAt(map, 0) .. '=' .. SDKRecordLists.ValueOf(map, 'gem_60')
        end
        function GameCallLuaUtils.OnVantorSignInCNAck(code, token, uid, loginType) seen[#seen + 1] = 'cn ' .. code .. ' ' .. uid .. ' ' .. loginType end
        function last() return table.concat(seen, '|') end";

    [Fact]
    public void Answers_reach_the_scripts_with_exact_64_bit_timestamps_and_readable_lists()
    {
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString(Recorder, "fixture");
        AppConst.EnterGame = true;
        try
        {
            var sdk = Start(SimulatedPlatform.Android, "CNChannel");
            // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold. Had the
            // value passed through a double anywhere on its way, it would have come out as
            // 9007199254740992 and the comparison below would fail.
            Simulator.Send(10013, "{\"errorCode\":0,\"timestamp\":9007199254740993}");
            sdk._SDKBase!.ConsumePurchases("gem_60", SimAnswers.TestToken, "sim-order-1");
            sdk._SDKBase!.QueryCachePurchases();
            sdk._SDKBase!.QueryHistoryPurchases();
            sdk._SDKBase!.VantorSignIn(false);
            for (int i = 0; i < 3; i++) Engine.Engine.Step();

            // The entries stand in the order in which the answers were asked for. In 'cache 1
            // gem_60 6 nil' the list holds one purchase, and the closing nil is PurchaseAt(list,
            // 1), one past the end, which has to read as nil and not raise an error.
            Assert.Equal("gc integer 9007199254740993|consume gem_60 sim-order-1|cache 1 gem_60 6 nil|history 1 gem_60=sim-order-1|cn 0 sim-user-1 sim",
                lua.CallFunction("last")?[0]);
        }
        finally { AppConst.EnterGame = false; }
    }

    [Fact]
    public void The_channel_start_fetches_the_channel_sdk_first_and_the_push_service_reports_its_id()
    {
        Start(SimulatedPlatform.Android, "CNChannel");

        // Read from Simulator.Calls and not from NewCalls, because Start ends with Forget. That
        // only moves the mark NewCalls counts from, so the calls of the set-up are still in the
        // full list.
        var names = Simulator.Calls.Select(c => c.Name).ToArray();
        // between them the data centre's start asks the channel SDK for the channel id and sends it to the plug-in
        Assert.Equal(new[]
        {
            "mMarlow.GetThirdChannel", "mMarlow.GetThirdChannel", "mMarlow.GetSubpackage", "mInstInteraction.ReceiveMessageFromGame",
            "envelope.5", "mInstCommonUtils.getChannelCN", "mInstOrrinDataCN.setPlanId", "mOaidBridge.GetOaid", "mInstOrrinDataCN.setOaid",
            "mPushService.Init",
        }, names);
        Assert.Contains(Logged, l => l.Text == "SDKIntentService Start");
        Assert.Equal("sim-push-cid", SDKPushService.Instance!.GetPushServiceCid());
    }

    [Fact]
    public void No_log_line_or_simulator_line_holds_a_token_receipt_signature_or_key()
    {
        (string, string)[] secrets =
        {
            ("accessKey", "SECRET-data-centre-0123456789ab"), ("VantorAppCNChannelKey", "SECRET-vantor"),
            ("WechatPayAppkey", "SECRET-wechat-pay"), ("QQLoginAppChannelKey", "SECRET-qq"),
            ("PhoneLoginAppChannelKey", "SECRET-phone"), ("WechatLoginAppChannelkey", "SECRET-wechat"),
        };
        // Raised before Start, so the flag is already up while both platforms are set up.
        AppConst.EnterGame = true;
        try
        {
            // Start installs a new simulator for each platform, so the lines of the first would be
            // out of reach after the second Start. They are gathered here at the end of each
            // round.
            var lines = new List<string>();
            foreach (var platform in new[] { SimulatedPlatform.Android, SimulatedPlatform.IOS })
            {
                var sdk = Start(platform, "CNChannel", null, secrets);
                sdk._SDKBase!.InitVantorSignIn();
                sdk._SDKBase!.InitSDKCNOrrinData("orrin");
                sdk._SDKBase!.InitSDKOrrinData();
                sdk._SDKBase!.VantorSignIn(false);
                sdk._SDKBase!.GoogleSignIn();
                sdk._SDKBase!.CNChannelRequestPayPurchases("", "Ann", "S1", "o1", 600, 60, "gems", "gem_60", "", "1", "r1", 1, "0");
                sdk._SDKBase!.InitGooglePlayBilling();
                sdk._SDKBase!.QueryCachePurchases();
                sdk._SDKBase!.RequestPayPurchases("gem_60");
                sdk._SDKBase!.ConsumePurchases("gem_60", SimAnswers.TestToken, "o1");
                sdk._SDKBase!.QueryProductInfos(new[] { "gem_60" });
                foreach (var n in new[] { 6, 7, 8 }) sdk.SendMessageToSDK(n, "{\"a\":1}");
                // Here messageObj is a JSON object that carries the token, while the envelopes
                // sent by the game hold their record as a string. Together with the next message,
                // whose timestamp is no number, this takes secrets into the paths for unexpected
                // input.
                Simulator.SendRaw("{\"messageType\":10031,\"messageObj\":{\"vantorTokenId\":\"" + SimAnswers.TestToken + "\"}}");
                Simulator.SendRaw(SdkSimulator.SdkSimulator.EnvelopeOf(10013, "{\"signature\":\"" + SimAnswers.TestSignature + "\",\"timestamp\":\"x\"}"));
                for (int i = 0; i < 5; i++) Engine.Engine.Step();
                lines.AddRange(Simulator.Lines);
            }
            // Proves that at least one message was reported as malformed. Without it the secrecy
            // check could pass merely because the error path, which is tempted to quote the text
            // it could not read, never ran.
            Assert.Contains(Logged, l => l.Text.StartsWith(SDKJson.FormatError, StringComparison.Ordinal));
            string all = AllLogText() + "\n" + string.Join("\n", lines);
            // Six configured values and three that the simulator itself hands out are searched as
            // plain substrings, so a secret buried within a longer line is found too.
            foreach (var secret in secrets.Select(s => s.Item2).Append(SimAnswers.TestToken).Append(SimAnswers.TestReceipt).Append(SimAnswers.TestSignature))
                Assert.DoesNotContain(secret, all);
        }
        finally { AppConst.EnterGame = false; }
    }
}
