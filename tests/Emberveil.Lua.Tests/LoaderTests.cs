/*
 * Checks how the module names given to require, dofile and DoFile lead to script text, first
 * through sources registered on the loader and then through search folders on disk. Each test has
 * the fresh script state of the base class and a temporary folder of its own, which WriteScript
 * fills and Dispose deletes. A test registers its sources or paths before it runs a script, then
 * reads globals or the Errors list to see which text ran.
 */
namespace Emberveil.Lua.Tests;

public class LoaderTests : ScriptStateTest
{
    readonly string _folder = Directory.CreateTempSubdirectory("lua-loader-").FullName;

    public override void Dispose()
    {
        // The script state goes first, so the folder it searches is deleted only after no script
        // can run.
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    void WriteScript(string relative, string text)
    {
        var path = Path.Combine(_folder, relative);
        // WriteAllText does not create folders, so a name such as logic/network.lua needs its
        // parent made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("Logic/Game")]
    [InlineData("Logic.Game")]
    [InlineData("logic/game.lua")]
    [InlineData("LOGIC/GAME")]
    public void RequireFindsAModuleInARegisteredSource(string name)
    {
        // The entry is stored as Logic/Game.lua and all four spellings must reach it: a dot counts
        // as a slash, the extension may be left out and case is ignored. The key "logic" only
        // identifies the source.
        Lua.Loader.AddSource("logic", new DictionaryScriptSource().Add("Logic/Game.lua", "return { name = 'game' }"));
        Assert.Equal("game", Lua.DoString($"return require('{name}').name", "t")![0]);
    }

    [Fact]
    public void AssetNamesWithBytesSuffixAreScriptsToo()
    {
        Lua.Loader.AddSource("logic", new DictionaryScriptSource().Add("logic/net.lua.bytes", "Net = 5"));
        Lua.DoFile("Logic/Net");
        Assert.Equal(5L, Lua.GetGlobal("Net"));
    }

    [Fact]
    public void SearchFolderIsReadWhenNoSourceHasTheModuleAndMatchesCaseInsensitively()
    {
        WriteScript("logic/network.lua", "Network = { started = false }\nfunction Network.Start() Network.started = true end");
        Lua.Loader.AddSearchPath(_folder);
        Lua.DoFile("Logic/Network");
        Lua.CallFunction("Network.Start");
        Assert.Equal(true, Lua.GetGlobal("Network.started"));
    }

    [Fact]
    public void RegisteredSourceComesBeforeTheSearchFolderAndTheFirstKeyStays()
    {
        WriteScript("Main.lua", "who = 'disk'");
        Lua.Loader.AddSearchPath(_folder);
        // AddSource returns false for a key already taken and keeps the first source. The value of
        // who tells the three texts apart: disk, bundle or second.
        Assert.True(Lua.Loader.AddSource("main", new DictionaryScriptSource().Add("Main.lua", "who = 'bundle'")));
        Assert.False(Lua.Loader.AddSource("main", new DictionaryScriptSource().Add("Main.lua", "who = 'second'")));
        Lua.DoFile("Main.lua");
        Assert.Equal("bundle", Lua.GetGlobal("who"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Logic/../../outside")]
    public void NamesLeavingTheSearchFolderAreNotFound(string name)
    {
        var inner = Path.Combine(_folder, "scripts");
        Directory.CreateDirectory(inner);
        WriteScript("outside.lua", "leaked = true");
        // Only the inner folder is searched, and outside.lua lies one level above it, where
        // ../outside would lead. If it ran, leaked would be true.
        Lua.Loader.AddSearchPath(inner);
        Lua.DoString($"ok, err = pcall(require, '{name}')", "t");
        Assert.Equal(false, Lua.GetGlobal("ok"));
        Assert.Null(Lua.GetGlobal("leaked"));
    }

    [Fact]
    public void DofileRunsEveryTimeRequireOnce()
    {
        // The first require sets runs to 1, the second returns the cached result, and each dofile
        // runs the text again: 1 + 0 + 1 + 1 = 3.
        Lua.Loader.AddSource("k", new DictionaryScriptSource().Add("Count.lua", "runs = (runs or 0) + 1 return runs"));
        Lua.DoString("require 'Count' require 'Count' dofile 'Count' dofile 'Count'", "t");
        Assert.Equal(3L, Lua.GetGlobal("runs"));
    }

    [Fact]
    public void MissingModuleListsWhereItLooked()
    {
        Lua.Loader.AddSearchPath(_folder);
        Lua.DoString("ok, err = pcall(require, 'Logic/Nowhere')", "t");
        var err = (string)Lua.GetGlobal("err")!;
        Assert.Contains("Logic/Nowhere", err);
        Assert.Contains(Path.Combine(_folder, "Logic/Nowhere.lua"), err);
    }

    [Fact]
    public void ModuleErrorsNameTheModuleFile()
    {
        Lua.Loader.AddSource("k", new DictionaryScriptSource().Add("Logic/Oops.lua", "\n\nerror('bad start')"));
        Lua.DoString("require 'Logic/Oops'", "t");
        Assert.Contains("Logic/Oops.lua:3: bad start", Assert.Single(Errors));
    }
}
