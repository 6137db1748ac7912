using System.Text;
using System.Text.Json.Nodes;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.SdkSimulator;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The sample game's test mode against the stand-ins: it signs in through the simulated plug-in, connects to the
/// gate, sails into an island's shore and then to its harbour, chats a line, pays, scratches the card and quits; the
/// summary records every step with the calls it made.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// The summary must list these steps in this order, with none missing or extra.
    /// </summary>
    static readonly string[] Steps = ["title", "sign-in", "gate", "voyage-blocked", "voyage", "chat", "pay", "card", "quit"];

    readonly LaunchBed _bed = new();
    readonly GateServer _gate = new();

    /// <summary>
    /// Starts the gate as a side effect, so a test calls it once. The bed's settings file gives the
    /// account server's port for the gate as well; the "--set" here overrides it, so that chat goes
    /// to a server of its own.
    /// </summary>
    List<string> Arguments(params string[] extra)
    {
        int gatePort = _gate.Start();
        var args = _bed.Arguments(TestContent.Packaged(100, "1.0.100"), "--answer", "confirm", "--sdk-sim", "android",
            "--set", "SamplePlayThrough=true", "--set", "GateServerPort=" + gatePort);
        args.AddRange(extra);
        return args;
    }

    /// <summary>
    /// Single throws when the step is missing or recorded twice, so a lookup also proves that it
    /// ran once.
    /// </summary>
    static JsonObject StepNamed(PlayerRun run, string name) =>
        run.Summary["playThrough"]!.AsArray().Single(s => s!["step"]!.GetValue<string>() == name)!.AsObject();

    static string Result(PlayerRun run, string name) => StepNamed(run, name)["result"]!.GetValue<string>();

    static string[] Names(JsonObject step, string key) => step[key]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    // the whole run's calls in order: a call made as one step ends may be counted with the next one
    static string[] RunNames(PlayerRun run, string key) =>
        run.Summary["playThrough"]!.AsArray().SelectMany(s => Names(s!.AsObject(), key)).ToArray();

    static void AssertPlayedThrough(PlayerRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(Steps, run.Summary["playThrough"]!.AsArray().Select(s => s!["step"]!.GetValue<string>()));
        Assert.DoesNotContain(run.Summary["playThrough"]!.AsArray(), s => s!["result"]!.GetValue<string>().StartsWith("failed", StringComparison.Ordinal));

        var signIn = StepNamed(run, "sign-in");
        Assert.Equal("signed in: code 0, user sim-user-1, token received", Result(run, "sign-in"));
        Assert.Contains("mMarlow.Login", Names(signIn, "pluginCalls"));
        Assert.Contains("OnVantorSignInCNAck", Names(signIn, "scriptCalls"));
        Assert.Equal("gate connected", Result(run, "gate"));
        // Emberhold's mask marks its shore ring not walkable: the boat stops at its west column
        Assert.Equal("boat stopped before cell 8,0 of Emberhold, not walkable", Result(run, "voyage-blocked"));
        Assert.Equal("arrived at Emberhold, sparkle shown", Result(run, "voyage"));
        // the gate echoes the line as sent; the window shows it through the word filter
        Assert.Equal("gate echoed \"hello, harbour! ** 😀\"", Result(run, "chat"));
        var pay = StepNamed(run, "pay");
        Assert.Equal("paid: code 0 paid", Result(run, "pay"));
        Assert.Contains("mMarlow.Pay", Names(pay, "pluginCalls"));
        Assert.Contains("VantorCNPayAck", Names(pay, "scriptCalls"));
        Assert.StartsWith("scratched 25%, 50%, 75%, 100%; reward ", Result(run, "card"));

        // the data centre is in the channel list: its start, the account login, entering the game and the first
        // voyage's level-up reach its plug-in object, the level-up the channel SDK too
        var calls = RunNames(run, "pluginCalls");
        Assert.Equal(["mInstOrrinDataCN.setPlanId", "mOaidBridge.GetOaid", "mInstOrrinDataCN.setOaid"],
            calls.Where(n => n.Contains("Orrin") || n.Contains("Oaid")).Take(3));
        Assert.Contains("mInstOrrinDataCN.PlatformLogin", calls);
        Assert.Contains("mInstOrrinDataCN.PlatformEnterGame", calls);
        Assert.Contains("mInstOrrinDataCN.PlatformUpdateLevel", calls);
        Assert.Contains("mMarlow.OnUpdateLevel", calls);
        Assert.Empty(run.Summary["unknownPluginCalls"]!.AsArray());

        string all = run.Output + run.Summary.ToJsonString();
        foreach (var secret in new[] { SimAnswers.TestToken, SimAnswers.TestReceipt, SimAnswers.TestSignature })
            Assert.DoesNotContain(secret, all);
    }

    [Fact]
    public void Headless_the_game_plays_itself_through_against_the_stand_ins_and_quits()
    {
        string summary = _bed.NextSummaryFile();
        var run = PlayerRun.Run([.. Arguments(), "--summary", summary], summary);

        AssertPlayedThrough(run);
        // Shows that the game ended by itself and wasn't cut off by the frame limit among the
        // bed's arguments.
        Assert.Equal("stopped", run.Summary["exit"]!["reason"]!.GetValue<string>());
        // every bundle the game asked for is either still held by it or given back
        Assert.DoesNotContain(run.Summary["bundleLedger"]!.AsArray(), e => e!["leak"]!.GetValue<bool>());
        // the chat line went to the gate, not to the account server
        Assert.Contains(_gate.Received, f => f.Mode == 2 && Encoding.UTF8.GetString(f.Body) == "hello, harbour! 笨蛋 😀");
    }

    /// <summary>
    /// Needs a display, so the player is launched through xvfb-run, with a screen of the window's
    /// size.
    /// </summary>
    [XvfbFact]
    public void In_the_window_the_title_the_island_and_the_chat_are_drawn_and_differ()
    {
        var shots = new[] { "title", "voyage", "chat", "pay" }.ToDictionary(s => s, s => Path.Combine(_bed.Root, s + ".png"));
        string summary = _bed.NextSummaryFile();
        // The bed's arguments include "--headless", which has to go or no window would be drawn.
        var args = Arguments("--summary", summary).Where(a => a != "--headless").ToList();
        foreach (var (step, file) in shots) args.AddRange(["--screenshot-at-step", step, file]);
        var run = PlayerRun.Run(args, summary, launcher: PlayerRun.VirtualDisplay);

        AssertPlayedThrough(run);
        var pictures = shots.ToDictionary(s => s.Key, s =>
        {
            Assert.True(File.Exists(s.Value), "no screenshot at " + s.Key + "\n" + run);
            return ImagePixels.Read(s.Value);
        });
        foreach (var (step, pixels) in pictures)
        {
            // The second dimension is x, so this is the width, equal to the virtual display's
            // 1334.
            Assert.Equal(1334, pixels.GetLength(1));
            // A blank or single-coloured picture has only a few colours; more than 50 shows that
            // something was drawn.
            int colours = ScreenPictures.Colours(pixels);
            Assert.True(colours > 50, $"{step}: only {colours} colours, a blank picture?");
        }
        var names = pictures.Keys.ToArray();
        // Compares each pair once: four pictures make six pairs. A screen that stopped changing
        // between steps would give a share near 0.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                double share = DifferingShare(pictures[names[i]], pictures[names[j]]);
                Assert.True(share > 0.05, $"{names[i]} and {names[j]} differ in only {share:P1} of their pixels");
            }
    }

    [XvfbFact]
    public void In_the_window_the_title_moves_the_sea_swells_and_the_windows_are_opaque_over_a_shade()
    {
        var shots = new[] { "title", "gate", "voyage", "chat", "pay" }.ToDictionary(s => s, s => Path.Combine(_bed.Root, s + "-look.png"));
        string summary = _bed.NextSummaryFile();
        var args = Arguments("--summary", summary).Where(a => a != "--headless").ToList();
        foreach (var (step, file) in shots) args.AddRange(["--screenshot-at-step", step, file]);
        var run = PlayerRun.Run(args, summary, launcher: PlayerRun.VirtualDisplay);
        Assert.True(run.ExitCode == 0, run.ToString());
        var p = shots.ToDictionary(s => s.Key, s => ImagePixels.Read(s.Value));

        // the sky over the news panel: its stars and clouds moved between the two title moments
        int moved = 0;
        for (int y = 0; y < 190; y++)
            for (int x = 0; x < 1334; x++)
                if (Distance(p["title"][y, x], p["gate"][y, x]) > 12) moved++;
        Assert.True(moved > 300, $"only {moved} pixels of the sky changed between the title's two moments");

        // open water left of Emberhold: a still, flat sea is one colour; swell and reflections give many
        var water = new HashSet<int>();
        for (int y = 80; y < 300; y += 3)
            for (int x = 0; x < 300; x += 3)
                water.Add(p["voyage"][y, x].R << 16 | p["voyage"][y, x].G << 8 | p["voyage"][y, x].B);
        Assert.True(water.Count > 20, $"the open water shows only {water.Count} colours");

        // inside the frames nothing of the island shows through; around them the shade darkens the scene
        var frame = new Color32(0x1A, 0x14, 0x30);
        foreach (var (step, x, y) in new[] { ("chat", 500, 600), ("chat", 360, 140), ("pay", 437, 505), ("pay", 900, 230) })
            Assert.True(Distance(p[step][y, x], frame) <= 3, $"{step} at {x},{y} is {p[step][y, x]}, not the frame's colour");
        foreach (var step in new[] { "chat", "pay" })
            Assert.True(Brightness(p[step][300, 100]) < 0.6 * Brightness(p["voyage"][300, 100]), step + ": no shade around the window");
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static int Brightness(Color32 c) => c.R + c.G + c.B;

    /// <summary>
    /// The share, from 0 to 1, of sampled pixels that differ. It looks at every third pixel in both
    /// directions, about a ninth of them. Both pictures must have the same size, as the bounds come
    /// from the first alone.
    /// </summary>
    static double DifferingShare(Color32[,] a, Color32[,] b)
    {
        int differing = 0, all = 0;
        for (int y = 0; y < a.GetLength(0); y += 3)
            for (int x = 0; x < a.GetLength(1); x += 3, all++)
            {
                var p = a[y, x]; var q = b[y, x];
                // Small differences are let through: channel differences of 8, 8 and 8 add up to
                // 24 and don't count, while 9, 8 and 8 do.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differing++;
            }
        // The cast comes before the division; dividing the integers would give 0 for any share
        // below 1.
        return (double)differing / all;
    }

    public void Dispose()
    {
        _gate.Dispose();
        _bed.Dispose();
    }
}
