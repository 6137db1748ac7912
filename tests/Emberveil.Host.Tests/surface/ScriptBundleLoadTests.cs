/*
 * Checks which bundle files and UI package folders a script can open, by running Lua against a
 * temporary tree with a data folder, a packaged folder and an outside folder. The constructor
 * builds that tree, including links that lead from the data folder to the outside. The theories
 * fill placeholders in a path pattern, hand the path to Lua as a global, and compare both the
 * result and the log line. Dispose takes the tree down again.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Surface;

/// <summary>
/// Bundle files and UI package folders as scripts open them, through the real script state: only in the data
/// folder and the packaged content. Anywhere else the answer is that of a missing file, word for word, so a
/// script learns nothing of what lies outside (an existing bundle, a file that is no bundle, or nothing).
/// </summary>
public class ScriptBundleLoadTests : HostTestBase
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-bundles-" + Guid.NewGuid().ToString("N"));

    public ScriptBundleLoadTests()
    {
        // Both roots are set before Util.DataPath is first used here, so that the data folder lies
        // within this test's own tree.
        Application.PersistentDataPath = Path.Combine(_root, "persist");
        Application.StreamingAssetsPath = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
        WriteBundle(Path.Combine(Util.DataPath, "mine.bundle"), "data");
        WriteBundle(Path.Combine(Application.StreamingAssetsPath, "shipped.bundle"), "packaged");
        WriteBundle(Path.Combine(_root, "outside", "theirs.bundle"), "outside");
        File.WriteAllText(Path.Combine(_root, "outside", "notes.txt"), "no bundle at all");
        // These two links have paths inside the data folder but targets outside it. A check that
        // compares only the text of the path would let them through, so they show that links are
        // resolved before the decision.
        File.CreateSymbolicLink(Path.Combine(Util.DataPath, "link.bundle"), Path.Combine(_root, "outside", "theirs.bundle"));
        Directory.CreateSymbolicLink(Path.Combine(Util.DataPath, "away"), Path.Combine(_root, "outside"));
    }

    /// <summary>
    /// Each bundle holds one text naming the place it lies in, so a test sees which file was opened
    /// and not just that one was.
    /// </summary>
    static void WriteBundle(string path, string text) => new AssetBundleWriter().AddText("where.txt", text).WriteToFile(path);

    public override void Dispose()
    {
        // The Sound package is registered in static state and would outlast the test. The folders
        // are deleted last, after the host has been shut down.
        UiPackage.RemovePackage("Sound");
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The data folder's path ends in a separator and the other two do not, which is why patterns
    /// read {data}mine.bundle but {packaged}/shipped.bundle.
    /// </summary>
    string Real(string pattern) => pattern.Replace("{data}", Util.DataPath).Replace("{packaged}", Application.StreamingAssetsPath)
        .Replace("{outside}", Path.Combine(_root, "outside"));

    /// <summary>
    /// Placeholders are needed because this static data is read before the constructor has chosen
    /// the folders. The second value is the text expected from the bundle, or null where the path
    /// must be refused. From the data folder, ../../ climbs to the root of the test's tree, so
    /// ../../outside/theirs.bundle names a file that really exists.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "{data}mine.bundle", "data" },
        { "mine.bundle", "data" },
        { "{packaged}/shipped.bundle", "packaged" },
        { "{data}missing.bundle", null },
        { "{outside}/theirs.bundle", null },
        { "{outside}/notes.txt", null },
        { "{outside}/nothing.bundle", null },
        { "{data}../../outside/theirs.bundle", null },
        { "../../outside/theirs.bundle", null },
        { "{data}link.bundle", null },
        { "{data}away/theirs.bundle", null },
        { "/etc/hostname", null },
        { "/etc", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ScriptsOpenBundlesOnlyInTheirFoldersAndElsewhereSeeAMissingFile(string pattern, string? expected)
    {
        string path = Real(pattern);
        var lua = LuaManager.Instance!.LuaState!;
        lua.SetGlobal("path", path);
        // The path goes through both the direct and the asynchronous load. The helper text passes
        // a nil bundle on as nil, so a refusal comes back as a null result and not as a script
        // error.
        var seen = lua.DoString(@"
            local b = AssetBundle.LoadFromFile(path)
            local r = AssetBundle.LoadFromFileAsync(path)
            local a = r.Bundle
            local function text(x) return x and x:LoadAsset('where.txt').Text end
            return text(b), text(a)", "bundles")!;

        Assert.Equal(new object?[] { expected, expected }, seen);
        if (expected != null) return;
        // The message repeats the path just as the script gave it. An existing bundle outside, a
        // text file and nothing at all must yield this same line, once for each of the two loads.
        string missing = "asset bundle " + path + " not opened: file not found";
        lock (Logged)
        {
            var said = Logged.Where(l => l.Text.StartsWith("asset bundle ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
            Assert.Equal(new[] { missing, missing }, said);
        }
    }

    [Fact]
    public void NoBundleObjectLendsScriptsTheOpenRoad()
    {
        string outside = Real("{outside}/theirs.bundle");
        var lua = LuaManager.Instance!.LuaState!;
        lua.SetGlobal("path", outside);
        // The bundle here is a permitted one. Looking up the load functions on it must give nil,
        // so an object in hand is no second way to them, and the call with an extra argument must
        // not open the outside path either.
        var seen = lua.DoString(@"
            local b = AssetBundle.LoadFromFile('mine.bundle')
            return b.LoadFromFile, b.LoadFromFileAsync, AssetBundle.LoadFromFile(path, 0)", "object road")!;
        Assert.Equal(new object?[] { null, null, null }, seen);
    }

    public static TheoryData<string, bool> Folders => new()
    {
        { "{data}Sound", true },
        { "{packaged}/Sound", true },
        { "{outside}/Sound", false },
        { "{outside}/nowhere", false },
        { "{data}../../outside/Sound", false },
        { "{data}away/Sound", false },
        { "/etc", false },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void ScriptsAddUiPackageFoldersOnlyInTheirFolders(string pattern, bool added)
    {
        string sound = Path.Combine(Checkout.Root, "content", "Assets", "Emberveil", "UI", "Sound");
        // A complete package is put in all three places, the outside folder too, so a refusal
        // there cannot be explained by missing content.
        foreach (var place in new[] { Util.DataPath, Application.StreamingAssetsPath, Path.Combine(_root, "outside") })
            CopyFolder(sound, Path.Combine(place, "Sound"));
        string path = Real(pattern);
        var lua = LuaManager.Instance!.LuaState!;
        lua.SetGlobal("path", path);
        var seen = lua.DoString("return UiPackage.AddPackage(path) ~= nil", "ui folder")!;
        Assert.Equal(added, seen[0]);
        // The outside folder does exist in some of these cases, yet the log says the same as for
        // {outside}/nowhere.
        if (!added) Assert.Contains(Logged, l => l.Text == "UI package folder " + path + " does not exist");
    }

    /// <summary>
    /// Copies only the files directly in the folder, without subfolders, and overwrites those
    /// already there.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
