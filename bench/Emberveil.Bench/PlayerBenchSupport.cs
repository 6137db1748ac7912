using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// Shared pieces of the benches that run the real player as its own process: the content tool, patches of
/// generated bundles served by nginx, the player's settings and one headless run read from its summary.
/// </summary>
public static class PlayerBenchSupport
{
    public const string Password = "123456";

    /// <summary>The content tool's settings file in the work folder.</summary>
    public static string ToolConfig(string work)
    {
        string config = Path.Combine(work, "tool.json");
        File.WriteAllText(config, $$"""{ "ZipPassWord": "{{Password}}" }""");
        return config;
    }

    /// <summary>The packaged content at revision 100.</summary>
    public static string Packaged(string work, string toolConfig)
    {
        string packaged = Path.Combine(work, "packaged");
        Tool("build", "--content", ContentRoot(), "--out", packaged, "--app", "1", "--svn", "100", "--res", "1.0.100", "--config", toolConfig);
        return packaged;
    }

    /// <summary>
    /// A patch from the packaged content to revision 200 that adds <paramref name="files"/> bundles of about
    /// <paramref name="bytesEach"/> random bytes (stored at level 1), in versions.txt under nginx-root/prod.
    /// Returns the nginx root; the files are opened up for nginx workers running as another user.
    /// </summary>
    public static string PublishPatch(string work, string packaged, string toolConfig, int files, long bytesEach)
    {
        // one UI folder per file: each becomes its own bundle, so the patch holds that many files
        string overlay = Path.Combine(work, "overlay");
        for (int i = 0; i < files; i++)
        {
            Directory.CreateDirectory(Path.Combine(overlay, "UI", $"Bench{i:0000}"));
            UpdateBenchSupport.WriteRandomFile(Path.Combine(overlay, "UI", $"Bench{i:0000}", "data.bin"), bytesEach, seed: i + 1);
        }
        string patched = Path.Combine(work, "patched");
        Tool("build", "--content", ContentRoot(), "--overlay", overlay, "--out", patched, "--app", "1", "--svn", "200", "--res", "1.0.200", "--config", toolConfig);
        string root = Path.Combine(work, "nginx-root");
        Tool("patch", "--old", packaged, "--new", patched, "--out", Path.Combine(root, "prod"), "--config", toolConfig, "--level", "1");
        UpdateBenchSupport.OpenUp(work, true);
        UpdateBenchSupport.OpenUp(root, true);
        foreach (var dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories)) UpdateBenchSupport.OpenUp(dir, true);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories)) UpdateBenchSupport.OpenUp(file, false);
        return root;
    }

    /// <summary>The one archive of a published patch.</summary>
    public static string PatchArchive(string root) =>
        Directory.GetFiles(Path.Combine(root, "prod"), "*.zip", SearchOption.AllDirectories).Single();

    public static string PlayerConfig(string work, string variant, string webUrl)
    {
        string path = Path.Combine(work, variant + "-player.json");
        File.WriteAllText(path, $$"""
            { "UpdateVariant": "{{variant}}", "WebUrlCN": "{{webUrl}}", "TestWebUrl": "{{webUrl}}", "ZipPassWord": "{{Password}}",
              "AssetBundleEncryptKey": "0x5A", "AccountServerHost": "127.0.0.1", "AccountServerPort": 9, "GateServerHost": "127.0.0.1", "GateServerPort": 9 }
            """);
        return path;
    }

    /// <summary>One headless run of the player to the scripts' start; its summary, and the process's wall seconds.</summary>
    public static JsonObject Player(string config, string packaged, string data, out double seconds, params string[] extra)
    {
        string summary = Path.Combine(Path.GetDirectoryName(config)!, "summary.json");
        File.Delete(summary);
        string dll = typeof(Emberveil.Player.PlayerOptions).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--no-dev-services", "--data-dir", data, "--content-dir", packaged, "--config", config,
                     "--answer", "confirm", "--exit-after", "scripts-started", "--summary", summary })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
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

    /// <summary>Frames and seconds of each launch state of a run, from its summary.</summary>
    public static void PrintStates(JsonObject summary)
    {
        var states = summary["stateTimes"]!.AsArray();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i]!;
            var next = i + 1 < states.Count ? states[i + 1]! : null;
            int endFrame = next?["frame"]!.GetValue<int>() ?? summary["scriptsStartedFrame"]!.GetValue<int>();
            double endSeconds = next?["seconds"]!.GetValue<double>() ?? ToMain(summary);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-20} {1,6} frames {2,8:F3} s",
                s["state"], endFrame - s["frame"]!.GetValue<int>(), endSeconds - s["seconds"]!.GetValue<double>()));
        }
    }

    /// <summary>Seconds from the process start to the scripts' start functions having run.</summary>
    public static double ToMain(JsonObject summary) => summary["scriptsStartedSeconds"]!.GetValue<double>();

    public static bool Installed(JsonObject summary, int svn) => summary["installedVersion"]?["svnVersionCode"]?.GetValue<int>() == svn;

    public static void Tool(params string[] args)
    {
        var error = new StringWriter();
        if (Emberveil.Content.Program.Run(args, TextWriter.Null, error) != 0)
            throw new InvalidOperationException("content tool: " + error);
    }

    internal static string ContentRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), Path.GetDirectoryName(source) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Emberveil.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the checkout's content folder was not found");
    }
}
