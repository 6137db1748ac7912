/*
 * Runs the first-start copy from a packaged folder to the data folder. Package writes the files
 * together with files.txt and version.txt, Launch takes the GameManager off its own update, and
 * RunToEnd plays its CheckExtract and OnExtractResource routines one after the other. The outcome
 * is read from three places: the files on disk, the manager's UpdateError and the progress
 * messages gathered by ProgressView. The written localversion.txt marks a finished install and is
 * what a later check compares with the packaged version.
 */
using System.Collections;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

/// <summary>
/// The first-start copy on a platform that copies packaged files directly (a simulated phone), with real
/// folders: which lines are copied, the progress steps, the installed version, and the extraction check.
/// </summary>
public class ExtractionTests : HostTestBase
{
    /// <summary>
    /// Keeps the message bodies in order of arrival, so the exact sequence of progress values can
    /// be compared.
    /// </summary>
    sealed class ProgressView : IView
    {
        public readonly List<object?> Bodies = new();
        public void OnMessage(IMessage message) => Bodies.Add(message.Body);
    }

    readonly string _root = Path.Combine(Path.GetTempPath(), "ev-extract-" + Guid.NewGuid().ToString("N"));
    readonly string _packaged;
    readonly ProgressView _view = new();

    public ExtractionTests()
    {
        // The base constructor has already run and reset these overrides, so they must be set
        // here, after it.
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Application.DataPath = Path.Combine(_root, "app");
        Application.PersistentDataPath = Path.Combine(_root, "data");
        _packaged = Path.Combine(_root, "app", "Raw");
        Directory.CreateDirectory(_packaged);
        Controller.Instance.RegisterViewCommand(_view, new[] { PreloadingMessages.ProgressUpdate });
    }

    /// <summary>
    /// Lists each file as name|md5|length, computed from what was just written so that the list
    /// agrees with the disk. The version file uses CR LF line ends while the list uses LF, so both
    /// must be readable.
    /// </summary>
    void Package(int svn, string res, params string[] files)
    {
        var lines = new List<string>();
        foreach (var name in files)
        {
            string path = Path.Combine(_packaged, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "content of " + name);
            lines.Add(name + "|" + FileMd5.Compute(path) + "|" + new FileInfo(path).Length);
        }
        File.WriteAllText(Path.Combine(_packaged, "files.txt"), string.Join("\n", lines) + "\n");
        File.WriteAllText(Path.Combine(_packaged, "version.txt"),
            $"AppVersion|1\r\nSvnVersion|{svn}\r\nResVersion|{res}\r\nFileCount|{files.Length}\r\nSize|10\r\nMd5|abc\r\n");
    }

    GameManager Launch()
    {
        var launch = GameManager.Instance!;
        launch.Enabled = false; // drive the tasks by hand
        return launch;
    }

    /// <summary>
    /// A task holds an exception in Failure instead of throwing it here, so that is checked after
    /// the task is done. The limit of 200 frames turns a hanging routine into a failed test.
    /// </summary>
    static void RunToEnd(GameManager owner, IEnumerator routine)
    {
        var task = Emberveil.Engine.TaskScheduler.Start(owner, routine);
        Assert.True(Engine.Engine.StepUntil(() => task.IsDone, 200));
        Assert.Null(task.Failure);
    }

    string Data(string relative) => Path.Combine(Util.DataPath, relative);

    [Fact]
    public void CopiesOnlyScriptBundlesAndTheManifestAndReportsAfterEveryFile()
    {
        Package(200, "1.0.2", "StreamingAssets", "lua/lua.emberveil", "lua/logic.emberveil", "ui/loading_fui.emberveil", "shader/x.emberveil");
        Directory.CreateDirectory(Util.DataPath);
        // Missing from the expected files below, so extraction has to empty the data folder before
        // copying.
        File.WriteAllText(Data("stale.txt"), "from an older install");
        var launch = Launch();
        RunToEnd(launch, launch.CheckExtract(_ => { }));
        RunToEnd(launch, launch.OnExtractResource());

        Assert.Equal(UpdateResourceError.None, launch.UpdateError);
        // Separators are unified and the sort is ordinal, which puts the capital S of
        // StreamingAssets before the lower-case names.
        var copied = Directory.GetFiles(Util.DataPath, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Util.DataPath, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(new[] { "StreamingAssets", "files.txt", "localversion.txt", "lua/logic.emberveil", "lua/lua.emberveil" }, copied);
        Assert.Equal(File.ReadAllText(Path.Combine(_packaged, "files.txt")), File.ReadAllText(Data("files.txt")));
        // fewer than 100 files: a report after every file, then the final 1
        Assert.Equal(new object?[] { 1.0 / 3, 2.0 / 3, 1.0, 1 }, _view.Bodies);
        // The packaged version values are carried over as they are: FileCount stays 5 although
        // three listed files were copied. Line ends are not compared, as ReadAllLines strips them.
        Assert.Equal(new[] { "AppVersion|1", "SvnVersion|200", "ResVersion|1.0.2", "FileCount|5", "Size|10", "Md5|abc" },
            File.ReadAllLines(Data("localversion.txt")));
    }

    [Theory]
    [InlineData(null, null, true)]        // nothing installed
    [InlineData(150, "1.0.1", true)]      // older revision
    [InlineData(200, "0.9.9", false)]     // same revision, other name: no extraction
    [InlineData(300, "1.0.3", false)]     // newer installed
    public void TheCheckComparesOnlyRevisions(int? installedSvn, string? installedRes, bool expected)
    {
        Package(200, "1.0.2", "StreamingAssets");
        if (installedSvn != null)
        {
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllLines(Data("localversion.txt"), new[]
            {
                "AppVersion|1", "SvnVersion|" + installedSvn, "ResVersion|" + installedRes, "FileCount|1", "Size|1", "Md5|x",
            });
        }
        var launch = Launch();
        // Nullable, so a callback that is never called leaves null and fails for either expected
        // value.
        bool? answer = null;
        RunToEnd(launch, launch.CheckExtract(need => answer = need));
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void AnUnreadableListLineFailsTheExtractionAndInstallsNothing()
    {
        Package(200, "1.0.2", "StreamingAssets");
        // The size field is not a number. The good StreamingAssets line comes first in the list
        // and still must not be copied, so the list has to be read whole before any copying
        // starts.
        File.AppendAllText(Path.Combine(_packaged, "files.txt"), "lua/broken.emberveil|abc|not-a-size\n");
        var launch = Launch();
        RunToEnd(launch, launch.CheckExtract(_ => { }));
        RunToEnd(launch, launch.OnExtractResource());
        Assert.Equal(UpdateResourceError.ExtractRes, launch.UpdateError);
        Assert.False(File.Exists(Data("localversion.txt")));
        Assert.False(File.Exists(Data("StreamingAssets")));
    }

    /// <summary>
    /// The base class shuts the engine down before the folders are deleted. A folder that cannot be
    /// removed is left behind rather than failing the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
