/*
 * Logs through DebugEx into a file opened in a fresh temporary folder and reads the text back once
 * the using block has closed it. EngineLog and AppConfig are static, so the constructor sets them
 * for each test and Dispose puts them back. Some tests also listen to EngineLog.MessageLogged, to
 * compare what listeners hear with what the file holds or to catch the report of a failed opening.
 */
using System.Text.RegularExpressions;
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Core;

/// <summary>The log file in the data folder: stamped and levelled lines, rolled over by size, secrets masked.</summary>
public sealed class HostLogFileTests : IDisposable
{
    const string Password = "patch-archive-password";
    readonly string _data = Directory.CreateTempSubdirectory("ev-log-").FullName;

    public HostLogFileTests()
    {
        // Supplies one secret long enough to be masked and one of three characters, which is left
        // readable.
        AppConfig.FromValues(("ZipPassWord", Password), ("LocalPaySignKey", "abc")).Apply();
        EngineLog.WriteToConsole = false;
    }

    /// <summary>
    /// Resets the static hooks and settings for whatever test runs next. A folder that cannot be
    /// deleted is left behind, since that says nothing about the log.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Rewrite = null;
        EngineLog.WriteToConsole = true;
        AppConfig.FromValues().Apply();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    string[] FileLines() => File.ReadAllLines(HostLogFile.PathIn(_data));

    [Fact]
    public void EveryLevelIsWrittenWithItsTimeAndLevel()
    {
        // The log must be closed before FileLines runs, so that the lines are complete on disk and
        // the file is free to read.
        using (HostLogFile.Open(_data))
        {
            DebugEx.Log("launch state CheckExtract");
            // Braces would be placeholders to a logger that treats its text as a template; the
            // message has to come out unchanged.
            DebugEx.LogWarning("a warning with {braces} kept as written");
            DebugEx.LogError("download failed: HTTP status 404 (http://127.0.0.1/p.zip)");
        }
        var lines = FileLines();
        Assert.Equal(3, lines.Length);
        // Date, time with milliseconds, signed offset from UTC and a three-letter level, anchored
        // at the start of the line.
        var stamp = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[(INF|WRN|ERR)\] ");
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.EndsWith("[INF] launch state CheckExtract", lines[0]);
        Assert.EndsWith("[WRN] a warning with {braces} kept as written", lines[1]);
        Assert.EndsWith("[ERR] download failed: HTTP status 404 (http://127.0.0.1/p.zip)", lines[2]);
    }

    [Fact]
    public void SecretValuesNeverReachTheFileOrTheListeners()
    {
        var heard = new List<string>();
        Action<LogLevel, string> listener = (_, text) => { lock (heard) heard.Add(text); };
        EngineLog.MessageLogged += listener;
        try
        {
            using (HostLogFile.Open(_data))
            {
                DebugEx.LogError("unzip with " + Password + " failed");
                DebugEx.Log("order abc signed"); // too short to mask without blanking ordinary words
            }
        }
        finally { EngineLog.MessageLogged -= listener; }
        string text = File.ReadAllText(HostLogFile.PathIn(_data));
        Assert.DoesNotContain(Password, text);
        Assert.Contains("unzip with *** failed", text);
        Assert.Contains("order abc signed", text);
        // Listeners get the text already masked but without the time and level that the file adds.
        Assert.Equal(["unzip with *** failed", "order abc signed"], heard);
    }

    [Fact]
    public void AFullFileRollsOverToTheNextOne()
    {
        string line = new('x', 1000);
        // Each line counts as 1040: 1000 characters plus about 40 for stamp, level and line end.
        // Going 100,000 past the limit pushes some lines into a second file but not into a third.
        using (HostLogFile.Open(_data))
            for (long written = 0; written < HostLogFile.FileBytes + 100_000; written += line.Length + 40) DebugEx.Log(line);
        // Ordinal order puts the dot before the underscore, so the unnumbered file comes first on
        // each platform.
        var files = Directory.GetFiles(Path.Combine(_data, HostLogFile.FolderName)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["emberveil.log", "emberveil_001.log"], files);
        // the first file took lines up to its limit, the newest goes on with the rest
        Assert.InRange(new FileInfo(HostLogFile.PathIn(_data)).Length, HostLogFile.FileBytes - 2 * line.Length, HostLogFile.FileBytes + 2 * line.Length);
        Assert.InRange(new FileInfo(Path.Combine(_data, HostLogFile.FolderName, "emberveil_001.log")).Length, 1, 200_000);
    }

    [Fact]
    public void AFolderThatCannotTakeTheLogLeavesTheConsoleAlone()
    {
        // a file where the log folder should be
        File.WriteAllText(Path.Combine(_data, HostLogFile.FolderName), "");
        var heard = new List<string>();
        Action<LogLevel, string> listener = (_, text) => heard.Add(text);
        EngineLog.MessageLogged += listener;
        // A failed opening returns null instead of throwing, and the reason goes out as an
        // ordinary log message that listeners hear.
        try { Assert.Null(HostLogFile.Open(_data)); }
        finally { EngineLog.MessageLogged -= listener; }
        Assert.Contains(heard, l => l.StartsWith("log file not written: ", StringComparison.Ordinal));
    }
}
