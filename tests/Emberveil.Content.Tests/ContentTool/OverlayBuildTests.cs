/*
 * The tests build the fixture's project with a second folder laid over it and read the scripts
 * back from the finished bundle. One overlay file replaces a project file and another adds a new
 * one; a later build without the overlay shows that nothing was left behind. The last test covers
 * an overlay folder that does not exist.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Content.Tests.ContentTool;

/// <summary>"build --overlay": files laid over the project for one build, the project itself untouched.</summary>
public sealed class OverlayBuildTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A missing asset yields a marker text, so the comparison fails with a readable difference
    /// instead of a null reference.
    /// </summary>
    static string ScriptText(string bundle, string asset)
    {
        var b = AssetBundle.LoadFromFile(bundle) ?? throw new InvalidOperationException("unreadable bundle " + bundle);
        try { return b.LoadAsset<TextAsset>(asset)?.Text ?? "(missing)"; }
        finally { b.Unload(true); }
    }

    [Fact]
    public void OverlayFilesReplaceAndAddForThatBuildOnly()
    {
        // The overlay mirrors the tree below Assets/Emberveil, so its paths start at Lua.
        string overlay = _f.Out("overlay");
        Directory.CreateDirectory(Path.Combine(overlay, "Lua"));
        File.WriteAllText(Path.Combine(overlay, "Lua", "Main.lua"), "-- patched\n");
        File.WriteAllText(Path.Combine(overlay, "Lua", "Note.lua"), "Note = 1\n");
        string mainBefore = File.ReadAllText(Path.Combine(_f.ContentRoot, "Assets", "Emberveil", "Lua", "Main.lua"));

        var (exit, _, error) = ContentFixture.Tool("build", "--content", _f.ContentRoot, "--overlay", overlay, "--out", _f.Out("patched"),
            "--app", "1", "--svn", "101", "--res", "1.0.101");
        Assert.True(exit == 0, error);
        string bundle = Path.Combine(_f.Out("patched"), "lua", "lua.emberveil");
        Assert.Equal("-- patched\n", ScriptText(bundle, "Main.lua"));
        Assert.Equal("Note = 1\n", ScriptText(bundle, "Note.lua"));
        // Checks the source file itself, as an overlay copied into the project would also have
        // produced the right bundle.
        Assert.Equal(mainBefore, File.ReadAllText(Path.Combine(_f.ContentRoot, "Assets", "Emberveil", "Lua", "Main.lua")));

        // Building the same project again without --overlay must bring back the original script.
        string plain = _f.Build("plain", 100, "1.0.100");
        Assert.Equal(mainBefore, ScriptText(Path.Combine(plain, "lua", "lua.emberveil"), "Main.lua"));
    }

    [Fact]
    public void AMissingOverlayFolderIsRefused()
    {
        // Out just composes a path, so this folder does not exist.
        var (exit, _, error) = ContentFixture.Tool("build", "--content", _f.ContentRoot, "--overlay", _f.Out("nowhere"), "--out", _f.Out("x"),
            "--app", "1", "--svn", "1", "--res", "1.0.1");
        Assert.Equal(1, exit);
        Assert.Contains("no overlay folder", error);
    }
}
