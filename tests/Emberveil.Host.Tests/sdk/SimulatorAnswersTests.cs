/*
 * Checks how scripted answers of the simulator travel through the bridge to the script callbacks:
 * replaced by a file, delayed by frames, malformed, or sent from another thread. The constructor
 * subscribes to ScriptCallbacks.Calling before any Start, and _calls collects each callback in
 * order. Delivery happens inside Engine.Step, so the tests step the engine and then compare the
 * list.
 */
using Emberveil.Engine;
using Emberveil.SdkSimulator;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>The simulator's scripted answers: a file over the defaults, answers some frames later, from another thread, raw texts.</summary>
public class SimulatorAnswersTests : SimulatedPluginBed
{
    readonly List<string> _calls = new();
    readonly string _file = Path.Combine(Path.GetTempPath(), "sdk-answers-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// string.Join writes a null argument as nothing, so "OnVantorSignInCNAck:7,,u9," stands for
    /// four arguments of which the second and fourth are null or empty.
    /// </summary>
    public SimulatorAnswersTests() => ScriptCallbacks.Calling += (name, args) => _calls.Add(name + ":" + string.Join(",", args));

    public override void Dispose()
    {
        // File.Delete does nothing when the file is missing, so the test that writes no file
        // passes through here as well.
        File.Delete(_file);
        base.Dispose();
    }

    [Fact]
    public void A_file_replaces_the_answers_it_names_delays_them_and_keeps_the_rest()
    {
        File.WriteAllText(_file, """
            {
              "answers": {
                "mMarlow.Login": [ { "messageType": 10031, "record": { "errorCode": 7, "uID": "u9" }, "frames": 5 } ],
                "mMarlow.ExitApp": [ { "raw": "not json" }, { "messageType": 10032, "record": "{\"code\":1}" } ]
              },
              "returns": { "mMarlow.GetThirdChannel": "official" },
              "absent": [ "mPushService" ]
            }
            """);
        var sdk = Start(SimulatedPlatform.Android, "CNChannel", SimAnswers.Load(_file));
        Assert.False(AppConst.IsUseLebian);
        // Looks at the full call list, set-up included, because an absent member must not be
        // called during the start either.
        Assert.DoesNotContain(Simulator.Calls, c => c.Name.StartsWith("mPushService", StringComparison.Ordinal));

        sdk._SDKBase!.VantorSignIn(false);
        // With "frames": 5 the answer stays away for five steps and arrives in the sixth.
        for (int i = 0; i < 5; i++) Engine.Engine.Step();
        Assert.Empty(_calls);
        Engine.Engine.Step();
        Assert.Equal(new[] { "OnVantorSignInCNAck:7,,u9," }, _calls);

        sdk._SDKBase!.CNChannelExitApp();
        sdk._SDKBase!.CNChannelRequestPayPurchases("", "Ann", "S1", "o1", 600, 60, "gems", "gem_60", "", "1", "r1", 1, "0");
        // One step delivers everything, as none of these answers has a delay. The raw text is
        // logged as malformed without holding back the answer behind it, and the payment, which
        // the file does not name, still gets its default answer.
        Engine.Engine.Step();
        Assert.Equal(new[] { "OnVantorSignInCNAck:7,,u9,", "ShowExitPop:", "VantorCNPayAck:0,paid" }, _calls);
        Assert.Contains(Logged, l => l.Text.StartsWith(SDKJson.FormatError, StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_from_another_thread_arrive_on_the_main_thread_in_order()
    {
        var answers = SimAnswers.Defaults();
        // Codes 0 to 5 each lead to a different callback, so the list of names below also shows
        // the order of arrival.
        answers.Answers["mMarlow.ShowAd"] = Enumerable.Range(0, 6).Select(code => new SimAnswer(10050, "{\"code\":" + code + "}", OtherThread: true)).ToList();
        var sdk = Start(SimulatedPlatform.Android, "CNChannel", answers);
        int main = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        ScriptCallbacks.Calling += (_, _) => threads.Add(Environment.CurrentManagedThreadId);

        sdk._SDKBase!.CNChannelShowAds("s", "gold");
        // The sending thread is not tied to frames, so the loop steps until all six are in, for
        // ten seconds at the longest.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_calls.Count < 6 && clock.Elapsed < TimeSpan.FromSeconds(10)) Engine.Engine.Step();

        Assert.Equal(new[] { "OnAdLoaded:", "OnAdFailedLoad:", "OnAdOpened:", "OnAdFaildOpened:", "OnAdsClose:", "OnUserEarnedReward:" }, _calls);
        Assert.Equal(new[] { main }, threads);
    }
}
