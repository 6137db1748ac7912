using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// `bench launch`: the real player, headless, as its own process. A second start with nothing to update, from
/// process start to the scripts' Main() (target under 1.5 s); and a first start that downloads and unpacks a
/// 50 MiB patch of 500 files from nginx, with frames and seconds per launch state.
/// </summary>
public sealed class LaunchBench : IBenchCommand
{
    const double SecondStartTarget = 1.5;
    const string Password = "123456";

    public string Name => "launch";
    public string Description => "player process start to Main() on a second start (target < 1.5 s); first start with a 50 MiB / 500-file patch from nginx";

    public int Run(string[] args)
    {
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        int files = BenchOptions.Int(args, "--files", 500);
        int mib = BenchOptions.Int(args, "--mib", 50);
        var work = Directory.CreateTempSubdirectory("ev-bench-launch-");
        try
        {
            string config = Path.Combine(work.FullName, "tool.json");
            File.WriteAllText(config, $$"""{ "ZipPassWord": "{{Password}}" }""");
            string packaged = Path.Combine(work.FullName, "packaged");
            Tool("build", "--content", ContentRoot(), "--out", packaged, "--app", "1", "--svn", "100", "--res", "1.0.100", "--config", config);
            int status = SecondStart(work.FullName, packaged, rounds);
            status |= FirstStartWithPatch(work.FullName, packaged, config, files, mib);
            return status;
        }
        finally { work.Delete(recursive: true); }
    }

    int SecondStart(string work, string packaged, int rounds)
    {
        string service = Path.Combine(work, "service");
        Directory.CreateDirectory(service);
        using var content = new ContentService();
        content.Start(service);
        string config = PlayerConfig(work, "channel", content.BaseUrl + "cnprd/orrin_api2.php");
        string data = Path.Combine(work, "data-second");
        var first = Player(config, packaged, data, out _);
        if (first["scriptsStarted"]?.GetValue<bool>() != true) { Console.WriteLine("launch: the first start did not reach the scripts"); return 1; }

        var toMain = new List<double>();
        var wall = new List<double>();
        int frames = 0;
        for (int i = 0; i < rounds; i++)
        {
            var summary = Player(config, packaged, data, out double seconds);
            toMain.Add(summary["scriptsStartedSeconds"]!.GetValue<double>());
            frames = summary["scriptsStartedFrame"]!.GetValue<int>();
            wall.Add(seconds);
        }
        double median = UpdateBenchSupport.Median(toMain);
        Console.WriteLine($"second start (nothing to update), {rounds} runs: process start to Main() median {median:F3} s " +
            $"(min {toMain.Min():F3}, max {toMain.Max():F3}), {frames} frames; whole process median {UpdateBenchSupport.Median(wall):F3} s");
        Console.WriteLine($"  target < {SecondStartTarget} s: ratio {median / SecondStartTarget:F2} {(median < SecondStartTarget ? "met" : "MISSED")}");
        return median < SecondStartTarget ? 0 : 1;
    }

    int FirstStartWithPatch(string work, string packaged, string toolConfig, int files, int mib)
    {
        if (!NginxServer.IsInstalled) { Console.WriteLine("first start with a patch: skipped, nginx is not installed"); return 0; }
        // one UI folder per file: each becomes its own bundle, so the patch holds that many files
        string overlay = Path.Combine(work, "overlay");
        long each = (long)mib * 1024 * 1024 / files;
        for (int i = 0; i < files; i++)
        {
            Directory.CreateDirectory(Path.Combine(overlay, "UI", $"Bench{i:000}"));
            UpdateBenchSupport.WriteRandomFile(Path.Combine(overlay, "UI", $"Bench{i:000}", "data.bin"), each, seed: i + 1);
        }
        string patched = Path.Combine(work, "patched");
        Tool("build", "--content", ContentRoot(), "--overlay", overlay, "--out", patched, "--app", "1", "--svn", "200", "--res", "1.0.200", "--config", toolConfig);
        string root = Path.Combine(work, "nginx-root");
        Tool("patch", "--old", packaged, "--new", patched, "--out", Path.Combine(root, "prod"), "--config", toolConfig, "--level", "1");
        // nginx workers may run as another user
        UpdateBenchSupport.OpenUp(work, true);
        UpdateBenchSupport.OpenUp(root, true);
        foreach (var dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories)) UpdateBenchSupport.OpenUp(dir, true);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories)) UpdateBenchSupport.OpenUp(file, false);
        using var nginx = NginxServer.Start(Path.Combine(work, "nginx"), root, logRequests: false);
        string baseUrl = nginx.Url("prod/");
        string config = PlayerConfig(work, "plain", baseUrl);
        var summary = Player(config, packaged, Path.Combine(work, "data-first"), out double seconds);
        string archive = Directory.GetFiles(Path.Combine(root, "prod"), "*.zip", SearchOption.AllDirectories).Single();
        Console.WriteLine($"first start with a patch of {files} files, archive {new FileInfo(archive).Length / 1048576.0:F1} MiB from nginx: " +
            $"scripts after {summary["scriptsStartedSeconds"]?.GetValue<double>():F2} s, {summary["scriptsStartedFrame"]} frames (process {seconds:F2} s)");
        var states = summary["stateTimes"]!.AsArray();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i]!;
            var next = i + 1 < states.Count ? states[i + 1]! : null;
            int endFrame = next?["frame"]!.GetValue<int>() ?? summary["scriptsStartedFrame"]!.GetValue<int>();
            double endSeconds = next?["seconds"]!.GetValue<double>() ?? summary["scriptsStartedSeconds"]!.GetValue<double>();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-20} {1,6} frames {2,8:F3} s",
                s["state"], endFrame - s["frame"]!.GetValue<int>(), endSeconds - s["seconds"]!.GetValue<double>()));
        }
        return summary["installedVersion"]?["svnVersionCode"]?.GetValue<int>() == 200 ? 0 : 1;
    }

    static string PlayerConfig(string work, string variant, string webUrl)
    {
        string path = Path.Combine(work, variant + "-player.json");
        File.WriteAllText(path, $$"""
            { "UpdateVariant": "{{variant}}", "WebUrlCN": "{{webUrl}}", "TestWebUrl": "{{webUrl}}", "ZipPassWord": "{{Password}}",
              "AssetBundleEncryptKey": "0x5A", "AccountServerHost": "127.0.0.1", "AccountServerPort": 9, "GateServerHost": "127.0.0.1", "GateServerPort": 9 }
            """);
        return path;
    }

    static JsonObject Player(string config, string packaged, string data, out double seconds)
    {
        string summary = Path.Combine(Path.GetDirectoryName(config)!, "summary.json");
        File.Delete(summary);
        string dll = typeof(Emberveil.Player.PlayerOptions).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--no-dev-services", "--data-dir", data, "--content-dir", packaged, "--config", config,
                     "--answer", "confirm", "--exit-after", "scripts-started", "--summary", summary })
            start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5))) { process.Kill(true); throw new TimeoutException("the player did not finish"); }
        seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0 || !File.Exists(summary))
            throw new InvalidOperationException($"the player stopped with status {process.ExitCode}:\n{output.Result}{error.Result}");
        return JsonNode.Parse(File.ReadAllText(summary))!.AsObject();
    }

    static void Tool(params string[] args)
    {
        var error = new StringWriter();
        if (Emberveil.Content.Program.Run(args, TextWriter.Null, error) != 0)
            throw new InvalidOperationException("content tool: " + error);
    }

    static string ContentRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), Path.GetDirectoryName(source) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Emberveil.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the checkout's content folder was not found");
    }
}
