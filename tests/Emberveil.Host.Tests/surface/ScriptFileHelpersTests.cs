/*
 * Checks that the file helpers offered to Lua scripts refuse paths outside the two permitted
 * folders. The constructor builds a temporary tree with one file in the data folder, one in the
 * packaged folder, one outside both, and a link that leads out. Each row of Paths is then read by
 * a script through three synchronous helpers and one asynchronous one, and both the results and
 * the log are compared.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Surface;

/// <summary>
/// The host's file helpers on the script surface read where the scripts' own <c>io</c> may and nowhere else:
/// a script cannot use them to read a file outside the data folder and the packaged content.
/// </summary>
public class ScriptFileHelpersTests : HostTestBase
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-helpers-" + Guid.NewGuid().ToString("N"));
    readonly string _outside;

    public ScriptFileHelpersTests()
    {
        // Both paths are set before Util.DataPath is used, because the data folder is derived from
        // the persistent path.
        Application.PersistentDataPath = Path.Combine(_root, "persist");
        Application.StreamingAssetsPath = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        _outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(_outside, "private");
        File.WriteAllText(Path.Combine(Util.DataPath, "mine.txt"), "data");
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "version.txt"), "packaged");
        // The link lies in the permitted folder but its target does not, so a check of the path
        // text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(Util.DataPath, "link.txt"), _outside);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// An expected null means the read must be refused. {data} is followed directly by the name
    /// because Util.DataPath ends with a slash; the packaged path has none.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "{data}mine.txt", "data" },
        { "{packaged}/version.txt", "packaged" },
        { "{outside}", null },
        { "{data}../outside.txt", null },
        { "{data}link.txt", null },
        { "/etc/hostname", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Scripts_read_through_the_helpers_only_inside_their_folders(string pattern, string? expected)
    {
        // The rows hold placeholders because the real folders are known only once the constructor
        // has run.
        string path = pattern.Replace("{data}", Util.DataPath).Replace("{packaged}", Application.StreamingAssetsPath).Replace("{outside}", _outside);
        var lua = LuaManager.Instance!.LuaState!;
        lua.SetGlobal("path", path);

        var seen = lua.DoString("return Util.GetFileText(path), Util.getFileSize(path), Util.md5file(path)", "helpers")!;
        // got starts as false and the callback turns a nil result into the text 'nil', so false
        // can only mean that no answer has come yet.
        lua.DoString("got = false ThreadManager.Instance:ReadFileAsync(path, function(bytes) got = bytes or 'nil' end)", "async");
        // The asynchronous answer needs engine frames to arrive, so the test steps until got
        // changes, for at most 20 seconds.
        Assert.True(Engine.Engine.StepUntil(() => lua.GetGlobal("got") is not false, TimeSpan.FromSeconds(20)));

        if (expected == null)
        {
            // A refusal reaches the script as nil, 0 and nil, not as an error that would end the
            // script.
            Assert.Equal(new object?[] { null, 0L, null }, seen);
            Assert.Equal("nil", lua.GetGlobal("got")?.ToString());
            Assert.Contains(Logged, l => l.Text.StartsWith("GetFileText() fail, error:") && l.Text.Contains("outside the data folder"));
            Assert.Contains(Logged, l => l.Text.StartsWith("ReadFileAsync failed:"));
        }
        else
        {
            // The character count equals the file size only because the test texts are plain
            // ASCII.
            Assert.Equal(new object?[] { expected, (long)expected.Length, Util.md5(expected) }, seen);
            Assert.Equal(expected, lua.GetGlobal("got")?.ToString());
        }
    }
}
