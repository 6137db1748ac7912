/*
 * Checks what ReloadFile does to a module that already runs. The tests write Logic/Game.lua into a
 * temporary folder on the search path, load it with DoFile, mostly overwrite it, and reload it. A
 * successful reload returns true and brings the new functions into the existing table; a failed
 * one returns false, reports an error and leaves the old table and functions in use.
 */
namespace Emberveil.Lua.Tests;

/// <summary>The live reload: a module runs again in place, by the rule script authors rely on.</summary>
public class ReloadTests : ScriptStateTest
{
    readonly string _folder = Directory.CreateTempSubdirectory("lua-reload-").FullName;

    /// <summary>
    /// Field initializers run before the base constructor, which creates Lua, so both the folder
    /// and the state exist here.
    /// </summary>
    public ReloadTests() => Lua.Loader.AddSearchPath(_folder);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    void Write(string text)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Logic"));
        File.WriteAllText(Path.Combine(_folder, "Logic", "Game.lua"), text);
    }

    /// <summary>
    /// Press and Count share the locals presses and lines, and Press also calls the local function
    /// word. Its result joins word and count, so one string shows both whether the code is new and
    /// whether the locals were kept.
    /// </summary>
    const string Version1 = """
        Game = {}
        local presses, lines = 0, {}
        local function word() return "one" end
        function Game.Press() presses = presses + 1 lines[#lines + 1] = word() .. presses return lines[#lines] end
        function Game.Count() return #lines end
        """;

    const string Version2 = """
        Game = {}
        local presses, lines = 0, {}
        local function word() return "two" end
        function Game.Press() presses = presses + 1 lines[#lines + 1] = word() .. presses return lines[#lines] end
        function Game.Count() return #lines end
        function Game.Added() return "new" end
        """;

    [Fact]
    public void ATableKeepsItsIdentityAndDataTakesTheNewFunctionsAndKeepsTheLocals()
    {
        Write(Version1);
        Lua.DoFile("Logic/Game");
        // Leaves presses at 2 with two lines stored, and keeps the old table and the old Press
        // under other names for comparison.
        Lua.DoString("kept = Game Game.data = 42 Game.Press() Game.Press() early = Game.Press", "t");
        Write(Version2);

        Assert.True(Lua.ReloadFile("Logic.Game"));

        Assert.Equal(true, Eval("kept == Game"));
        Assert.Equal(42L, Eval("Game.data"));
        // The new word comes with the kept count: 2 + 1 gives two3. Fresh locals would give two1,
        // and Count would then return 1.
        Assert.Equal("two3", Eval("Game.Press()"));
        Assert.Equal(3L, Eval("Game.Count()"));
        Assert.Equal("new", Eval("Game.Added()"));
        // a function held from before keeps its old code, over the same locals
        Assert.Equal("one4", Eval("early()"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ATableTheFileExtendsInPlaceTakesTheNewFunctionsToo()
    {
        Write("Game = Game or {} local n = 0 function Game.Next() n = n + 1 return n end");
        Lua.DoFile("Logic/Game");
        Lua.DoString("Game.Next() Game.Next()", "t");
        // This form reuses the live table instead of making a new one. Two calls left n at 2, so
        // the new step gives 2 + 10 = 12; a fresh n would give 10.
        Write("Game = Game or {} local n = 0 function Game.Next() n = n + 10 return n end");
        Assert.True(Lua.ReloadFile("Logic/Game"));
        Assert.Equal(12L, Eval("Game.Next()"));
    }

    [Fact]
    public void ASyntaxErrorIsReportedWithFileAndLineAndTheOldCodeGoesOn()
    {
        Write(Version1);
        Lua.DoFile("Logic/Game");
        Write("Game = {}\nfunction Game.Press() return 'broken'\n");

        Assert.False(Lua.ReloadFile("Logic.Game"));

        Assert.Contains(Errors, e => e.Contains("Logic/Game.lua:3:") && e.Contains("'end' expected"));
        Assert.Equal("one1", Eval("Game.Press()"));
    }

    [Fact]
    public void AFileThatFailsWhileRunningLeavesTheOldTablesAndFunctions()
    {
        Write(Version1);
        Lua.DoFile("Logic/Game");
        Lua.DoString("kept = Game", "t");
        Write("Game = {}\nfunction Game.Press() return 'half' end\nerror('stop here')\n");

        Assert.False(Lua.ReloadFile("Logic.Game"));

        Assert.Contains(Errors, e => e.Contains("Logic/Game.lua:3: stop here"));
        Assert.Equal(true, Eval("kept == Game"));
        Assert.Equal("one1", Eval("Game.Press()"));
    }

    [Fact]
    public void AMissingModuleIsReported()
    {
        Write(Version1);
        Lua.DoFile("Logic/Game");
        Assert.False(Lua.ReloadFile("Logic/Missing"));
        Assert.Contains(Errors, e => e.StartsWith("cannot open Logic/Missing"));
    }

    [Fact]
    public void ASavedFileThatLoopsForEverIsStoppedAndTheOldCodeGoesOn()
    {
        // The limit has to cover the run of the module inside ReloadFile as well, or the loop
        // below would never return.
        Lua.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        Write(Version1);
        Lua.DoFile("Logic/Game");
        Write("Game = {}\nfunction Game.Press() return 'stuck' end\nwhile true do end\n");

        Assert.False(Lua.ReloadFile("Logic.Game"));

        Assert.NotEmpty(Errors);
        Assert.Equal("one1", Eval("Game.Press()"));
    }

    [Fact]
    public void TheReloadWorksInsideTheSealedState()
    {
        // the scripts have no upvalue access; the reload step kept its own
        Assert.Equal(true, Eval("debug.getupvalue == nil and debug.upvaluejoin == nil"));
        Write(Version1);
        Lua.DoFile("Logic/Game");
        Lua.DoString("Game.Press()", "t");
        Write(Version2);
        Assert.True(Lua.ReloadFile("Logic/Game"));
        Assert.Equal("two2", Eval("Game.Press()"));
    }
}
