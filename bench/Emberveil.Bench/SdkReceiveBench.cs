/*
 * Times how fast SDK envelopes travel from text to a Lua function, and checks that none is lost.
 * Run boots a headless engine, defines two Lua receivers that add to a global counter n, builds
 * one small and one ten-item envelope, and lets Measure push each through SDKManager. The counter
 * is read before shutdown and compared with the number of envelopes sent, warm-up included. Exit
 * status 0 needs both the full count and both rates at the target.
 */
using System.Diagnostics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench sdk-receive [--envelopes N]`: envelopes per second from the plug-in's text to the script call, through
/// the manager's receive entry (envelope, record, Excute) into a real Lua function, for a small answer (the CN
/// payment, 10030) and a purchase list of ten (10006, a restored purchase list). Target: 20,000 per second.
/// </summary>
public sealed class SdkReceiveBench : IBenchCommand
{
    const double Target = 20_000;

    public string Name => "sdk-receive";
    public string Description => "SDK envelopes per second from text to script call (target 20,000/s)";
    public IReadOnlyList<string> Options => ["--envelopes"];

    public int Run(string[] args)
    {
        int envelopes = BenchOptions.Int(args, "--envelopes", 200_000);
        EngineLog.WriteToConsole = false;
        Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        AppConst.EnterGame = true;
        var lua = LuaManager.Instance!.LuaState!;
        // A payment adds 1 to n and a purchase list adds its length, so a list that arrives short
        // shows up in the total.
        lua.DoString("n = 0 GameCallLuaUtils = {} function GameCallLuaUtils.VantorCNPayAck(code, msg) n = n + 1 end "
            + "function GameCallLuaUtils.QueryCachePurchases(list) n = n + list.Count; local p = SDKRecordLists.PurchaseAt(list, 9) end", "bench");
        var sdk = SDKManager.Instance!;

        string pay = SDKJson.Envelope(10030, "{\"code\":0,\"msg\":\"paid\"}");
        var purchases = string.Join(",", Enumerable.Range(0, 10).Select(i =>
            "{\"productId\":\"gem_" + i + "\",\"token\":\"token-" + i + "\",\"orderId\":\"order-" + i + "\",\"purchaseState\":1,\"localeCurrencyCode\":\"CNY\",\"localeCurrencyPrice\":6}"));
        string restored = SDKJson.Envelope(10006, "{\"purchases\":[" + purchases + "]}");

        double small = Measure(sdk, pay, envelopes);
        // A list carries ten purchases, so a quarter of the envelopes is sent.
        double list = Measure(sdk, restored, envelopes / 4);
        // No frame is stepped before this read, so the count relies on the script call being
        // finished when ReceiveMessageFromSDK returns.
        long calls = Convert.ToInt64(lua.GetGlobal("n"));
        Emberveil.Engine.Engine.Shutdown();

        Console.WriteLine($"sdk-receive, payment answer (10030):     {small,10:N0} envelopes/s ({small / Target:F1} x target)");
        Console.WriteLine($"sdk-receive, ten restored purchases (10006): {list,10:N0} envelopes/s ({list / Target:F1} x target)");
        // The 2000 and 10 * 2000 are Measure's warm-up calls. With the default 200,000 envelopes
        // the sum is 200,000 + 500,000 + 2,000 + 20,000 = 722,000.
        bool complete = calls == envelopes + 10L * (envelopes / 4) + 2000 + 10 * 2000;
        if (!complete) Console.WriteLine($"sdk-receive: the scripts counted {calls} calls, not every envelope arrived");
        return complete && small >= Target && list >= Target ? 0 : 1;
    }

    static double Measure(SDKManager sdk, string envelope, int count)
    {
        // Untimed warm-up; its size is repeated in Run's expected count and both must change
        // together.
        for (int i = 0; i < 2000; i++) sdk.ReceiveMessageFromSDK(envelope);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) sdk.ReceiveMessageFromSDK(envelope);
        return count / clock.Elapsed.TotalSeconds;
    }
}
