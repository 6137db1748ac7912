/*
 * Small static helpers that the benchmarks call to make test data, run outside programs and
 * summarise timings. They keep no state between calls, and failures surface as exceptions, except
 * that a tool not found on the path comes back as null so the caller can skip its run.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Emberveil.Bench;

/// <summary>Shared pieces of the content update benchmarks: test files, outside tools, medians, options.</summary>
public static class UpdateBenchSupport
{
    /// <summary>
    /// Writes whole 1 MiB blocks and cuts the last one to fit: 1.5 MiB becomes 1 MiB plus 512 KiB,
    /// and size 0 leaves an empty file. The same seed and size repeat the same content.
    /// </summary>
    public static void WriteRandomFile(string path, long size, int seed = 1)
    {
        var block = new byte[1 << 20];
        var random = new Random(seed);
        using var file = File.Create(path);
        for (long done = 0; done < size; done += block.Length)
        {
            random.NextBytes(block);
            file.Write(block, 0, (int)Math.Min(block.Length, size - done));
        }
    }

    /// <summary>Lets another user (nginx workers) read the file or list the folder.</summary>
    public static void OpenUp(string path, bool folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // On a folder the execute bit is what lets a user reach the files inside, so read
        // permission alone would not be enough.
        if (folder) mode |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(path, mode);
    }

    public static string Md5(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    /// <summary>
    /// Returns the first match in path order, or null. Empty path entries are dropped, since
    /// combining one with the name would search the current folder.
    /// </summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(f => f.Length > 0).Select(f => Path.Combine(f, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs a tool to its end; returns the wall seconds it took, or throws on a non-zero status.</summary>
    public static double Time(string tool, string? workingFolder, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingFolder != null) start.WorkingDirectory = workingFolder;
        foreach (var a in args) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // The output is read to its end and dropped, because a tool stalls once a redirected pipe
        // that nobody reads is full.
        process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " failed with status " + process.ExitCode + ": " + error);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Needs at least one value; an empty sequence throws on the index. An even count averages the
    /// middle two, so 1, 2, 3, 10 gives 2.5.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
