using System.Collections.Concurrent;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// Packaged content folders and patches made by the real content tool from the checkout's content project, with
/// optional files laid over it. Builds are cached for the whole test run, keyed by what went into them; tests side by
/// side that ask for the same build wait for the one build of it.
/// </summary>
public static class TestContent
{
    public const string ZipPassword = "123456";
    static readonly string Cache = Path.Combine(Path.GetTempPath(), "emberveil-e2e-content-" + Environment.ProcessId);
    static readonly ConcurrentDictionary<string, Lazy<string>> Built = new();
    static readonly ConcurrentDictionary<string, Lazy<string>> ToolConfigs = new();
    static int _builds;
    static readonly object ToolRuns = new();

    /// <summary>The content tool's settings: the archive password, or another one to make archives that will not unpack.</summary>
    // written once per password: a file rewritten while another test's tool run reads it could be read half-written
    public static string ToolConfig(string password = ZipPassword) => ToolConfigs.GetOrAdd(password, _ => new Lazy<string>(() =>
    {
        string path = Path.Combine(Cache, "tool-" + password + ".json");
        Directory.CreateDirectory(Cache);
        File.WriteAllText(path, $$"""{ "ZipPassWord": "{{password}}" }""");
        return path;
    })).Value;

    /// <summary>A packaged content folder at this version; <paramref name="overlay"/> replaces or adds files under Assets/Emberveil.</summary>
    public static string Packaged(int svn, string res, int app = 1, IReadOnlyDictionary<string, string>? overlay = null)
    {
        string key = $"{app}-{svn}-{res}-" + string.Join(";", (overlay ?? new Dictionary<string, string>()).Select(p => p.Key + "=" + p.Value.GetHashCode()));
        return Built.GetOrAdd(key, _ => new Lazy<string>(() =>
        {
            string output = Path.Combine(Cache, "packaged-" + Interlocked.Increment(ref _builds) + "-" + svn);
            var args = new List<string> { "build", "--content", Checkout.ContentRoot, "--out", output, "--app", app.ToString(), "--svn", svn.ToString(), "--res", res, "--config", ToolConfig() };
            if (overlay != null)
            {
                string dir = output + "-overlay";
                foreach (var (path, text) in overlay)
                {
                    string file = Path.Combine(dir, path);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllText(file, text);
                }
                args.AddRange(["--overlay", dir]);
            }
            RunTool(args);
            return output;
        })).Value;
    }

    /// <summary>A revision of the content whose scripts differ, so its patch carries a changed script bundle.</summary>
    public static string Revision(int svn, int app = 1) =>
        Packaged(svn, "1.0." + svn, app, new Dictionary<string, string> { ["Lua/PatchNote.lua"] = $"PatchNote = \"revision {svn}\"\n" });

    /// <summary>A revision with <paramref name="mib"/> MiB of incompressible text, so its archive spans several download ranges.</summary>
    public static string Big(int svn, int mib)
    {
        var bytes = new byte[mib * 1024 * 1024];
        new Random(svn).NextBytes(bytes);
        return Packaged(svn, "1.0." + svn, overlay: new Dictionary<string, string> { ["UI/Blob/blob.txt"] = Convert.ToBase64String(bytes) });
    }

    /// <summary>A patch from <paramref name="oldDir"/> to <paramref name="newDir"/> into a service folder, listed in versions.txt or the channel file.</summary>
    public static void Patch(string oldDir, string newDir, string serviceDir, string? channelBaseUrl = null, string? password = null)
    {
        var args = new List<string> { "patch", "--old", oldDir, "--new", newDir, "--out", serviceDir, "--config", ToolConfig(password ?? ZipPassword), "--level", "1" };
        if (channelBaseUrl != null) args.AddRange(["--channel", "--base-url", channelBaseUrl]);
        RunTool(args);
    }

    static void RunTool(List<string> args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status;
        // the tool runs in this process; one run at a time, as it was written for a command line
        lock (ToolRuns) status = Emberveil.Content.Program.Run(args.ToArray(), output, error);
        if (status != 0) throw new InvalidOperationException("content tool failed: " + string.Join(' ', args) + "\n" + error);
    }
}
