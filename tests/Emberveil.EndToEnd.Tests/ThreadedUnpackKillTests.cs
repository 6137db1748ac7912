using System.IO.Compression;
using System.Text;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player killed (SIGKILL) at random moments of the threaded unpack of a patch of many small bundles and
/// one large one: whatever the moment, each installed file is the old one, the new one or absent, and the next
/// start installs the patch exactly, with no temporary file left behind.
/// </summary>
public sealed class ThreadedUnpackKillTests
{
    const int Mib = 1024 * 1024;
    const int SmallBundles = 300;
    const int Svn = 150;

    static string Patched()
    {
        var random = new Random(Svn);
        var overlay = new Dictionary<string, string>();
        for (int i = 0; i < SmallBundles; i++)
        {
            var bytes = new byte[6000];
            random.NextBytes(bytes);
            overlay[$"UI/Kill{i:000}/data.txt"] = Convert.ToBase64String(bytes);
        }
        var blob = new byte[30 * Mib];
        random.NextBytes(blob);
        overlay["UI/Blob/blob.txt"] = Convert.ToBase64String(blob);
        return TestContent.Packaged(Svn, "1.0." + Svn, overlay: overlay);
    }

    /// <summary>What one kill left: entries written in place, and whether the large one was half written.</summary>
    sealed record Kill(bool Killed, bool InsideLargeEntry, bool OutOfOrder);

    [Fact]
    public void KilledAtRandomMomentsOfTheThreadedUnpackTheNextStartInstallsExactly()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        string patched = Patched();
        var kills = new List<Kill>();
        var random = new Random();
        // kill moments after the first temporary file appears: at once, inside the first runs, later on
        foreach (int delayMs in new[] { 0, 5, 20, 40, 80, 150 })
            kills.Add(KillAndRestart(content, patched, delayMs + random.Next(0, 10)));

        Assert.Contains(kills, k => k.Killed && k.InsideLargeEntry);
        Assert.Contains(kills, k => k.Killed && k.OutOfOrder);
    }

    static Kill KillAndRestart(string content, string patched, int delayMs)
    {
        using var bed = new LaunchBed();
        TestContent.Patch(content, patched, bed.ServiceRoot, bed.Service.BaseUrl);
        string archive = Directory.GetFiles(bed.ServiceRoot, "*.zip", SearchOption.AllDirectories).Single();
        string[] order;
        using (var zip = ZipFile.OpenRead(archive)) order = zip.Entries.Select(e => e.FullName).ToArray();
        string blob = order.Single(name => File.Exists(Path.Combine(patched, name)) && new FileInfo(Path.Combine(patched, name)).Length > 20 * Mib);

        var output = new StringBuilder();
        bool killed = false, insideLarge = false;
        using (var player = PlayerRun.Start(bed.Arguments(content, "--answer", "confirm", "--exit-after", "scripts-started"), output))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            bool unpacking = false;
            while (DateTime.UtcNow < deadline && !player.HasExited && !unpacking)
            {
                unpacking = Directory.Exists(bed.DataFolder)
                    && Directory.EnumerateFiles(bed.DataFolder, "*.unzip", SearchOption.AllDirectories).Any();
                if (!unpacking) Thread.Sleep(1);
            }
            Assert.True(unpacking || player.HasExited, "the unpack was never seen:\n" + output);
            if (delayMs > 0) Thread.Sleep(delayMs);
            if (!player.HasExited)
            {
                player.Kill(entireProcessTree: true);
                killed = true;
            }
            player.WaitForExit();
            insideLarge = File.Exists(Path.Combine(bed.DataFolder, blob + ".unzip"));
        }

        // whatever the moment, no installed file is a partial one: each is absent, the older one or the new one
        bool[] isNew = order.Select(name => Matches(Path.Combine(bed.DataFolder, name), Path.Combine(patched, name))).ToArray();
        foreach (string name in order)
        {
            string installed = Path.Combine(bed.DataFolder, name);
            if (!File.Exists(installed)) continue;
            Assert.True(Matches(installed, Path.Combine(patched, name)) || Matches(installed, Path.Combine(content, name)),
                name + " is neither the old nor the new file (killed after " + delayMs + " ms)");
        }
        // a later entry in place while an earlier one is not: the workers finished them out of order
        int firstMissing = Array.IndexOf(isNew, false);
        bool outOfOrder = firstMissing >= 0 && isNew.Skip(firstMissing).Any(n => n);

        var resumed = bed.Run(content);
        Assert.True(resumed.ExitCode == 0, resumed.ToString());
        Assert.Equal(Svn, resumed.InstalledRevision);
        foreach (string name in order)
            Assert.True(Matches(Path.Combine(bed.DataFolder, name), Path.Combine(patched, name)), name + " after the restart (killed after " + delayMs + " ms)");
        Assert.Empty(Directory.EnumerateFiles(bed.DataFolder, "*.unzip", SearchOption.AllDirectories));
        return new Kill(killed, killed && insideLarge, killed && outOfOrder);
    }

    static bool Matches(string installed, string source) =>
        File.Exists(installed) && File.Exists(source) && File.ReadAllBytes(installed).AsSpan().SequenceEqual(File.ReadAllBytes(source));
}
