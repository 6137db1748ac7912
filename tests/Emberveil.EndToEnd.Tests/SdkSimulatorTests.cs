/*
 * Runs the player with a simulated Android or iOS plug-in, presses the sign-in, pay and ad buttons
 * in turn, and checks the conversation between scripts and plug-in. Calls turns the call lists of
 * the run's summary into pairs of name and argument count, and AssertInOrder looks for the
 * expected ones in sequence. Both tests finish by checking that the simulator's token, receipt and
 * signature were not printed or stored.
 */
using Emberveil.SdkSimulator;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The player against the simulated plug-in, as a new user tries it: the menu's buttons pressed, the answers in the menu.</summary>
public sealed class SdkSimulatorTests : IDisposable
{
    readonly LaunchBed _bed = new();

    PlayerRun Run(string platform) => _bed.Run(TestContent.Packaged(100, "1.0.100"),
        "--answer", "confirm", "--sdk-sim", platform, "--press", "btn_signin", "--press", "btn_pay", "--press", "btn_ad", "--exit-after", "pressed");

    /// <summary>
    /// Value tuples compare by content, which lets AssertInOrder match a name and its argument
    /// count in a single Equals.
    /// </summary>
    static (string Name, int Arguments)[] Calls(PlayerRun run, string key) =>
        run.Summary[key]!.AsArray().Select(c => (c!["name"]!.GetValue<string>(), c["arguments"]!.GetValue<int>())).ToArray();

    /// <summary>
    /// Passes when the wanted items occur in this order, with others allowed in between: A, C is
    /// found in A, B, C because the position moves at A, stays at B and moves at C. An item wanted
    /// twice needs two occurrences.
    /// </summary>
    static void AssertInOrder<T>(IReadOnlyList<T> all, params T[] wanted)
    {
        int at = 0;
        foreach (var item in all) if (at < wanted.Length && Equals(item, wanted[at])) at++;
        Assert.True(at == wanted.Length, "not in order: " + string.Join(", ", wanted) + " in " + string.Join(", ", all));
    }

    static void AssertNoSecret(PlayerRun run)
    {
        // Output and summary are searched together, so a secret appearing in either one fails the
        // test.
        string all = run.Output + run.Summary.ToJsonString();
        foreach (var secret in new[] { SimAnswers.TestToken, SimAnswers.TestReceipt, SimAnswers.TestSignature })
            Assert.DoesNotContain(secret, all);
    }

    [Fact]
    public void On_android_the_menu_signs_in_pays_and_shows_an_ad_through_the_channel_sdk()
    {
        var run = Run("android");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("pressed", run.Summary["exit"]!["reason"]!.GetValue<string>());
        Assert.Equal(["btn_signin", "btn_pay", "btn_ad"], run.Pressed);
        AssertInOrder(Calls(run, "pluginCalls"), ("mMarlow.Login", 0), ("mMarlow.Pay", 13), ("mMarlow.RequestAd", 2), ("mMarlow.ShowAd", 2));
        AssertInOrder(Calls(run, "scriptCalls"), ("OnVantorSignInCNAck", 4), ("VantorCNPayAck", 2), ("OnAdLoaded", 0), ("OnAdOpened", 0), ("OnUserEarnedReward", 0), ("OnAdsClose", 0));
        AssertInOrder(run.GameLines,
            "signed in: code 0, user sim-user-1, token received", "paid: code 0 paid", "ad reward earned", "ad closed");
        AssertNoSecret(run);
    }

    [Fact]
    public void On_ios_the_store_envelopes_100_to_104_are_answered_by_10020_to_10025()
    {
        var run = Run("ios");

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(Calls(run, "pluginCalls").Select(c => c.Name).ToArray(), "envelope.6", "envelope.100", "envelope.101", "envelope.102", "envelope.103", "envelope.104", "envelope.110");
        // CreatePurchaseIOS stands twice because two separate calls are required; a single one
        // would leave the search stuck at the second.
        AssertInOrder(Calls(run, "scriptCalls"), ("OnGameCenterSignInAck", 6), ("QueryCachePurchasesIOS", 5), ("RequestPayPurchasesIOS", 5),
            ("CreatePurchaseIOS", 6), ("CreatePurchaseIOS", 6), ("ConsumePurchaseIOS", 3), ("SendProductInfoList", 1));
        Assert.Contains("Game Center sign-in: code 0, player sim-player, signed at 1735000000123", run.Output);
        AssertNoSecret(run);
    }

    public void Dispose() => _bed.Dispose();
}
