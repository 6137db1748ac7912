/*
 * Checks how the path helpers build folder names and file addresses on each platform, and how the
 * folder helpers list, create and delete. The platform and base folders are static state, so each
 * test that depends on them first creates an UpdateTestBed, which sets them up for the chosen
 * platform. Expected paths are built from the same Application values, with backslashes turned
 * into forward slashes.
 */
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class PathHelpersTests
{
    [Fact]
    public void OnAPhoneThePersistentFolderHasNoTrailingSeparatorButTheDataFolderHas()
    {
        using var bed = new UpdateTestBed(RuntimePlatform.Android);
        string persistent = Application.PersistentDataPath.Replace('\\', '/');
        Assert.Equal(persistent + "/emberveil", PathUtils.AppPersistentDataPath);
        Assert.EndsWith("/", Util.DataPath);
        // On a phone the address points into the persistent folder and has no closing slash,
        // unlike the desktop and editor addresses below, so code that appends a name must allow
        // for both.
        Assert.Equal("file:///" + persistent + "/emberveil", PathUtils.GetRelativePath());
    }

    [Fact]
    public void OnTheDesktopThePersistentFolderIsTheDataFolder()
    {
        using var bed = new UpdateTestBed();
        Assert.Equal(Util.DataPath, PathUtils.AppPersistentDataPath);
        // Trailing slashes are cut from the folder, so the address below ends in exactly one.
        Assert.Equal(Application.StreamingAssetsPath.Replace('\\', '/').TrimEnd('/'), PathUtils.AppStreamingAssetsPath);
        Assert.Equal("file://" + PathUtils.AppStreamingAssetsPath + "/", PathUtils.GetRelativePath());
    }

    [Fact]
    public void InTheEditorFileRequestsStartAtTheWorkingFolder()
    {
        using var bed = new UpdateTestBed(RuntimePlatform.WindowsEditor);
        // In the editor the address comes from the process's current directory, not from
        // Application.StreamingAssetsPath.
        Assert.Equal("file://" + Directory.GetCurrentDirectory().Replace('\\', '/') + "/Assets/StreamingAssets/", PathUtils.GetRelativePath());
    }

    [Fact]
    public void CachedFoldersAreComputedOncePerRun()
    {
        using var bed = new UpdateTestBed();
        // These first reads fix the values. The folders are changed only afterwards, and the
        // second reads must still give the old ones, so a base folder has to be set before its
        // helper is first used.
        string first = PathUtils.AppStreamingAssetsPath;
        string persistent = PathUtils.AppPersistentDataPath;
        Application.StreamingAssetsPath = Path.Combine(bed.Root, "elsewhere");
        Application.PersistentDataPath = Path.Combine(bed.Root, "elsewhere2");
        Assert.Equal(first, PathUtils.AppStreamingAssetsPath);
        Assert.Equal(persistent, PathUtils.AppPersistentDataPath);
    }

    /// <summary>
    /// The second row is already in game form, which shows that converting a path twice does no
    /// harm.
    /// </summary>
    [Theory]
    [InlineData(@"a\b\c.txt", "a/b/c.txt", @"a\b\c.txt")]
    [InlineData("a/b/c.txt", "a/b/c.txt", @"a\b\c.txt")]
    public void SeparatorsConvertBothWays(string input, string game, string system)
    {
        Assert.Equal(game, PathUtils.FormatToGamePath(input));
        Assert.Equal(system, PathUtils.FormatToSysFilePath(input));
    }

    [Fact]
    public void ListingGivesTheFilesOfAFolderOrThePathItself()
    {
        using var bed = new UpdateTestBed();
        string folder = Path.Combine(bed.Root, "list");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // b is written before a, while the expected lists have a first, so the result must be in
        // name order. The file in sub must not appear, as the listing does not go into subfolders.
        File.WriteAllText(Path.Combine(folder, "b.emberveil"), "");
        File.WriteAllText(Path.Combine(folder, "a.emberveil"), "");
        File.WriteAllText(Path.Combine(folder, "c.txt"), "");
        File.WriteAllText(Path.Combine(folder, "sub", "d.emberveil"), "");
        string empty = Path.Combine(bed.Root, "empty");
        Directory.CreateDirectory(empty);
        string file = Path.Combine(folder, "c.txt");

        Assert.True(DirectoryUtils.IsDirectory(folder));
        Assert.False(DirectoryUtils.IsDirectory(file));
        Assert.False(DirectoryUtils.IsDirectory(Path.Combine(bed.Root, "missing")));
        Assert.Equal(new[] { "a.emberveil", "b.emberveil", "c.txt" }, DirectoryUtils.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(new[] { "a.emberveil", "b.emberveil" }, DirectoryUtils.GetFiles(folder, "*.emberveil").Select(Path.GetFileName));
        // A path to a file gives a list of just that path, while an empty folder gives an empty
        // list.
        Assert.Equal(new[] { file }, DirectoryUtils.GetFiles(file));
        Assert.Empty(DirectoryUtils.GetFiles(empty));
    }

    [Fact]
    public void FolderOperationsCreateAndDeleteWithContents()
    {
        using var bed = new UpdateTestBed();
        string folder = Path.Combine(bed.Root, "x", "y");
        FileUtils.CheckAndCreatePath(folder);
        File.WriteAllText(Path.Combine(folder, "f"), "1");
        // The folder already holds a file here, so this shows that the old contents go and the
        // folder itself comes back empty.
        FileUtils.CheckDelAndCreatePath(folder);
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        File.WriteAllText(Path.Combine(folder, "f"), "1");
        FileUtils.CheckAndDelFile(Path.Combine(folder, "f"));
        Assert.False(File.Exists(Path.Combine(folder, "f")));
        FileUtils.CheckAndDelPath(Path.Combine(bed.Root, "x"));
        Assert.False(Directory.Exists(Path.Combine(bed.Root, "x")));
        // Both targets are already gone: deleting what does not exist must pass without an
        // exception.
        FileUtils.CheckAndDelPath(Path.Combine(bed.Root, "x"));
        FileUtils.CheckAndDelFile(Path.Combine(bed.Root, "none"));
    }
}
