/*
 * Exercises PathTools against real folders and real child processes rather than substitutes. xUnit
 * builds a new instance for each test case, so each works in its own temporary folder, which
 * Dispose deletes afterwards with whatever is left in it. Tests that need files first call Make,
 * then run one PathTools method and compare what is left on disk, in a map or in the returned
 * output. The RunCmd tests start sh, cat and ls, so they need a Unix-like system.
 */
using Xunit;

namespace Emberveil.Host.Tests.Devtools;

public class PathToolsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("emberveil-pathtools-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes each file with its own relative name as content. The parent folder is created first
    /// because WriteAllText does not create folders, so a name such as "sub/deep/c.lua" can be
    /// passed alone.
    /// </summary>
    string Make(params string[] files)
    {
        foreach (var f in files)
        {
            var full = Path.Combine(_root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, f);
        }
        return _root;
    }

    /// <summary>
    /// The result starts at a path segment that is exactly "Assets": MyAssets and AssetsOld do not
    /// count, so "/home/u/MyAssets/p/Assets/x.txt" is cut at the later folder. Without such a
    /// segment the input comes back whole, and slashes keep their direction.
    /// </summary>
    public static TheoryData<string, string> AssetPaths() => new()
    {
        { "D:/proj/Assets/Emberveil/a.png", "Assets/Emberveil/a.png" },
        { @"D:\proj\Assets\Emberveil\a.png", @"Assets\Emberveil\a.png" },
        { "Assets/x.txt", "Assets/x.txt" },
        { "/home/u/MyAssets/x.txt", "/home/u/MyAssets/x.txt" },
        { "/home/u/MyAssets/p/Assets/x.txt", "Assets/x.txt" },
        { "/home/u/AssetsOld/x.txt", "/home/u/AssetsOld/x.txt" },
        { "/home/u/proj/x.txt", "/home/u/proj/x.txt" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(AssetPaths))]
    public void DataPathToAssetPathStartsAtTheAssetsFolder(string path, string expected)
    {
        Assert.Equal(expected, PathTools.DataPathToAssetPathSystem(path));
        Assert.Equal(expected, PathTools.DataPathToAssetPathGame(path));
    }

    [Fact]
    public void DeleteFileRemovesThatExtensionInEverySubfolderOnly()
    {
        Make("a.lua", "sub/b.lua", "sub/deep/c.lua", "sub/c.luax", "d.txt");
        PathTools.DeleteFile(_root, ".lua");
        // The extension is given without its dot here and with it above; both forms must work.
        PathTools.DeleteFile(_root, "txt", new Dictionary<string, string>());
        var left = Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_root, f));
        Assert.Equal(new[] { Path.Combine("sub", "c.luax") }, left);
    }

    [Fact]
    public void LoopFilesAddsFullPathsAndKeepsThoseAlreadyPresent()
    {
        Make("a.bytes", "x/b.bytes", "x/c.txt");
        string a = Path.Combine(_root, "a.bytes");
        // The key for a.bytes is already taken, so the scan must neither overwrite it nor throw on
        // the duplicate. With x/b.bytes added and x/c.txt filtered out, the map ends at two
        // entries.
        var map = new Dictionary<string, string> { [a] = "kept" };
        PathTools.LoopFiles(_root, ".bytes", map);
        Assert.Equal("kept", map[a]);
        Assert.Equal("b.bytes", map[Path.Combine(_root, "x", "b.bytes")]);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void GetDirFilesListsDirectFilesWithoutResourceFiles()
    {
        // The ending ".resource" is matched without regard to case, so b.RESOURCE is dropped,
        // while c.resources is a different ending and stays.
        Make("a.png", "a.png.resource", "b.RESOURCE", "c.resources", "sub/d.png");
        // The file system promises no listing order, so the names are sorted before the
        // comparison.
        var names = PathTools.GetDirFiles(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "a.png", "c.resources" }, names);
    }

    [Fact]
    public void DeleteDirRemovesATreeAndIgnoresAMissingFolder()
    {
        Make("t/a.txt", "t/u/b.txt");
        PathTools.DeleteDir(Path.Combine(_root, "t"));
        Assert.False(Directory.Exists(Path.Combine(_root, "t")));
        // Passes by not throwing.
        PathTools.DeleteDir(Path.Combine(_root, "missing"));
    }

    [Fact]
    public void RunCmdReadsAMebibyteOnEachStreamWhole()
    {
        // the error pipe fills first: read one stream after the other, the program would never end
        var result = PathTools.RunCmd("sh", "-c \"yes e 2>/dev/null | head -c 1048576 >&2; yes o 2>/dev/null | head -c 1048576\"", _root);
        Assert.Equal(1048576, result[0].Length);
        Assert.Equal(1048576, result[1].Length);
        // Index 0 is standard output and index 1 standard error. A line holding anything but its
        // own letter would mean that the streams were mixed; the option drops the empty piece
        // after the last newline.
        Assert.All(result[0].Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Equal("o", l));
        Assert.All(result[1].Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Equal("e", l));
    }

    [Fact]
    public void RunCmdClosesStandardInputSoCatReturnsAtOnce()
    {
        // Without arguments cat copies its input until the input ends, so it returns only if
        // RunCmd closes that stream.
        var result = PathTools.RunCmd("cat", null, null);
        Assert.Equal(new[] { "", "" }, result);
    }

    [Fact]
    public void RunCmdRunsInTheWorkingFolderAndDecodesUtf8()
    {
        Make("名字.txt");
        var result = PathTools.RunCmd("ls", null, _root);
        Assert.Equal("名字.txt\n", result[0]);
    }

    [Fact]
    public void AMissingProgramFailsNamingIt()
    {
        var e = Assert.Throws<FileNotFoundException>(() => PathTools.RunCmd("no-such-program-ev", "x", null));
        Assert.Contains("no-such-program-ev", e.Message);
    }
}
