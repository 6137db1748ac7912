using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Emberveil.Host;
using Emberveil.Player;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The guides name what exists: every player option docs/cli.md lists is one the player knows (and its usage text
/// lists no other), every summary key it lists is in a real run's summary, and every environment variable the
/// guides name is a setting.
/// </summary>
public sealed class DocumentationTests : IDisposable
{
    readonly LaunchBed _bed = new();

    public void Dispose() => _bed.Dispose();

    static string Doc(string name) => File.ReadAllText(Path.Combine(Checkout.Root, "docs", name)).Replace("\r", "");

    /// <summary>The lines of the part of cli.md under the heading, up to the next heading of that level.</summary>
    static string[] Section(string heading)
    {
        var lines = Doc("cli.md").Split('\n');
        int start = Array.IndexOf(lines, heading);
        Assert.True(start >= 0, "cli.md has no heading " + heading);
        string level = heading[..(heading.IndexOf(' ') + 1)];
        int end = Array.FindIndex(lines, start + 1, l => l.StartsWith(level, StringComparison.Ordinal));
        return lines[(start + 1)..(end < 0 ? lines.Length : end)];
    }

    /// <summary>The names in backticks of the first cell of each table row (a cell may name several: "`--app N`, `--svn N`").</summary>
    static IEnumerable<string> FirstCellNames(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => Regex.Matches(l.Split(" | ")[0], "`([^`]+)`").Select(m => m.Groups[1].Value));

    static string[] DocumentedPlayerOptions() =>
        FirstCellNames(Section("## Player")).Where(n => n.StartsWith("--", StringComparison.Ordinal)).Select(n => n.Split(' ')[0]).Distinct().ToArray();

    [Fact]
    public void EveryDocumentedPlayerOptionIsKnownAndTheUsageTextListsNoOther()
    {
        var documented = DocumentedPlayerOptions();
        Assert.Contains("--headless", documented);
        var unknown = documented.Where(o => PlayerOptions.Parse([o]).Error is string e && e.StartsWith("unknown option", StringComparison.Ordinal));
        Assert.Equal([], unknown.ToArray());

        var inUsage = Regex.Matches(PlayerOptions.Usage, @"^\s+(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(inUsage.Order(StringComparer.Ordinal), documented.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EveryDocumentedSummaryKeyIsInARunsSummary()
    {
        var documented = FirstCellNames(Section("## Player").SkipWhile(l => !l.StartsWith("| Key |", StringComparison.Ordinal)).TakeWhile(l => l.StartsWith('|'))).ToArray();
        Assert.Contains("states", documented);

        var run = _bed.Run(TestContent.Packaged(100, "1.0.100"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var keys = new HashSet<string>();
        void Collect(JsonNode? node)
        {
            if (node is JsonObject o) foreach (var (key, value) in o) { keys.Add(key); Collect(value); }
            else if (node is JsonArray a) foreach (var item in a) Collect(item);
        }
        Collect(run.Summary);
        Assert.Equal([], documented.Except(keys).ToArray());
    }

    [Fact]
    public void EveryEnvironmentVariableTheGuidesNameIsASetting()
    {
        var named = Directory.GetFiles(Path.Combine(Checkout.Root, "docs"), "*.md").Append(Path.Combine(Checkout.Root, "README.md"))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"EMBERVEIL_([A-Za-z][A-Za-z0-9_]*)").Select(m => (File: Path.GetFileName(f), Name: m.Groups[1].Value)))
            // the engine's font override is the product name + "_FONT", not a setting
            .Where(v => v.Name != "FONT")
            .ToArray();
        Assert.NotEmpty(named);
        Assert.Equal([], named.Where(v => ConfigCatalogue.Find(v.Name) == null).Select(v => v.File + ": EMBERVEIL_" + v.Name).ToArray());
    }
}
