using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Emberveil.EndToEnd.Tests;

/// <summary>One run of the real player as its own process, headless, with its exit status, output and summary.</summary>
public sealed class PlayerRun
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public int ExitCode { get; private init; }
    public string Output { get; private init; } = "";
    public JsonObject Summary { get; private init; } = new();

    public static string PlayerDll => typeof(Emberveil.Player.PlayerOptions).Assembly.Location;

    /// <summary>Starts the player; the caller waits with <see cref="Finish"/> (or kills it).</summary>
    /// <param name="dllGiven">the arguments start with the player assembly to run (another build of it)</param>
    /// <param name="launcher">a program (and its arguments) that runs "dotnet" for us, such as xvfb-run</param>
    public static Process Start(IEnumerable<string> args, StringBuilder output, bool dllGiven = false, IReadOnlyList<string>? launcher = null)
    {
        var start = new ProcessStartInfo(launcher?[0] ?? "dotnet") { WorkingDirectory = Path.GetDirectoryName(PlayerDll)! };
        if (launcher != null)
        {
            foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        if (!dllGiven) start.ArgumentList.Add(PlayerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        RemoveInheritedSettings(start);
        return Launch(start, output);
    }

    /// <summary>The launcher that gives a run a window: a virtual display of the window's size.</summary>
    public static readonly string[] VirtualDisplay = ["xvfb-run", "-a", "-s", "-screen 0 1334x750x24"];

    /// <summary>Settings come only from the test's own file, arguments and variables: none of the test's environment.</summary>
    public static void RemoveInheritedSettings(ProcessStartInfo start)
    {
        foreach (var key in Environment.GetEnvironmentVariables().Keys.OfType<string>())
            if (key.StartsWith("EMBERVEIL_", StringComparison.OrdinalIgnoreCase)) start.Environment.Remove(key);
    }

    /// <summary>Starts a program with its output and error lines gathered, in the order they come, into <paramref name="output"/>.</summary>
    public static Process Launch(ProcessStartInfo start, StringBuilder output)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits for the program's end; one that outlives the limit is killed and fails the test.</summary>
    public static void WaitOrKill(Process process, StringBuilder output, TimeSpan limit, string what)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException(what + " did not stop within " + limit + ":\n" + output);
        }
        process.WaitForExit();
    }

    public static PlayerRun Run(IEnumerable<string> args, string? summaryFile, bool dllGiven = false, IReadOnlyList<string>? launcher = null)
    {
        var output = new StringBuilder();
        using var process = Start(args, output, dllGiven, launcher);
        return Finish(process, output, summaryFile);
    }

    public static PlayerRun Finish(Process process, StringBuilder output, string? summaryFile)
    {
        WaitOrKill(process, output, Limit, "the player");
        JsonObject summary = new();
        if (summaryFile != null && File.Exists(summaryFile))
            summary = JsonNode.Parse(File.ReadAllText(summaryFile))!.AsObject();
        lock (output) return new PlayerRun { ExitCode = process.ExitCode, Output = output.ToString(), Summary = summary };
    }

    public string[] States => Summary["states"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    public IEnumerable<(string Name, JsonNode? Body)> Messages =>
        Summary["messages"]!.AsArray().Select(m => (m!["name"]!.GetValue<string>(), m["body"]));

    public string[] InstalledLines => Summary["installedVersion"]?["lines"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? [];

    public int InstalledRevision => Summary["installedVersion"]?["svnVersionCode"]?.GetValue<int>() ?? -1;

    public bool MainRan => Summary["mainRan"]?.GetValue<bool>() == true;

    public string[] ErrorWindows => Summary["errorWindows"]!.AsArray().Select(w => w!["name"]!.GetValue<string>()).ToArray();

    /// <summary>The buttons and fields the run pressed, in order.</summary>
    public string[] Pressed => Summary["pressed"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    /// <summary>What the sample scripts logged, each line from the text after "Game: ".</summary>
    public string[] GameLines =>
        Output.Split('\n').Where(l => l.Contains("Game: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Game: ", StringComparison.Ordinal) + 6)..].TrimEnd()).ToArray();

    public string[] ReportedErrors => Summary["reportedErrors"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    /// <summary>Everything a failed assertion should show.</summary>
    public override string ToString() => $"exit {ExitCode}\nstates: {string.Join(", ", Summary["states"]?.AsArray().Select(n => n?.ToString()) ?? [])}\n{Output}";
}
