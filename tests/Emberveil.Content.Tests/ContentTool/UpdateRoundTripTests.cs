/*
 * Takes one installed tree from revision 100 to 110 by driving the engine frame by frame from the
 * test's own thread. Each stage feeds the next: the channel answer yields an entry, the entry
 * gives the address and local path of the archive, the finished download yields a version, and the
 * unpack stores that version as installed. The constructor sets the static Application and Engine
 * state that these stages read, and Dispose takes it down again.
 */
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;
using TaskScheduler = Emberveil.Engine.TaskScheduler;

namespace Emberveil.Content.Tests.ContentTool;

/// <summary>
/// What the content tool makes, served by the content service and taken in by the player's update code:
/// channel answer, block download, digest check, unpack into the data folder, installed version.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UpdateRoundTripTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly ContentService _service = new();
    readonly ManualClock _clock = new(0);

    public UpdateRoundTripTests()
    {
        Directory.CreateDirectory(_f.Service);
        _service.Start(_f.Service);
        // Overrides left by an earlier test are cleared first, and the data path is set before
        // Boot, so the engine starts with its data in the fixture's folder.
        Application.ResetOverrides();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.PersistentDataPath = _f.Out("persistent");
        Engine.Engine.Boot(new HeadlessBackend(), _clock);
    }

    /// <summary>
    /// The engine is shut down while the service and the folders it uses still exist.
    /// </summary>
    public void Dispose()
    {
        Engine.Engine.Shutdown();
        Application.ResetOverrides();
        _service.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Tasks started on the scheduler are waited for by stepping the engine here. The result is
    /// false when the limit passes first, which the callers assert against.
    /// </summary>
    static bool Run(Func<bool> done) => Engine.Engine.StepUntil(done, TimeSpan.FromSeconds(60));

    static void Install(string packaged)
    {
        // The list does not name itself, so a line for files.txt is appended in the same form.
        // Only the path before the first bar is read, and the x and 0 are mere filling.
        foreach (string line in File.ReadAllLines(Path.Combine(packaged, "files.txt")).Append("files.txt|x|0"))
        {
            string path = line.Split('|')[0];
            // The path is joined by plain concatenation, so Util.DataPath has to end with a
            // separator.
            Directory.CreateDirectory(Path.GetDirectoryName(Util.DataPath + path)!);
            File.Copy(Path.Combine(packaged, path), Util.DataPath + path, true);
        }
    }

    [Fact]
    public void APatchTakesInstalledContentToTheNewVersion()
    {
        string v1 = _f.Build("v1", 100, "1.0.100");
        _f.Write("Lua/Logic/Game.lua", "Game = { v = 2 }\n");
        _f.Write("UI/loading/bg_cn.png", "NEWPNG");
        string v2 = _f.Build("v2", 110, "1.0.110");
        var (exit, _, error) = ContentFixture.Tool("patch", "--old", v1, "--new", v2, "--out", _f.Service, "--config", _f.ConfigPath,
            "--channel", "--base-url", _service.BaseUrl);
        Assert.True(exit == 0, error);
        Install(v1);
        // This makes 100 the local revision, which the form below sends as the version.
        VersionUtils.UpdateLocalVersion(new VersionData(1, 100, "1.0.100", 0, 0, ""));

        // the channel answer for the installed revision
        var form = new Dictionary<string, string>
        {
            ["_m"] = "GameWeb", ["_f"] = "GetLastestChannelPackageList", ["os"] = "pc", ["channel"] = "pc",
            ["version"] = VersionUtils.GetLocalSvnVersion().ToString(),
        };
        string? answer = null;
        var post = TaskScheduler.Start(null, FileUtils.DownloadPostAsync(_service.BaseUrl + "cnprd/orrin_api2.php", FileUtils.Max_Err_Times, form,
            r => answer = r.Text, null, null));
        Assert.True(Run(() => post.IsDone));
        // The answer must be taken in before ResetDownloadVersions, which prepares the entry that
        // GetDownloadVersion returns.
        Assert.True(VersionUtilsCN.InitVersion(answer));
        VersionUtilsCN.ResetDownloadVersions();
        var entry = VersionUtilsCN.GetDownloadVersion();
        Assert.Equal(110, entry.svnversion);

        // the block download and the digest check
        ulong? length = null;
        var download = TaskScheduler.Start(null, FileUtils.DownloadAsync(entry.GetPatchZipDownloadWebPath(), entry.GetPatchZipLocalPath(),
            FileUtils.Max_Err_Times, n => length = n, null, null));
        Assert.True(Run(() => download.IsDone));
        // The length reported by the download has to equal the size in the listing before the
        // digest is compared.
        Assert.Equal(entry.size, length);
        Assert.True(VersionUtilsCN.CheckZipMd5(entry.GetPatchZipLocalPath(), entry));
        // The only entry is now done, so no valid next version remains and the completed list
        // holds one item for the unpack.
        VersionUtilsCN.DownloadVersionCompleted();
        Assert.False(VersionUtilsCN.GetNextVersionData().IsVersionOk());

        // the unpack into the data folder, one file per frame
        var version = Assert.Single(VersionUtilsCN._DownloadVersionCompletedList);
        var counts = new List<int>();
        bool failed = false;
        // The callbacks take the running file count, the installed version and a failure. The last
        // count must equal the version's file count.
        var unzip = TaskScheduler.Start(null, ZipUtils.IEUnMakeZipFile(version, Util.DataPath, ContentFixture.Password,
            counts.Add, VersionUtils.UpdateLocalVersion, () => failed = true));
        Assert.True(Run(() => unzip.IsDone));
        Assert.False(failed);
        Assert.Equal(version.fileCount, counts[^1]);

        foreach (string line in File.ReadAllLines(Path.Combine(v2, "files.txt")))
        {
            var e = ManifestData.Parse(line, ManiType.Local)!;
            Assert.Equal(e.md5, ContentFixture.Md5(e.outPath));
        }
        // The version in memory is replaced by a blank one, so the values read back cannot simply
        // be what the unpack left there. The app code is then 0, as in the version made from the
        // channel entry, and not the 1 set before the update.
        VersionUtils._LocalVersion = new VersionData();
        var installed = VersionUtils.GetLocalVersion();
        Assert.Equal(110, installed.svnVersionCode);
        Assert.Equal("1.0.110", installed.resVersionName);
        Assert.Equal(0, installed.appVersionCode);
    }
}
