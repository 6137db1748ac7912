/*
 * Runs LuaDirectoryWatcher on real files in a temporary folder. Script writes a file, the watcher
 * turns a changed .lua file into a dotted module name and passes it to a callback, and Reported
 * waits for the names collected in _reported. The callback can run on another thread, so that list
 * is used under a lock. Scripts that a test is going to change are created before the watcher, so
 * that their creation is not counted as a change.
 */
using System.Diagnostics;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Devtools;

public class LuaDirectoryWatcherTests : HostTestBase
{
    readonly string _root = Directory.CreateTempSubdirectory("emberveil-watch-").FullName;
    readonly List<string> _reported = new();

    /// <summary>
    /// The folder goes last; the tests have disposed their watchers by then, so nothing is still
    /// watching it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Rows are watched folder, file and expected name. They cover both kinds of separator, a
    /// trailing slash, and folders with ".lua" in their own name: ui/panel.lua/Login.lua gives
    /// ui.panel.lua.Login, because just the final extension is cut. A file outside the watched
    /// folder gives null.
    /// </summary>
    public static TheoryData<string, string, string?> Names() => new()
    {
        { @"C:\proj\Lua", @"C:\proj\Lua\Logic\Game.lua", "Logic.Game" },
        { "C:/proj/Lua", "C:/proj/Lua/Logic/Game.lua", "Logic.Game" },
        { "C:/proj/Lua/", "C:/proj/Lua/Logic/Game.lua", "Logic.Game" },
        { "/proj/game.lua.d/Lua", "/proj/game.lua.d/Lua/Logic/Game.lua", "Logic.Game" },
        { "/proj/Lua", "/proj/Lua/Main.lua", "Main" },
        { "/proj/Lua", "/proj/Lua/ui/panel.lua/Login.lua", "ui.panel.lua.Login" },
        { "/proj/Lua", "/proj/Other/Main.lua", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheModuleNameIsTheRelativePathWithoutItsFinalExtension(string watch, string file, string? module) =>
        Assert.Equal(module, LuaDirectoryWatcher.ModuleName(watch, file));

    LuaDirectoryWatcher Watcher() => new(_root, m => { lock (_reported) _reported.Add(m); });

    string Script(string relative, string text = "x = 1")
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Waits until enough names have arrived or the time is up, then a little longer, and returns a
    /// copy. The result can hold more than atLeast, which is how the tests notice duplicates. Tests
    /// that expect silence ask for one name with a short limit, so the whole limit passes.
    /// </summary>
    string[] Reported(int atLeast, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lock (_reported) if (_reported.Count >= atLeast) break;
            Thread.Sleep(20);
        }
        // a second report of the same save would come within a few quiet periods
        Thread.Sleep(LuaDirectoryWatcher.QuietTime * 5);
        lock (_reported) return _reported.ToArray();
    }

    [Fact]
    public void AWriteIsReportedOnceWithTheWarning()
    {
        string path = Script("Logic/Game.lua");
        using var watcher = Watcher();
        File.WriteAllText(path, "x = 2");
        Assert.Equal(new[] { "Logic.Game" }, Reported(1));
        // The warning names both the full path and the module.
        Assert.Contains((LogLevel.Warning, $"[LuaReloader] Changed: {path}, Watch: Logic.Game"), Logged);
    }

    [Fact]
    public void ASaveThatRenamesANewFileOverTheOldIsReportedOnce()
    {
        string path = Script("Logic/Game.lua");
        using var watcher = Watcher();
        // The temporary file ends in .tmp, so writing it is no report of its own; the rename is
        // what has to be noticed.
        string temp = Path.Combine(_root, "Logic", "Game.lua.tmp");
        File.WriteAllText(temp, "x = 3");
        // file times move in clock ticks, so a save right after the first write could carry the same time
        File.SetLastWriteTimeUtc(temp, File.GetLastWriteTimeUtc(path).AddSeconds(1));
        File.Move(temp, path, overwrite: true);
        Assert.Equal(new[] { "Logic.Game" }, Reported(1));
    }

    [Fact]
    public void OtherFilesAreNotReported()
    {
        Script("Logic/Game.lua");
        using var watcher = Watcher();
        Script("Logic/notes.txt", "n");
        // An extension that merely starts with .lua must not match either.
        Script("Logic/Game.luac", "n");
        Assert.Empty(Reported(1, seconds: 0.5));
    }

    [Fact]
    public void SwitchedOffNothingIsReportedAndSwitchedOnAgainSavesAreReported()
    {
        string path = Script("Main.lua");
        using var watcher = Watcher();
        watcher.SetWatcherEnabled(false);
        File.WriteAllText(path, "x = 4");
        Assert.Empty(Reported(1, seconds: 0.5));
        watcher.SetWatcherEnabled(true);
        // Both saves would be reported as "Main", so exactly one entry shows that the save made
        // while the watcher was off is not delivered late.
        File.WriteAllText(path, "x = 5");
        Assert.Equal(new[] { "Main" }, Reported(1));
    }

    [Fact]
    public void DisposingTwiceIsHarmlessAndEndsTheReports()
    {
        string path = Script("Main.lua");
        var watcher = Watcher();
        watcher.Dispose();
        // The second call must not throw, although the watcher has already been released.
        watcher.Dispose();
        File.WriteAllText(path, "x = 6");
        Assert.Empty(Reported(1, seconds: 0.5));
    }

    [Fact]
    public void ABurstOfTwoThousandFilesIsReportedOnceEach()
    {
        const int count = 2000;
        var paths = Enumerable.Range(0, count).Select(i => Script($"burst/m{i:D4}.lua")).ToList();
        using var watcher = Watcher();
        foreach (var p in paths) File.AppendAllText(p, "\n-- touched");

        // The generous limit is for slow disks; the wait ends as soon as all 2000 names are in.
        var reported = Reported(count, seconds: 30);
        Assert.Equal(count, reported.Length);
        Assert.Equal(count, reported.Distinct().Count());
    }

    [Fact]
    public void AnOverflowIsLoggedTheTreeIsLookedOverAndLaterSavesAreReportedAgain()
    {
        // the kernel queue in front of the watcher's buffer is hard to overflow on purpose: the watcher's
        // error is raised as the file-system watcher raises it
        var paths = Enumerable.Range(0, 50).Select(i => Script($"burst/m{i:D2}.lua")).ToList();
        using var watcher = Watcher();
        // These saves happen while the watcher is off and must stay unreported, even by the later
        // look over the tree.
        watcher.SetWatcherEnabled(false);
        foreach (var p in paths) File.AppendAllText(p, "\n-- touched");
        watcher.SetWatcherEnabled(true);
        foreach (var p in paths.Take(10)) File.AppendAllText(p, "\n-- touched again");
        // The ten files saved again can now be found twice, by their own events and by the look
        // over the tree. Exactly ten names are expected: no duplicates, and none of the forty
        // files that changed only while the watcher was off.
        watcher.OnWatcherError(new InternalBufferOverflowException());

        var reported = Reported(10);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("buffer overflowed"));
        Assert.Equal(paths.Take(10).Select(p => LuaDirectoryWatcher.ModuleName(_root, p)).Order(), reported.Order());

        File.AppendAllText(paths[20], "\n-- later");
        // The eleventh and last name belongs to a file not reported before, so watching went on
        // after the error.
        Assert.Equal("burst.m20", Reported(11)[^1]);
    }
}
