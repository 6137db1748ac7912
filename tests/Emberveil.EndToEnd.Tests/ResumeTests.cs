using System.Text;
using Emberveil.DevServices;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>A player killed in the middle of a download carries on from the ranges it already has on its next start.</summary>
public sealed class ResumeTests : IDisposable
{
    const int Mib = 1024 * 1024;
    readonly LaunchBed _bed = new();

    [NginxFact]
    public void ARestartAfterAKilledDownloadAsksOnlyForTheRangesItLacks()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        TestContent.Patch(content, TestContent.Big(130, 6), _bed.ServiceRoot, "http://127.0.0.1:1/");
        // Three blocks of 1 MiB run at once, so the file grows 3 MiB per round: at half a MiB a second per
        // connection a round takes two seconds, which leaves a loaded machine time to kill the player mid-way.
        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), _bed.ServiceRoot, bytesPerSecond: Mib / 2);
        string channelFile = Path.Combine(_bed.ServiceRoot, "channel-versions.json");
        File.WriteAllText(channelFile, File.ReadAllText(channelFile).Replace("http://127.0.0.1:1/", nginx.BaseUrl));
        string local = Path.Combine(_bed.DataFolder, "Patchs", "1.0.130.130", "1.0.130.130.zip");
        long total = new FileInfo(Path.Combine(_bed.ServiceRoot, "1.0.130.130", "1.0.130.130.zip")).Length;
        Assert.True(total > 4 * Mib, "archive too small: " + total);

        var output = new StringBuilder();
        var args = _bed.Arguments(content, "--answer", "confirm", "--exit-after", "scripts-started");
        using (var killed = PlayerRun.Start(args, output))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !killed.HasExited && (!File.Exists(local) || new FileInfo(local).Length < 2 * Mib))
                Thread.Sleep(10);
            Assert.False(killed.HasExited, "the player ended before it was killed:\n" + output);
            killed.Kill(entireProcessTree: true);
            killed.WaitForExit();
        }
        long kept = new FileInfo(local).Length;
        Assert.True(kept >= 2 * Mib && kept < total && kept % Mib == 0, "partial file " + kept);
        int before = nginx.Requests().Length;

        var resumed = _bed.Run(content);
        Assert.True(resumed.ExitCode == 0, resumed.ToString());
        Assert.Equal(130, resumed.InstalledRevision);
        var ranges = nginx.Requests().Skip(before).Where(r => r.StartsWith("GET /1.0.130.130/")).Select(r => r.Split(' ')[2]).ToArray();
        Assert.NotEmpty(ranges);
        Assert.All(ranges, r => Assert.True(long.Parse(r["bytes=".Length..].Split('-')[0]) >= kept, "asked again for " + r));
    }

    public void Dispose() => _bed.Dispose();
}
