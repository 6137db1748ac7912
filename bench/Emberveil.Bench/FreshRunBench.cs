using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench fresh-run unzip persistent-folder version-name file-count target` and
/// `bench fresh-run block-download url target frame-rate`: one unpack or one block download in this process,
/// printing its seconds. The unzip and block-download benches run it in a new process for the first-run figure,
/// as a launch meets it (nothing compiled or cached in the process yet).
/// </summary>
public sealed class FreshRunBench : IBenchCommand
{
    public string Name => "fresh-run";
    public string Description => "one unpack or block download in this process (the fresh-process figures of `bench unzip` and `bench block-download`)";
    public string? Arguments => "unzip FOLDER VERSION COUNT TARGET | block-download URL TARGET FRAME-RATE";

    public int Run(string[] args)
    {
        double seconds;
        if (args.Length == 5 && args[0] == "unzip")
        {
            Application.PersistentDataPath = args[1];
            int count = int.Parse(args[3], CultureInfo.InvariantCulture);
            seconds = UnzipBench.Unpack(new VersionData(1, 100 + count, args[2], count, 0, ""), args[4]);
        }
        else if (args.Length == 4 && args[0] == "block-download")
            seconds = BlockDownloadBench.Download(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        else
        {
            Console.Error.WriteLine("error: bench fresh-run needs unzip FOLDER VERSION COUNT TARGET or block-download URL TARGET FRAME-RATE");
            return 2;
        }
        Console.WriteLine(seconds.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Runs `bench fresh-run` with the arguments in a new process, under a tracer command when given; the seconds it printed.</summary>
    public static double Spawn(IEnumerable<string> args, params string[] tracer)
    {
        var command = tracer.Concat(["dotnet", typeof(FreshRunBench).Assembly.Location, "bench", "fresh-run"]).Concat(args).ToList();
        var start = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in command.Skip(1)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (process.ExitCode != 0 || !double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
            throw new InvalidOperationException("fresh-run failed: " + output + error.Result);
        return seconds;
    }
}
