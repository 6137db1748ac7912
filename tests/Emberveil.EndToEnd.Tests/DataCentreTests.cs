/*
 * Runs the desktop player against a log service started in the test process and compares the
 * records that arrive with the milestones expected. `Settings` points the player at the service's
 * port and gives it the same key pair. Records not yet delivered lie as files in
 * "datacenter-outbox" in the data folder, which the runs of one test share, so a second run can
 * deliver what the first left behind. The service writes what it receives to `_records`, one JSON
 * line for each group.
 */
using System.Diagnostics;
using System.Text;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The desktop player reports its milestones to the log service stand-in, which checks every upload.</summary>
public sealed class DataCentreTests : IDisposable
{
    const string KeyId = "e2eAccessKeyId0000000000";
    const string KeySecret = "e2eAccessKeySecret00000000000X";
    readonly LaunchBed _bed = new();
    readonly LogService _logs;
    readonly string _records;

    public DataCentreTests()
    {
        _records = Path.Combine(_bed.Root, "records.jsonl");
        _logs = new LogService { AccessKeyId = KeyId, AccessKeySecret = KeySecret, RecordsFile = _records };
        // Started before a test body runs, because `Settings` writes the service's port into the
        // player's command line.
        _logs.Start();
    }

    string[] Settings() =>
    [
        "--set", "LogServiceEndpoint=127.0.0.1:" + _logs.Port, "--set", "LogServiceTls=false",
        "--set", "DataCenterLinkHost=http://127.0.0.1:" + _logs.Port, "--set", "accessKeyId=" + KeyId, "--set", "accessKey=" + KeySecret,
        "--set", "DataCenterAppIdCNOfficial=cn-10003", "--set", "DesktopPackageId=com.emberveil.desktop",
    ];

    [Fact]
    public void Records_queued_when_the_player_ends_with_the_service_stalled_arrive_on_the_next_start_activate_once()
    {
        // Has to come before the run, so that the player gets no answer from its first upload on.
        _logs.Stall();
        var first = _bed.Run(TestContent.Packaged(100, "1.0.100"), ["--answer", "confirm", "--press", "btn_report", "--exit-after", "seconds:8", .. Settings()]);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Empty(_logs.Accepted);
        // One file for each milestone: activate, loginPlat, enterGame and levelUp. They stay on
        // disk because no upload was confirmed.
        Assert.Equal(4, Directory.GetFiles(Path.Combine(_bed.DataDir, "datacenter-outbox"), "*.record").Length);

        _logs.Normal();
        // This run does not press btn_report, so the login, enter-game and level-up records in the
        // file can only come from the outbox of the first run.
        var second = _bed.Run(TestContent.Packaged(100, "1.0.100"), ["--answer", "confirm", "--exit-after", "seconds:10", .. Settings()]);
        Assert.True(second.ExitCode == 0, second.ToString());
        var topics = File.ReadAllLines(_records).Select(l => ReceivedLogGroup.FromJsonLine(l).Topic).ToList();
        // `Distinct` keeps the order of first appearance, so this checks the order of the four
        // topics as well as their presence.
        Assert.Equal(new[] { "activate", "loginPlat", "enterGame", "levelUp" }, topics.Distinct());
        // only the upload whose answer the first run never got may arrive twice
        var once = new[] { "activate", "loginPlat", "enterGame", "levelUp" };
        // Narrows what `Distinct` let through: four topics, or five with activate twice at the
        // front. A repeated loginPlat, or a second activate later in the list, fails.
        Assert.True(topics.SequenceEqual(once) || topics.SequenceEqual(once.Prepend("activate")), string.Join(",", topics));
        Assert.Empty(Directory.GetFiles(Path.Combine(_bed.DataDir, "datacenter-outbox"), "*.record"));
    }

    [Fact]
    public void The_sample_menu_reports_activate_login_enter_game_and_level_up_with_the_device_parameters()
    {
        var run = _bed.Run(TestContent.Packaged(100, "1.0.100"), ["--answer", "confirm", "--press", "btn_report", "--exit-after", "seconds:20", .. Settings()]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var groups = File.ReadAllLines(_records).Select(ReceivedLogGroup.FromJsonLine).ToList();
        // Being exact in count and order, this also makes the indexes below hold: 2 is enterGame
        // and 3 is levelUp.
        Assert.Equal(new[] { "activate", "loginPlat", "enterGame", "levelUp" }, groups.Select(g => g.Topic));
        var enter = groups[2];
        Assert.Equal(("player1", "00012", "role-1", "3", "0", "Hero"),
            (enter.Value("account"), enter.Value("serverId"), enter.Value("roleId"), enter.Value("level"), enter.Value("vip"), enter.Value("roleName")));
        // The level goes from 3 on entering the game to 4 here, so the record carries the new
        // level, not the old one.
        Assert.Equal("4", groups[3].Value("level"));
        foreach (var group in groups)
        {
            Assert.Equal("127.0.0.1", group.Source);
            Assert.Equal(("cn-10003", "qqGames", "CN", "2", "com.emberveil.desktop", ""),
                (group.Value("appId"), group.Value("channelId"), group.Value("area"), group.Value("os"), group.Value("packageName"), group.Value("user_agent")));
            Assert.NotEqual("", group.Value("deviceId"));
        }
        // The player signs with this secret, so it must show up neither in its log nor in the
        // records it uploads.
        Assert.DoesNotContain(KeySecret, run.Output + File.ReadAllText(_records));
    }

    [Fact]
    public void A_run_ends_promptly_after_its_exit_rule_while_the_first_record_waits_and_the_next_start_delivers_it_once()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        // the first start's record waits at the start-up gate when the scripts have started
        var (first, afterRule) = RunTimed(content, "--answer", "confirm", "--exit-after", "scripts-started");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(afterRule < TimeSpan.FromSeconds(2), "the player ended " + afterRule.TotalMilliseconds + " ms after its exit rule\n" + first);
        // No upload was even tried, so the prompt exit above was not a fast answer from the
        // service, and the record must still be in the outbox.
        Assert.Equal(0, _logs.PutLogsRequests);
        Assert.Single(Directory.GetFiles(Path.Combine(_bed.DataDir, "datacenter-outbox"), "*.record"));

        var second = _bed.Run(content, ["--answer", "confirm", "--exit-after", "seconds:9", .. Settings()]);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(new[] { "activate" }, File.ReadAllLines(_records).Select(l => ReceivedLogGroup.FromJsonLine(l).Topic));
        Assert.Empty(Directory.GetFiles(Path.Combine(_bed.DataDir, "datacenter-outbox"), "*.record"));
    }

    /// <summary>Runs the player to its end, and says how long it took after the line of its exit rule.</summary>
    (PlayerRun Run, TimeSpan AfterRule) RunTimed(string content, params string[] extra)
    {
        string summary = _bed.NextSummaryFile();
        var args = _bed.Arguments(content, [.. extra, .. Settings(), "--summary", summary]);
        var output = new StringBuilder();
        using var process = PlayerRun.Start(args, output);
        // The loop also ends when the process exits or the limit passes, so a player that never
        // prints the line cannot hold the test here. It polls every 5 ms, little against the 2
        // seconds the caller allows.
        var deadline = DateTime.UtcNow + PlayerRun.Limit;
        while (!process.HasExited && DateTime.UtcNow < deadline && !Contains(output, "automated run stops")) Thread.Sleep(5);
        var afterRule = Stopwatch.StartNew();
        var run = PlayerRun.Finish(process, output, summary);
        return (run, afterRule.Elapsed);
    }

    static bool Contains(StringBuilder output, string text)
    {
        // Output is still arriving while the test polls, and `StringBuilder` is not safe for
        // concurrent use, so the read takes the lock on the builder itself.
        lock (output) return output.ToString().Contains(text);
    }

    public void Dispose()
    {
        // The service writes into a file under the bed's root, so it is stopped before the bed is
        // disposed.
        _logs.Dispose();
        _bed.Dispose();
    }
}
