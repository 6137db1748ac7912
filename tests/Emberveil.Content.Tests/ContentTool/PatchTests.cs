/*
 * Runs the content tool's patch and force commands on small content builds and checks the archive,
 * the version listings and the refusals that come out. For each test the constructor builds
 * revision 100, edits two Lua files and builds revision 110, so the two trees differ in a known
 * way. Patch passes a pair of trees to the tool with the fixture's service folder and config, and
 * the tests read the result back with VersionData, VersionUtils, ZipUtils and
 * ChannelVersionsAnswer. A listing goes to versions.txt by default, or to channel-versions.json
 * when --channel is given.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Emberveil.DevServices;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Content.Tests.ContentTool;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because VersionUtils
/// keeps its version list and local version in static members.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PatchTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly string _v1, _v2;

    /// <summary>
    /// The first build has to come before the two writes. Built after them, v1 would hold the same
    /// Lua as v2 and the patch would have no changed bundle to carry.
    /// </summary>
    public PatchTests()
    {
        _v1 = _f.Build("v1", 100, "1.0.100");
        _f.Write("Lua/Logic/Game.lua", "Game = { changed = true }\n");
        _f.Write("Lua/Logic/Bag.lua", "Bag = {}\n");
        _v2 = _f.Build("v2", 110, "1.0.110");
    }

    public void Dispose() => _f.Dispose();

    (int Exit, string Output, string Error) Patch(string oldDir, string newDir, params string[] extra) =>
        ContentFixture.Tool(new[] { "patch", "--old", oldDir, "--new", newDir, "--out", _f.Service, "--config", _f.ConfigPath }.Concat(extra).ToArray());

    /// <summary>
    /// The name joins the resource version and the revision, so 1.0.110 at revision 110 gives
    /// 1.0.110.110. It serves as both folder and file name, and the channel's download address
    /// repeats the same two levels.
    /// </summary>
    string Archive(string name) => Path.Combine(_f.Service, name, name + ".zip");

    /// <summary>
    /// Entry names are readable without the password, as zip encryption of this kind covers only
    /// the file data. They come back in the order of the archive's directory, so callers can check
    /// order as well as content.
    /// </summary>
    static List<string> ArchiveNames(string archive)
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        return zip.Cast<ICSharpCode.SharpZipLib.Zip.ZipEntry>().Select(e => e.Name).ToList();
    }

    [Fact]
    public void ThePatchHoldsChangedAndAddedFilesAndTheNewListAndIsListedTruthfully()
    {
        var (exit, _, error) = Patch(_v1, _v2);
        Assert.True(exit == 0, error);

        string archive = Archive("1.0.110.110");
        Assert.True(File.Exists(archive));
        var names = ArchiveNames(archive);
        // the logic bundle changed, so did the manifest that lists its digest; nothing else did
        Assert.Equal(new[] { "StreamingAssets", "lua/logic.emberveil", "files.txt" }, names);

        string[] lines = File.ReadAllLines(Path.Combine(_f.Service, "versions.txt"));
        // Assert.Single fails on no line as well as on two, so the patch must have listed itself
        // exactly once.
        var version = new VersionData(Assert.Single(lines));
        Assert.True(version.IsVersionOk());
        Assert.Equal(110, version.svnVersionCode);
        Assert.Equal("1.0.110", version.resVersionName);
        Assert.Equal(1, version.appVersionCode);
        // The count covers the three entries checked above, files.txt included.
        Assert.Equal(3, version.fileCount);
        Assert.Equal((ulong)new FileInfo(archive).Length, version.size);
        Assert.True(VersionUtils.CheckZipMd5(archive, version));
    }

    [Fact]
    public void UnpackingThePatchOverTheOldContentGivesTheNewContent()
    {
        Assert.Equal(0, Patch(_v1, _v2).Exit);
        // The old content is copied to a fresh folder first, because the patch holds only what
        // changed and the other files must still come from v1.
        string installed = _f.Out("installed");
        foreach (string file in Directory.GetFiles(_v1, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(installed, Path.GetRelativePath(_v1, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Assert.Equal("", ZipUtils.UnMakeZipFile(Archive("1.0.110.110"), installed, ContentFixture.Password));

        // Going through the list of v2 checks unchanged files too, not only those the archive
        // brought. The list itself is then compared as text, so a line lost from the installed
        // copy would also show.
        foreach (string line in File.ReadAllLines(Path.Combine(_v2, "files.txt")))
        {
            var e = ManifestData.Parse(line, ManiType.Local)!;
            Assert.Equal(e.md5, ContentFixture.Md5(Path.Combine(installed, e.localPath)));
        }
        Assert.Equal(File.ReadAllText(Path.Combine(_v2, "files.txt")), File.ReadAllText(Path.Combine(installed, "files.txt")));
    }

    [Fact]
    public void InfoZipOpensThePatchWithTheConfiguredPasswordOnly()
    {
        Assert.Equal(0, Patch(_v1, _v2).Exit);
        string outDir = _f.Out("unzipped");
        Directory.CreateDirectory(outDir);
        // The wrong password is tried first, and whatever that attempt leaves in the folder is
        // overwritten by the second one.
        Assert.NotEqual(0, Unzip(outDir, "000000", Archive("1.0.110.110")));
        Assert.Equal(0, Unzip(outDir, ContentFixture.Password, Archive("1.0.110.110")));
        Assert.Equal(ContentFixture.Md5(Path.Combine(_v2, "lua/logic.emberveil")), ContentFixture.Md5(Path.Combine(outDir, "lua/logic.emberveil")));
    }

    /// <summary>
    /// Needs an unzip program on the path and an existing folder, since it becomes the working
    /// directory into which the files are unpacked. The exit code is the result, with zero meaning
    /// success.
    /// </summary>
    static int Unzip(string folder, string password, string archive)
    {
        var start = new ProcessStartInfo("unzip") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // With -o unzip overwrites without asking, and -P gives the password on the command line,
        // so neither question can hold up the test. Separate list items need no quoting for paths
        // with spaces.
        foreach (string a in new[] { "-o", "-P", password, archive }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // With its input closed, a prompt from unzip meets the end of input instead of waiting for
        // a key.
        p.StandardInput.Close();
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        return p.ExitCode;
    }

    [Fact]
    public void VersionLinesStayInAscendingRevisionOrderAndARerunReplacesItsLine()
    {
        _f.Write("Lua/Main.lua", "function Main() print(1) end\n");
        string v3 = _f.Build("v3", 120, "1.0.120");
        // The later patch is made first and the earlier one twice. A tool that merely appended
        // would leave 120, 110, 110, while the expected list is 110, 120.
        Assert.Equal(0, Patch(_v2, v3).Exit);
        Assert.Equal(0, Patch(_v1, _v2).Exit);
        Assert.Equal(0, Patch(_v1, _v2).Exit);

        var versions = File.ReadAllLines(Path.Combine(_f.Service, "versions.txt")).Select(l => new VersionData(l)).ToList();
        Assert.Equal(new[] { 110, 120 }, versions.Select(v => v.svnVersionCode));
        // The second run wrote the archive again, so its line must match the file as it is now.
        Assert.True(VersionUtils.CheckZipMd5(Archive("1.0.110.110"), versions[0]));

        // The player's side starts from a clean list with revision 100 installed. Both lines are
        // newer than that, so 110 is offered for download and 120 follows as the next one.
        VersionUtils.Reset();
        VersionUtils._LocalVersion = new VersionData(1, 100, "1.0.100", 0, 0, "");
        VersionUtils.InitVersionList(File.ReadAllText(Path.Combine(_f.Service, "versions.txt")).Split('\n'));
        VersionUtils.ResetDownloadVersions();
        Assert.Equal(110, VersionUtils.GetDownloadVersion().svnVersionCode);
        Assert.Equal(120, VersionUtils.GetNextVersionData().svnVersionCode);
    }

    [Fact]
    public void TheChannelEntryIsAnsweredByTheServiceAndReadByThePlayers()
    {
        var (exit, _, error) = Patch(_v1, _v2, "--channel", "--base-url", "http://127.0.0.1:8760/patches");
        Assert.True(exit == 0, error);
        // With --channel the patch is listed only for the channel, so no versions.txt may appear.
        Assert.False(File.Exists(Path.Combine(_f.Service, "versions.txt")));

        // The version field carries the revision the player has installed. At 100 the entry for
        // 110 is newer and is answered.
        var form = new Dictionary<string, string>
        {
            ["_m"] = ChannelVersionsAnswer.Method, ["_f"] = ChannelVersionsAnswer.Function, ["os"] = "pc", ["channel"] = "pc", ["version"] = "100",
        };
        using var answer = JsonDocument.Parse(ChannelVersionsAnswer.Build(_f.Service, form, 0, ""));
        Assert.Equal(0, answer.RootElement.GetProperty("code").GetInt32());
        var entry = Assert.Single(answer.RootElement.GetProperty("data").Deserialize<List<VersionDataCN>>()!);
        Assert.Equal(110, entry.svnversion);
        Assert.Equal("1.0.110", entry.resversion);
        Assert.Equal(0, entry.isforce);
        // The base address was given without a closing slash, and the tool has to put one between
        // it and the archive's folder.
        Assert.Equal("http://127.0.0.1:8760/patches/1.0.110.110/1.0.110.110.zip", entry.GetPatchZipDownloadWebPath());
        Assert.Equal("1.0.110.110", entry.GetPatchZipName());
        Assert.Equal(3, entry.filecount);
        Assert.Equal((ulong)new FileInfo(Archive("1.0.110.110")).Length, entry.size);
        Assert.Equal(ContentFixture.Md5(Archive("1.0.110.110")), entry.fileMD5);

        // A player already at 110 gets an empty list, so an entry of the same revision does not
        // count as an update.
        form["version"] = "110";
        using var none = JsonDocument.Parse(ChannelVersionsAnswer.Build(_f.Service, form, 0, ""));
        Assert.Equal(0, none.RootElement.GetProperty("data").GetArrayLength());
    }

    [Fact]
    public void AForcedEntryIsAnsweredBeforeTheLaterPatch()
    {
        Assert.Equal(0, Patch(_v1, _v2, "--channel").Exit);
        // Revision 105 lies between the installed 100 and the patch at 110. It is added after the
        // patch yet must be answered before it, which shows that the order follows the revision
        // and not the time of writing.
        var (exit, _, error) = ContentFixture.Tool("force", "--out", _f.Service, "--svn", "105", "--res", "1.0.105",
            "--url", "http://127.0.0.1:1/app.apk", "--form", "2");
        Assert.True(exit == 0, error);

        var form = new Dictionary<string, string>
        {
            ["_m"] = ChannelVersionsAnswer.Method, ["_f"] = ChannelVersionsAnswer.Function, ["os"] = "android", ["channel"] = "x", ["version"] = "100",
        };
        using var answer = JsonDocument.Parse(ChannelVersionsAnswer.Build(_f.Service, form, 0, ""));
        var entries = answer.RootElement.GetProperty("data").Deserialize<List<VersionDataCN>>()!;
        Assert.Equal(new[] { 105, 110 }, entries.Select(e => e.svnversion));
        Assert.Equal(1, entries[0].isforce);
        Assert.Equal(2, entries[0].downloadform);
        Assert.Equal("http://127.0.0.1:1/app.apk", entries[0].downloadurl);
    }

    [Fact]
    public void RebuildingAPatchKeepsBothListingsTrue()
    {
        // Both runs write the same archive path, the second listing it for the channel only. The
        // line left in versions.txt by the first run must still carry the digest of the archive
        // that the second run left.
        Assert.Equal(0, Patch(_v1, _v2).Exit);
        Assert.Equal(0, Patch(_v1, _v2, "--channel").Exit);
        string md5 = ContentFixture.Md5(Archive("1.0.110.110"));
        Assert.Equal(md5, new VersionData(File.ReadAllLines(Path.Combine(_f.Service, "versions.txt"))[0]).md5);
        string json = File.ReadAllText(Path.Combine(_f.Service, "channel-versions.json"));
        Assert.Contains(md5, json);
        // No --base-url was given, so the address starts with PatchsUpdatePath from the config
        // file.
        Assert.Contains("http://127.0.0.1:1/1.0.110.110/1.0.110.110.zip", json);
    }

    [Fact]
    public void ThePasswordComesFromTheEnvironmentOverTheFileAndIsNeverPrinted()
    {
        // The variable is the setting's name in capitals behind EMBERVEIL_, and it wins over the
        // file. PatchsUpdatePath has no variable in this table, so its value comes from the file.
        var settings = ToolSettings.Load(_f.ConfigPath, new Hashtable { ["EMBERVEIL_ZIPPASSWORD"] = "271828", ["OTHER"] = "x" });
        Assert.Equal("271828", settings.Get("ZipPassWord"));
        Assert.Equal("http://127.0.0.1:1/", settings.Get("PatchsUpdatePath"));

        // A blank password must stop the tool before it leaves an archive, with an error that
        // names the setting.
        File.WriteAllText(_f.ConfigPath, "{ \"ZipPassWord\": \"\" }");
        var (exit, output, error) = Patch(_v1, _v2);
        Assert.Equal(1, exit);
        Assert.Contains("ZipPassWord", error);
        Assert.False(File.Exists(Archive("1.0.110.110")));

        File.WriteAllText(_f.ConfigPath, "{ \"ZipPassWord\": \"" + ContentFixture.Password + "\" }");
        (exit, output, error) = Patch(_v1, _v2);
        Assert.Equal(0, exit);
        // Both streams are searched, since a password in either would end up in build logs.
        Assert.DoesNotContain(ContentFixture.Password, output + error);
    }

    [Fact]
    public void AContentListNamingAnEscapingPathIsRefused()
    {
        // The line is added after the build, in the list's own form of path, digest and size. Its
        // path climbs out of the content folder, and the tool must fail and name it.
        File.AppendAllText(Path.Combine(_v2, "files.txt"), "../outside.emberveil|abc|3\n");
        var (exit, _, error) = Patch(_v1, _v2);
        Assert.Equal(1, exit);
        Assert.Contains("outside", error);
    }
}
