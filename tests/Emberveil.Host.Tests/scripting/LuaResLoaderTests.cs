/*
 * Checks where LuaResLoader looks for a script: a resource folder, the built-in resource bundle
 * and the search path of the ScriptLoader it wraps. The constructor gives each place one script
 * with its own text, so the text returned tells which place answered. It also redirects the static
 * BuiltInResources.BundlePath, which Dispose must put back for later tests.
 */
using Emberveil.Engine;
using Emberveil.Lua;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

public sealed class LuaResLoaderTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-lrl-" + Guid.NewGuid().ToString("N"));
    readonly ScriptLoader _runtime = new();
    readonly LuaResLoader _loader;

    public LuaResLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "res", "Logic"));
        Directory.CreateDirectory(Path.Combine(_root, "search"));
        File.WriteAllText(Path.Combine(_root, "res", "Logic", "Game.lua"), "-- loose");
        File.WriteAllText(Path.Combine(_root, "search", "Found.lua"), "-- searched");
        // Lies one level above both script folders, as the target for names that climb out.
        File.WriteAllText(Path.Combine(_root, "secret.lua"), "-- outside");
        BuiltInResources.BundlePath = Path.Combine(_root, "Resources.emberveil");
        new AssetBundleWriter().AddText("Lua/Builtin.lua", "-- built in").WriteToFile(BuiltInResources.BundlePath);
        _runtime.AddSearchPath(Path.Combine(_root, "search"));
        _loader = new LuaResLoader(_runtime, Path.Combine(_root, "res"));
    }

    [Theory]
    [InlineData("Logic/Game", "-- loose")]
    [InlineData("Logic/Game.lua", "-- loose")]
    [InlineData("Builtin", "-- built in")]
    [InlineData("Found", "-- searched")]
    public void ReadsFromTheResourceFolderThenTheBuiltInResourcesThenTheRuntimesSearch(string name, string expected) =>
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(_loader.ReadFile(name)!));

    /// <summary>
    /// "../secret" with its extension added points from either folder at the existing secret.lua,
    /// so null means refused, not missing.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Logic/../../secret.lua")]
    [InlineData("/etc/hostname")]
    public void NamesLeadingOutOfAFolderAreRefused(string name) => Assert.Null(_loader.ReadFile(name));

    [Fact]
    public void TheNotFoundTextListsEverySearchPlace()
    {
        string res = Path.Combine(_root, "res");
        string search = Path.GetFullPath(Path.Combine(_root, "search"));
        // The text names the search path first and the resource folder last, with the extension
        // present only once.
        Assert.Equal(
            "\n\tno file '" + search + "/Missing.lua'" +
            "\n\tno file './Resources/Missing.lua'" +
            "\n\tno file '" + res + "/Missing.lua'",
            _loader.FindFileError("Missing.lua"));
    }

    public void Dispose()
    {
        BuiltInResources.BundlePath = Path.Combine(AppContext.BaseDirectory, BuiltInResources.BundleFileName);
        // A file still held open must not turn a passed test into a failure, so an IOException
        // during cleanup is ignored.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
