/*
 * Kills the player at two delicate moments, midway through a download and midway through an
 * unpack, then starts it again on the same data folder and checks that the installation completes.
 * Each test builds an old and a new content folder, makes a patch between them into the service
 * folder of its LaunchBed, and polls the data folder to find the moment to kill. The first test
 * judges the second start by the byte ranges it requests from nginx, the second by comparing
 * installed files with the built ones.
 */
using System.Text;
using Emberveil.DevServices;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>A player killed in the middle of a download carries on from the ranges it already has on its next start.</summary>
public sealed class ResumeTests : IDisposable
{
    const int Mib = 1024 * 1024;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests do not share a bed or
    /// its data folder.
    /// </summary>
    readonly LaunchBed _bed = new();

    [NginxFact]
    public void ARestartAfterAKilledDownloadAsksOnlyForTheRangesItLacks()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        // The patch has to exist before nginx starts, but the address of nginx is known only
        // afterwards. A placeholder address is written into the channel file here and replaced
        // once the server runs.
        TestContent.Patch(content, TestContent.Big(130, 6), _bed.ServiceRoot, "http://127.0.0.1:1/");
        // Three blocks of 1 MiB run at once, so the file grows 3 MiB per round: at half a MiB a second per
        // connection a round takes two seconds, which leaves a loaded machine time to kill the player mid-way.
        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), _bed.ServiceRoot, bytesPerSecond: Mib / 2);
        string channelFile = Path.Combine(_bed.ServiceRoot, "channel-versions.json");
        File.WriteAllText(channelFile, File.ReadAllText(channelFile).Replace("http://127.0.0.1:1/", nginx.BaseUrl));
        string local = Path.Combine(_bed.DataFolder, "Patchs", "1.0.130.130", "1.0.130.130.zip");
        long total = new FileInfo(Path.Combine(_bed.ServiceRoot, "1.0.130.130", "1.0.130.130.zip")).Length;
        // The kill comes once 2 MiB are on disk, so the archive must be clearly larger or nothing
        // would be left to resume.
        Assert.True(total > 4 * Mib, "archive too small: " + total);

        var output = new StringBuilder();
        var args = _bed.Arguments(content, "--answer", "confirm", "--exit-after", "scripts-started");
        using (var killed = PlayerRun.Start(args, output))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Ends on the deadline, on an early exit of the player or at 2 MiB on disk. The
            // asserts after it tell these apart: an early exit fails at once, a timeout shows up
            // as a partial file that is too small.
            while (DateTime.UtcNow < deadline && !killed.HasExited && (!File.Exists(local) || new FileInfo(local).Length < 2 * Mib))
                Thread.Sleep(10);
            Assert.False(killed.HasExited, "the player ended before it was killed:\n" + output);
            killed.Kill(entireProcessTree: true);
            killed.WaitForExit();
        }
        long kept = new FileInfo(local).Length;
        // A partial file must consist of whole 1 MiB blocks: 3,145,728 bytes (3 MiB) passes, one
        // byte more fails. It must also be shorter than the archive, or the download had already
        // finished.
        Assert.True(kept >= 2 * Mib && kept < total && kept % Mib == 0, "partial file " + kept);
        // Marks where the first run's requests end, so that only those of the restart are
        // examined.
        int before = nginx.Requests().Length;

        var resumed = _bed.Run(content);
        Assert.True(resumed.ExitCode == 0, resumed.ToString());
        Assert.Equal(130, resumed.InstalledRevision);
        var ranges = nginx.Requests().Skip(before).Where(r => r.StartsWith("GET /1.0.130.130/")).Select(r => r.Split(' ')[2]).ToArray();
        Assert.NotEmpty(ranges);
        Assert.All(ranges, r => Assert.True(long.Parse(r["bytes=".Length..].Split('-')[0]) >= kept, "asked again for " + r));
    }

    [Fact]
    public void APlayerKilledInsideTheUnpackOfALargeEntryInstallsCorrectlyOnItsNextStart()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        // 40 MiB of random bytes become about 53 MiB of Base64 text, which keeps the unpack busy
        // long enough to be caught and lets the file be found by its size later.
        string big = TestContent.Big(140, 40);
        TestContent.Patch(content, big, _bed.ServiceRoot, _bed.Service.BaseUrl);

        var output = new StringBuilder();
        var args = _bed.Arguments(content, "--answer", "confirm", "--exit-after", "scripts-started");
        bool sawPartial = false;
        using (var killed = PlayerRun.Start(args, output))
        {
            // the large entry is written beside its target for several frames: kill at some moment in between
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !killed.HasExited && !sawPartial)
            {
                // The data folder may not exist yet on the first polls, and enumerating a missing
                // folder would throw.
                sawPartial = Directory.Exists(_bed.DataFolder)
                    && Directory.EnumerateFiles(_bed.DataFolder, "*.unzip", SearchOption.AllDirectories).Any();
                if (!sawPartial) Thread.Sleep(1);
            }
            Assert.True(sawPartial, "no entry was seen half written:\n" + output);
            // A delay of 0 to 119 ms moves the kill to a different point of the unpack from run to
            // run. The player may finish in that time, so HasExited is checked again before Kill.
            Thread.Sleep(new Random().Next(0, 120));
            if (!killed.HasExited) killed.Kill(entireProcessTree: true);
            killed.WaitForExit();
        }
        var listed = File.ReadAllLines(Path.Combine(big, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).ToArray();
        // whatever the moment, no installed file is a partial one: each is absent, the older one or the new one
        string old = content;
        foreach (string path in listed)
        {
            string installed = Path.Combine(_bed.DataFolder, path);
            if (!File.Exists(installed)) continue;
            byte[] bytes = File.ReadAllBytes(installed);
            // Matches is false when a version lacks the file, so a file found in just one of the
            // two folders is compared with that one alone.
            bool whole = Matches(bytes, Path.Combine(big, path)) || Matches(bytes, Path.Combine(old, path));
            Assert.True(whole, path + " is neither the old nor the new file");
        }

        var resumed = _bed.Run(content);
        Assert.True(resumed.ExitCode == 0, resumed.ToString());
        Assert.Equal(140, resumed.InstalledRevision);
        foreach (string path in listed.Where(p => File.Exists(Path.Combine(big, p))))
        {
            string installed = Path.Combine(_bed.DataFolder, path);
            if (File.Exists(installed)) Assert.True(Matches(File.ReadAllBytes(installed), Path.Combine(big, path)), path);
        }
        // Single throws unless exactly one listed file exceeds 30 MiB. The loop above passes over
        // files absent from the data folder, but this one must be there, as reading it would
        // otherwise throw.
        string blob = listed.Single(p => File.Exists(Path.Combine(big, p)) && new FileInfo(Path.Combine(big, p)).Length > 30 * Mib);
        Assert.True(Matches(File.ReadAllBytes(Path.Combine(_bed.DataFolder, blob)), Path.Combine(big, blob)), blob);
        Assert.Empty(Directory.EnumerateFiles(_bed.DataFolder, "*.unzip", SearchOption.AllDirectories));
        Assert.True(resumed.MainRan, resumed.ToString());
    }

    /// <summary>
    /// A missing reference file counts as no match and raises no exception.
    /// </summary>
    static bool Matches(byte[] bytes, string file) => File.Exists(file) && bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file));

    public void Dispose() => _bed.Dispose();
}
