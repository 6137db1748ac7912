using System.Globalization;
using System.Text.Json.Nodes;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// `bench first-start`: a patch of N files of S bytes served by nginx; the real player, headless, from process
/// start to the scripts' Main() on an empty data folder, against the floor of the same work done by outside
/// tools (curl fetching the archive, then unzip -P unpacking it) plus the player's fixed start-up cost (a start
/// with nothing to update), all three measured in every round, in an order that turns round by round. Missing
/// tools or a patch that was not installed fail the bench.
/// </summary>
public sealed class FirstStartBench : IBenchCommand
{
    const double FloorRatioTarget = 1.25;

    public string Name => "first-start";
    public string Description => "player first start with an N-file patch from nginx, process start to Main(), vs curl + unzip -P plus the fixed start cost";
    public IReadOnlyList<string> Options => ["--files", "--size-kib", "--rounds", "--budget-ms"];

    public int Run(string[] args)
    {
        int files = BenchOptions.Int(args, "--files", 5000);
        int size = BenchOptions.Int(args, "--size-kib", 4) * 1024;
        int rounds = BenchOptions.Int(args, "--rounds", 3);
        int budget = BenchOptions.Int(args, "--budget-ms", -1);
        // a frame budget is the frame-bound unpack's, which runs without unpack threads
        string[] settings = budget >= 0 ? ["--set", "UnpackThreads=0", "--set", "UnpackFrameBudgetMs=" + budget] : [];
        var curl = UpdateBenchSupport.FindOnPath("curl");
        var unzip = UpdateBenchSupport.FindOnPath("unzip");
        if (!NginxServer.IsInstalled || curl == null || unzip == null)
        {
            Console.WriteLine("first-start: FAILED, the setup is incomplete: nginx, curl and unzip must be installed (Debian: nginx-light, curl, unzip)");
            return 1;
        }
        var work = Directory.CreateTempSubdirectory("ev-bench-first-");
        try
        {
            string toolConfig = PlayerBenchSupport.ToolConfig(work.FullName);
            string packaged = PlayerBenchSupport.Packaged(work.FullName, toolConfig);
            string root = PlayerBenchSupport.PublishPatch(work.FullName, packaged, toolConfig, files, size);
            string archive = PlayerBenchSupport.PatchArchive(root);
            using var nginx = NginxServer.Start(Path.Combine(work.FullName, "nginx"), root, logRequests: false);
            string url = nginx.Url("prod/" + Path.GetRelativePath(Path.Combine(root, "prod"), archive).Replace('\\', '/'));
            string config = PlayerBenchSupport.PlayerConfig(work.FullName, "plain", nginx.Url("prod/"));
            using var fixedStart = new PlayerFixedStart(work.FullName, packaged);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first-start: patch of {files} files of {size / 1024} KiB, unpack budget {(budget >= 0 ? budget + " ms" : "default")}, archive {new FileInfo(archive).Length / 1048576.0:F1} MiB from nginx"));

            var players = new List<double>();
            var floors = new List<double>();
            var fixedCosts = new List<double>();
            int status = 0;
            for (int i = 0; i < rounds; i++)
            {
                string data = Path.Combine(work.FullName, "data-" + i);
                JsonObject? summary = null;
                void RunPlayer()
                {
                    summary = PlayerBenchSupport.Player(config, packaged, data, out _, settings);
                    players.Add(PlayerBenchSupport.ToMain(summary));
                }
                void RunFloor() => floors.Add(Floor(curl, unzip, url, Path.Combine(work.FullName, "floor-" + i)));
                void RunFixed() => fixedCosts.Add(fixedStart.Measure());
                Action[] order = i % 2 == 0 ? [RunPlayer, RunFloor, RunFixed] : [RunFixed, RunFloor, RunPlayer];
                foreach (var step in order) step();
                if (!PlayerBenchSupport.Installed(summary!, 200)) { Console.WriteLine("first-start: FAILED, the patch was not installed"); status = 1; }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  round {i + 1}{(i == 0 ? " (first)" : "")}: player to Main() {players[^1]:F2} s, {summary!["scriptsStartedFrame"]} frames; curl + unzip -P {floors[^1]:F2} s; fixed start {fixedCosts[^1]:F2} s"));
                if (i == 0) PlayerBenchSupport.PrintStates(summary!);
                Directory.Delete(data, true);
            }
            double player = UpdateBenchSupport.Median(players), tools = UpdateBenchSupport.Median(floors), fixedCost = UpdateBenchSupport.Median(fixedCosts);
            double floor = tools + fixedCost;
            double ratio = player / floor;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first-start: medians of {rounds}: {player:F2} s to Main(), floor {floor:F2} s (curl + unzip -P {tools:F2} s + fixed start {fixedCost:F2} s), ratio {ratio:F2} (target at most {FloorRatioTarget:F2}) {(ratio <= FloorRatioTarget ? "met" : "MISSED")}"));
            return status;
        }
        finally { work.Delete(recursive: true); }
    }

    /// <summary>The outside tools doing the player's work: fetch the archive, unpack it; wall seconds of both.</summary>
    static double Floor(string curl, string unzip, string url, string folder)
    {
        Directory.CreateDirectory(folder);
        string local = Path.Combine(folder, "patch.zip");
        // With -f curl fails on an HTTP error instead of saving the error page as the archive.
        double seconds = UpdateBenchSupport.Time(curl, null, "-s", "-f", "-o", local, url);
        // -o and -P keep unzip from stopping to ask about overwriting or the password. Only the
        // two tool runs are summed, so creating and deleting the folder costs nothing here.
        seconds += UpdateBenchSupport.Time(unzip, folder, "-q", "-o", "-P", PlayerBenchSupport.Password, local);
        Directory.Delete(folder, true);
        return seconds;
    }
}
