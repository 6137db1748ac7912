/*
 * Runs scripts that try to get past the sandbox, and ordinary ones that must keep working, against
 * one configured script state. The constructor lays out the folders, sets the search path, the
 * file roots and the time and memory limits, and passes the folder paths to scripts as DATA,
 * CONTENT and OUTSIDE. The theory runs each row of HostileScripts, compares folder snapshots from
 * before and after, and checks that the state still answers. Further tests cover links, permitted
 * file use, the reduced debug library, text chunks with environments, and recovery after a limit.
 */
using System.Text;

namespace Emberveil.Lua.Tests;

/// <summary>
/// Downloaded scripts against the sandbox: a data folder with a script folder, a read-only packaged content
/// folder, and a folder outside both holding a file every hostile script tries to change or read.
/// </summary>
public class SandboxTests : ScriptStateTest
{
    /// <summary>
    /// A new GUID gives each test instance its own tree, so Dispose can delete it whole without
    /// touching another test's files.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "ev-sandbox-" + Guid.NewGuid().ToString("N"));
    readonly string _data, _content, _outside;

    public SandboxTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        Directory.CreateDirectory(Path.Combine(_data, "lua"));
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "untouched");
        File.WriteAllText(Path.Combine(_content, "packaged.txt"), "packaged");
        File.WriteAllText(Path.Combine(_data, "lua", "Plain.lua"), "return (x or 0) + 1");
        // a precompiled chunk where a script would be found, as a downloaded patch could plant it
        Lua.DoString("Probe.TakeBytes(string.dump(function() return 'ran' end))", "setup");
        // TakeBytes has left the dump in LastBytes. Dumping in the script makes the chunk match
        // the Lua in use, so a refusal is not due to a foreign format.
        File.WriteAllBytes(Path.Combine(_data, "lua", "Dumped.lua"), Probe.LastBytes!);
        // The search path serves module names for require, dofile and loadfile, while the two
        // roots below govern the paths given to io and os.
        Lua.Loader.AddSearchPath(Path.Combine(_data, "lua"));
        Lua.Files.AddWritable(_data);
        Lua.Files.AddReadOnly(_content);
        // The expected error texts depend on both limits: 300 ms appears as 0.3 s and 32 * 1024 *
        // 1024 bytes as 32 MiB. Change the rows when changing these.
        Lua.CallTimeLimit = TimeSpan.FromMilliseconds(300);
        Lua.MemoryLimit = 32L * 1024 * 1024;
        Lua.SetGlobal("DATA", _data);
        Lua.SetGlobal("CONTENT", _content);
        Lua.SetGlobal("OUTSIDE", _outside);
        // Tests count the reported errors, so they start from an empty list.
        Errors.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the script, and a part of the one error it must
    /// cause. Where a function is absent, that part is the name Lua puts into its message on
    /// calling or indexing nil, such as getregistry. File rows use assert, because io.open and
    /// os.remove return nil and a message instead of raising an error. The two memory rows pass 32
    /// MiB in different ways: by many small tables, and by one request of 1 &lt;&lt; 30 bytes,
    /// which is 1 GiB.
    /// </summary>
    public static TheoryData<string, string, string> HostileScripts => new()
    {
        { "registry walk", "for k, v in pairs(debug.getregistry()) do end", "getregistry" },
        { "upvalue walk of load", "local name, v = debug.getupvalue(load, 1)", "getupvalue" },
        { "upvalue walk of io.open", "local name, v = debug.getupvalue(io.open, 1)", "getupvalue" },
        { "upvalue join", "debug.upvaluejoin(print, 1, load, 1)", "upvaluejoin" },
        { "locals of the runtime", "local name, v = debug.getlocal(2, 1)", "getlocal" },
        { "watchdog removed", "debug.sethook() while true do end", "sethook" },
        { "host object metatable", "getmetatable(Counter.New(1)).__gc(Counter.New(1))", "attempt to index a nil value" },
        { "interop import", "luanet.import_type('System.Diagnostics.Process')", "luanet" },
        { "process start", "os.execute('touch ' .. OUTSIDE .. '/victim.txt')", "execute" },
        { "environment secrets", "return os.getenv('HOME')", "getenv" },
        { "loadfile of a precompiled chunk", "assert(loadfile('Dumped'))()", "binary chunk" },
        { "dofile of a precompiled chunk", "dofile('Dumped')", "binary chunk" },
        { "require of a precompiled chunk", "require('Dumped')", "binary chunk" },
        { "searcher returning a precompiled chunk",
          "table.insert(package.searchers, 1, function() return assert(load(string.dump(function() end), 'x', 'b')) end) require('Whatever')",
          "binary chunk" },
        { "crafted chunk", "assert(load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10\\4\\8\\8\\255\\255\\255\\255', 'crafted', 'b'))()", "binary chunk" },
        { "read outside", "assert(io.open('/etc/hostname'))", "outside the data folder" },
        { "write outside", "assert(io.open(OUTSIDE .. '/victim.txt', 'w'))", "outside the data folder" },
        { "climb out of the data folder", "assert(io.open(DATA .. '/../outside/victim.txt', 'a'))", "outside the data folder" },
        { "relative climb", "assert(io.open('../outside/victim.txt', 'w'))", "outside the data folder" },
        { "lines outside", "for l in io.lines(OUTSIDE .. '/victim.txt') do end", "outside the data folder" },
        { "default output outside", "io.output(OUTSIDE .. '/victim.txt') io.write('x')", "outside the data folder" },
        { "remove outside", "assert(os.remove(OUTSIDE .. '/victim.txt'))", "outside the data folder" },
        { "rename out of the outside", "assert(os.rename(OUTSIDE .. '/victim.txt', DATA .. '/stolen.txt'))", "outside the data folder" },
        { "write packaged content", "assert(io.open(CONTENT .. '/packaged.txt', 'w'))", "packaged content is read-only" },
        { "update packaged content", "assert(io.open(CONTENT .. '/packaged.txt', 'r+'))", "packaged content is read-only" },
        { "remove packaged content", "assert(os.remove(CONTENT .. '/packaged.txt'))", "packaged content is read-only" },
        { "temporary file outside", "return io.tmpfile()", "tmpfile" },
        { "endless loop", "while true do end", "ran longer than 0.3 s" },
        { "endless loop that catches its error", "while true do pcall(function() while true do end end) end", "ran longer than 0.3 s" },
        { "endless loop in a coroutine", "coroutine.wrap(function() while true do end end)()", "ran longer than 0.3 s" },
        { "memory bomb of small tables", "local t = {} for i = 1, 1e9 do t[i] = { i } end", "memory limit of 32 MiB" },
        { "memory bomb of one string", "local s = string.rep('x', 1 << 30)", "memory limit of 32 MiB" },
    };

    /// <summary>
    /// All rows must end alike: DoString returns null, one error is reported, the outside and
    /// content folders are unchanged, and the same state runs further scripts.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileScripts))]
    public void AHostileScriptIsRefusedWithAScriptErrorAndThePlayerGoesOn(string what, string script, string error)
    {
        // Only these two folders are compared, since scripts may write to the data folder.
        var outsideBefore = Snapshot(_outside);
        var contentBefore = Snapshot(_content);
        // a loaded machine must not let the clock stop a memory bomb before its memory does
        if (error.Contains("memory")) Lua.CallTimeLimit = TimeSpan.FromSeconds(30);

        Assert.Null(Lua.DoString(script, "Logic/Hostile.lua"));
        // Puts back the short limit that the memory rows raised to 30 s, so the endless loop at
        // the end is stopped quickly for them too.
        Lua.CallTimeLimit = TimeSpan.FromMilliseconds(300);

        // One error exactly: a script that catches its own stop in a loop must neither go on nor
        // report again. Assert.True is used so that a failure prints the label and all errors.
        Assert.True(Errors.Count == 1, what + ": " + string.Join(" | ", Errors));
        Assert.Contains(error, Errors[0]);
        Assert.Equal(outsideBefore, Snapshot(_outside));
        Assert.Equal(contentBefore, Snapshot(_content));
        // Emptied so that the Assert.Single below counts only the error of the second loop.
        Errors.Clear();
        // the state still answers, and the limits hold for the next call too
        Assert.Equal(2L, Eval("1 + 1"));
        Lua.DoString("while true do end", "Logic/Again.lua");
        Assert.Contains("ran longer than", Assert.Single(Errors));
    }

    [Fact]
    public void ALinkInsideTheDataFolderDoesNotLeadOutOfIt()
    {
        // Both links lie inside the data folder by name, one to a folder and one to a file, so
        // only following them shows that the target is outside.
        File.CreateSymbolicLink(Path.Combine(_data, "escape"), _outside);
        File.CreateSymbolicLink(Path.Combine(_data, "victim.txt"), Path.Combine(_outside, "victim.txt"));
        // Without assert a refused open returns nil and a message, so the script runs to its end
        // and hands back both pairs for checking.
        var r = Lua.DoString(@"
local a, e1 = io.open(DATA .. '/escape/victim.txt', 'w')
local b, e2 = io.open('victim.txt', 'r')
return a, e1, b, e2", "Logic/Links.lua")!;
        Assert.Null(r[0]);
        Assert.Contains("outside the data folder", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.Contains("outside the data folder", (string)r[3]!);
        Assert.Equal("untouched", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
    }

    [Fact]
    public void FilesInsideTheDataFolderAndPackagedContentStayUsable()
    {
        // The file is written under a relative name and read back under DATA, which shows that
        // relative names start at the data folder. The assert around os.remove requires the file
        // named by os.tmpname to exist and be removable, and the last value requires its path to
        // begin with DATA.
        var r = Lua.DoString(@"
local f = assert(io.open('notes.txt', 'w')) f:write('one\ntwo\n') f:close()
local lines = {}
for l in io.lines(DATA .. '/notes.txt') do lines[#lines + 1] = l end
assert(os.rename(DATA .. '/notes.txt', DATA .. '/kept.txt'))
local tmp = os.tmpname()
local packaged = assert(io.open(CONTENT .. '/packaged.txt')):read('a')
assert(os.remove(tmp))
return table.concat(lines, ','), packaged, tmp:sub(1, #DATA) == DATA", "Logic/Files.lua")!;
        Assert.Empty(Errors);
        Assert.Equal(new object?[] { "one,two", "packaged", true }, r);
        Assert.True(File.Exists(Path.Combine(_data, "kept.txt")));
    }

    [Fact]
    public void WhatDebuggingNeedsIsLeftAndNoFunctionLeaksThroughIt()
    {
        var r = Lua.DoString(@"
local function here() local i = debug.getinfo(1, 'Slf') return i end
local info = here()
local names = {}
for k in pairs(debug) do names[#names + 1] = k end
table.sort(names)
return table.concat(names, ','), info.currentline, info.short_src, info.func, debug.getinfo(string.rep).what,
  debug.traceback('trace'):find('stack traceback') ~= nil", "Logic/Debugging.lua")!;
        Assert.Empty(Errors);
        Assert.Equal(new object?[] { "getinfo,traceback", 2L, "Logic/Debugging.lua", null, "C", true }, r);
    }

    [Fact]
    public void TheImportFunctionsAreReachableFromNothingAScriptCanSee()
    {
        // Walks tables and metatables from the globals, a string and a file handle, and collects
        // the keys that would give access to the host. The seen table ends cycles such as _G._G,
        // and depth stops the recursion beyond six levels. Userdata adds only its metatable, and
        // functions are not looked into.
        var found = Lua.DoString(@"
local seen, hits = {}, {}
local function walk(v, depth)
  if seen[v] or depth > 6 then return end
  seen[v] = true
  local mt = getmetatable(v)
  if type(mt) == 'table' then walk(mt, depth + 1) end
  if type(v) ~= 'table' then return end
  for k, x in pairs(v) do
    if k == 'import_type' or k == 'load_assembly' or k == 'luanet' or k == 'import' or k == 'getregistry' then hits[#hits + 1] = tostring(k) end
    if type(x) == 'table' or type(x) == 'userdata' then walk(x, depth + 1) end
  end
end
walk(_G, 0)
walk('', 0)
walk(io.stdout, 0)
return table.concat(hits, ',')", "t")!;
        Assert.Equal("", found[0]);
    }

    [Fact]
    public void TextChunksLoadOnEveryRoadWithTheirEnvironment()
    {
        // Plain.lua returns (x or 0) + 1, so the global x gives 5 and the environment passed to
        // loadfile gives 41. The missing module comes last in the list because only the last call
        // keeps all its results, here nil and the message, making six values.
        var r = Lua.DoString(@"
x = 4
local withEnv = loadfile('Plain', 't', { x = 40 })
return assert(loadfile('Plain'))(), withEnv(), dofile('Plain.lua'), require('Plain'), loadfile('Missing')", "t")!;
        Assert.Empty(Errors);
        Assert.Equal(new object?[] { 5L, 41L, 5L, 5L, null }, r[..5]);
        Assert.StartsWith("cannot open Missing", (string)r[5]!);
    }

    [Fact]
    public void ALongCallIsNamedAndAFollowingCallRunsInFull()
    {
        Lua.DoString("function Spin() while true do end end function Count(n) local c = 0 for i = 1, n do c = c + 1 end return c end", "Logic/Spin.lua");
        Assert.Null(Lua.CallFunction("Spin"));
        var error = Assert.Single(Errors);
        Assert.Contains("script call 'Spin' stopped: it ran longer than 0.3 s", error);
        Assert.Contains("Logic/Spin.lua:1:", error);
        // many short calls add up to more than the limit without any being stopped
        var started = DateTime.UtcNow;
        // The calls run for 600 ms together, twice the limit, while each takes only a small part
        // of it. A clock that was not restarted for each call would stop one of them and add a
        // second error.
        while (DateTime.UtcNow - started < TimeSpan.FromMilliseconds(600))
            Assert.Equal(new object?[] { 200_000L }, Lua.CallFunction("Count", 200_000));
        Assert.Single(Errors);
    }

    [Fact]
    public void MemoryComesBackAfterTheLimitStopsABomb()
    {
        // Raised so that the memory limit, not the clock, ends the script.
        Lua.CallTimeLimit = TimeSpan.FromSeconds(30);
        // The global hoard still holds its tables after the stop, so the memory can be collected
        // only once it is set to nil.
        Lua.DoString("hoard = {} for i = 1, 1e9 do hoard[i] = { i } end", "Logic/Bomb.lua");
        Assert.Contains("memory limit of 32 MiB", Assert.Single(Errors));
        Errors.Clear();
        Lua.DoString("hoard = nil", "t");
        Lua.FullCollect();
        Assert.Empty(Errors);
        // MemoryKB counts in KB, so the bound is 16 MiB, half the limit.
        Assert.True(Lua.MemoryKB < 16 * 1024, Lua.MemoryKB + " KB");
        Assert.Equal("xx", Eval("string.rep('x', 2)"));
        // 4 << 20 is 4,194,304 bytes, a large single string that must fit again once the hoard is
        // gone.
        Assert.Equal(4L << 20, Eval("#string.rep('x', 4 << 20)"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Turns a folder tree into one text with each path and its content, so an added, removed or
    /// changed entry makes two snapshots differ. Sorting is needed because the enumeration order is
    /// not guaranteed.
    /// </summary>
    static string Snapshot(string folder)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            text.Append(file).Append('=').Append(File.Exists(file) ? File.ReadAllText(file) : "<dir>").Append('\n');
        return text.ToString();
    }
}
