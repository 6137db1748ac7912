/*
 * Drives the script runtime behind LuaManager with real files in a temporary data folder: bundle
 * loading, folder confinement, time and memory limits, closing and live reload. The constructor
 * points the platform and the persistent data path at a fresh folder before a test asks for the
 * manager. A test then writes bundles or loose scripts under Util.DataPath, fetches the manager,
 * usually calls InitStart, and reads Lua globals back to see what ran. Errors the runtime reports
 * gather in _errors, but only for a manager fetched through Manager().
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.Lua;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

public class LuaManagerTests : HostTestBase
{
    readonly string _home = Directory.CreateTempSubdirectory("emberveil-lua-").FullName;
    readonly List<string> _errors = new();

    /// <summary>
    /// Util.DataPath is read after the platform and the persistent path are set, so the folder
    /// created here is the one the test will use.
    /// </summary>
    public LuaManagerTests()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.PersistentDataPath = _home;
        Directory.CreateDirectory(Util.DataPath);
    }

    /// <summary>
    /// The base teardown runs first, while the files it might still touch exist; the folder goes
    /// last.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    /// <summary>
    /// Call this before InitStart, or errors raised while Main loads are missed. Each call adds
    /// another handler, so a second call on the same runtime would record each error twice and
    /// break the Assert.Single checks.
    /// </summary>
    LuaManager Manager()
    {
        var manager = LuaManager.Instance!;
        manager.LuaState!.ErrorReported += _errors.Add;
        return manager;
    }

    /// <summary>
    /// Writes a bundle of text assets, preceded by the given number of zero bytes. The name is
    /// appended to Util.DataPath as it stands, so a name with ".." really does land outside the
    /// folder, which the escape test needs.
    /// </summary>
    void WriteBundle(string name, int header, params (string Asset, string Text)[] scripts)
    {
        var writer = new AssetBundleWriter();
        foreach (var (asset, text) in scripts) writer.AddText(asset, text);
        var path = Util.DataPath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        file.Write(new byte[header]);
        file.Write(writer.ToArray());
    }

    [Fact]
    public void InitStartRegistersListedBundlesOnceRunsMainAndStartsTheLooper()
    {
        WriteBundle("lua/lua_main.emberveil", 0, ("Main.lua", "ticks = 0\nfunction Main() started = (started or 0) + 1 UpdateBeat:Add(function() ticks = ticks + 1 end) end"));
        WriteBundle("lua/lua_logic.emberveil", 0, ("Logic/Game.lua", "Game = { ok = false }\nfunction Game.OnInitOK() Game.ok = true end"));
        var manager = Manager();
        // Four listed names give two sources: the repeated lua_main is dropped, the missing bundle
        // is skipped without an error, and LUA_LOGIC finds the lower-case file and registers under
        // a lower-case key.
        manager.InitStart(new List<string> { "lua/lua_main.emberveil", "lua/LUA_LOGIC.emberveil", "lua/lua_main.emberveil", "lua/missing.emberveil" });

        var state = manager.LuaState!;
        Assert.Equal(new[] { "lua_main", "lua_logic" }, state.Loader.SourceKeys);
        // Main adds one on each run, so 1 shows that the duplicate entry did not run it again. Lua
        // integers come back as long, hence 1L.
        Assert.Equal(1L, state.GetGlobal("started"));
        manager.DoFile("Logic/Game");
        manager.CallFunction("Game.OnInitOK");
        Assert.Equal(true, state.GetGlobal("Game.ok"));
        // Main hooked its counter to UpdateBeat during InitStart, so two frames must give exactly
        // 2 ticks.
        Engine.Engine.Step();
        Engine.Engine.Step();
        Assert.Equal(2L, state.GetGlobal("ticks"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void AListedBundleNameCannotLeadOutOfTheDataFolder()
    {
        // The first ".." cancels "lua" and the second climbs out, so the file lands beside the
        // data folder, not in it.
        const string name = "lua/../../escape.emberveil";
        WriteBundle(name, 0, ("Main.lua", "function Main() escaped = true end"));
        // Proves the bundle is really on disk; otherwise the empty source list could just mean
        // that the file was not found.
        Assert.True(File.Exists(Util.DataPath + name));
        var manager = Manager();
        manager.InitStart(new List<string> { name });
        Assert.Empty(manager.LuaState!.Loader.SourceKeys);
        Assert.Null(manager.LuaState.GetGlobal("escaped"));
    }

    /// <summary>
    /// Only the leading folder is dropped: "Lua/Sub/Lua_Net.emberveil" loses "Lua/" and the
    /// extension but keeps "sub/" in its key.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_logic.emberveil", "lua_logic")]
    [InlineData("Lua/Sub/Lua_Net.emberveil", "sub/lua_net")]
    public void BundleKeyIsTheLowerCasedPathWithoutFolderAndExtension(string name, string key) =>
        Assert.Equal(key, LuaManager.BundleKey(name));

    [Fact]
    public void TheScriptsAreConfinedToTheDataFolderAndBoundedByTheSettings()
    {
        // The settings are applied before the runtime is first fetched. 64 MiB is then expected as
        // 64 << 20, which is 67108864 bytes.
        AppConfig.FromValues(("ScriptCallTimeLimitSeconds", "1"), ("ScriptMemoryLimitMiB", "64")).Apply();
        var state = Manager().LuaState!;
        Assert.Equal(TimeSpan.FromSeconds(1), state.CallTimeLimit);
        Assert.Equal(64L << 20, state.MemoryLimit);
        state.SetGlobal("DATA", Util.DataPath);

        // The first open writes inside the folder and must work. The second climbs out and must
        // answer in the usual Lua way, nil plus a message, which arrive as r[0] and r[1].
        var r = state.DoString(@"
local f = assert(io.open(DATA .. 'notes.txt', 'w')) f:write('kept') f:close()
return io.open(DATA .. '../escaped.txt', 'w')", "Logic/Files.lua")!;
        Assert.Equal("kept", File.ReadAllText(Util.DataPath + "notes.txt"));
        Assert.Null(r[0]);
        Assert.Contains("outside the data folder", (string)r[1]!);
        Assert.False(File.Exists(Path.Combine(Util.DataPath, "..", "escaped.txt")));

        // A stopped chunk makes DoString return null instead of throwing. Assert.Single also shows
        // that the refused open above was not reported as a runtime error.
        Assert.Null(state.DoString("while true do end", "Logic/Spin.lua"));
        Assert.Contains("script call 'Logic/Spin.lua' stopped: it ran longer than 1 s", Assert.Single(_errors));
    }

    [Fact]
    public void EncryptedBundleIsReadPastItsNameHeader()
    {
        AppConfig.FromValues(("AssetBundleEncrypt", "true")).Apply();
        const string name = "lua/lua_main.emberveil";
        // The header length is computed from the bundle name, so the same name must be used for
        // writing and for loading.
        WriteBundle(name, (int)AssetBundleEncryption.GetHeadOffset(name), ("Main.lua", "function Main() started = true end"));
        var manager = Manager();
        manager.InitStart(new List<string> { name });
        Assert.Equal(true, manager.LuaState!.GetGlobal("started"));
    }

    [Fact]
    public void WithoutBundlesMainComesFromTheDataFolderScripts()
    {
        Directory.CreateDirectory(Util.DataPath + "lua/Logic");
        File.WriteAllText(Util.DataPath + "lua/Main.lua", "function Main() greeting = '欢迎' end");
        File.WriteAllText(Util.DataPath + "lua/Logic/Network.lua", "Network = {}\nfunction Network.OnSocket(buffer) got = buffer end");
        var manager = Manager();
        manager.InitStart(new List<string>());
        manager.DoFile("Logic/Network");
        // The zero bytes at both ends test that the array crosses as a counted Lua string; cut at
        // a zero it would not have length 3.
        manager.CallFunction("Network.OnSocket", new byte[] { 0, 200, 0 });
        Assert.Equal("欢迎", manager.LuaState!.GetGlobal("greeting"));
        Assert.Equal(3L, manager.LuaState.DoString("return #got", "t")![0]);
    }

    [Fact]
    public void ScriptErrorInMainIsLoggedWithFileAndLineAndTheRuntimeStays()
    {
        File.WriteAllText(Util.DataPath + "Main.lua", "");
        Directory.CreateDirectory(Util.DataPath + "lua");
        File.WriteAllText(Util.DataPath + "lua/Main.lua", "function Main()\n  local x = nil\n  x.y = 1\nend");
        var manager = Manager();
        manager.InitStart(new List<string>());
        Assert.Contains("Main.lua:3:", Assert.Single(_errors));
        Assert.Contains("LuaException: ", AllLogText());
        // The failed Main must leave the runtime usable, so an ordinary library call still
        // answers.
        Assert.Equal(new object?[] { 4L }, manager.CallFunction("math.max", 1, 4));
    }

    [Fact]
    public void ScriptsSeeHostClassesByNameButNoImportGlobals()
    {
        var manager = Manager();
        var r = manager.LuaState!.DoString(
            "return LuaManager.Instance == LuaManager.Instance, LaunchState ~= nil, type(Util.Uid), Util.Uid('role_1_2'), luanet, import, " +
            "UiButton ~= nil, SceneObject ~= nil, LuaBehaviour ~= nil, LuaScriptState, LuaManager.Instance.LuaState.Interpreter", "t")!;
        // Values are compared by position, and nil arrives as null, even at the end. The nulls
        // stand for luanet, import, LuaScriptState and the Interpreter member, which scripts must
        // not see.
        Assert.Equal(new object?[] { true, true, "function", "2", null, null, true, true, true, null, null }, r);
        Assert.Same(manager, manager.LuaState.DoString("return LuaManager.Instance", "t")![0]);
    }

    [Fact]
    public void CloseEndsTheRuntimeAndLaterCallsAnswerNothing()
    {
        var manager = Manager();
        manager.LuaState!.DoString("function Ping() return 1 end", "t");
        Engine.Engine.Step();
        Assert.True(FPSCounter.LuaMemory > 0);
        manager.Close();
        Assert.Null(manager.LuaState);
        Assert.Null(manager.CallFunction("Ping"));
        Assert.Null(manager.DoFile("Main"));
        Assert.Equal(0, manager.MemoryKB);
        // Neither the collection nor the next frame may throw once the state is gone; getting to
        // the end is the check.
        manager.LuaGC();
        Engine.Engine.Step();
    }

    [Fact]
    public void MemoryFigureFallsAfterAFullCollection()
    {
        var manager = Manager();
        // Clearing junk turns 50000 small tables into garbage. The 1000 KB margin asks for only
        // about 20 bytes back per table, so it tolerates some having been collected earlier.
        manager.LuaState!.DoString("junk = {} for i = 1, 50000 do junk[i] = { i } end junk = nil", "t");
        float before = manager.MemoryKB;
        manager.LuaGC();
        Assert.True(manager.MemoryKB < before - 1000, $"{before} -> {manager.MemoryKB}");
    }

    [Fact]
    public void OnlyTheEditorWatchesTheScriptFolderForLiveReload()
    {
        Directory.CreateDirectory(Util.DataPath + "lua");
        File.WriteAllText(Util.DataPath + "lua/Main.lua", "function Main() end");
        var device = Manager();
        device.InitStart(new List<string>());
        Assert.Null(device.Reloader);
        // The device manager is closed before the platform changes, and Instance is asked for
        // again afterwards, so the two halves do not share a running runtime.
        device.Close();

        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(_home, "Assets");
        // Read only after Application.DataPath is set, and compared as an exact string with
        // WatchPath below.
        string scripts = AppConst.FrameworkRoot + "/Lua";
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end");
        var editor = LuaManager.Instance!;
        editor.InitStart(new List<string>());
        Assert.Equal(scripts, editor.Reloader?.WatchPath);
        editor.Close();
        Assert.Null(editor.Reloader);
    }
}
