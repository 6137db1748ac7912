using System.Text;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The editor runs a project whose scripts attack the host one case per frame: each case must end in a script
/// error naming why, and the player must go on to the next frame and stop normally.
/// </summary>
public class HostileScriptTests
{
    // name, script, what its error must say
    static readonly (string Name, string Script, string Error)[] Cases =
    {
        ("registry walk", "for k in pairs(debug.getregistry()) do end", "getregistry"),
        ("upvalue walk", "local n, v = debug.getupvalue(require, 1) v.loadlib('x', 'y')", "getupvalue"),
        ("interop import", "luanet.load_assembly('System.Diagnostics.Process')", "luanet"),
        ("process start", "os.execute('touch ' .. OUTSIDE)", "execute"),
        ("pipe", "io.popen('touch ' .. OUTSIDE)", "popen"),
        ("loadfile of a crafted chunk", "assert(loadfile('Hostile/Crafted'))()", "binary chunk"),
        ("dofile of a crafted chunk", "dofile('Hostile/Crafted.lua')", "binary chunk"),
        ("require of a crafted chunk", "require('Hostile.Crafted')", "binary chunk"),
        ("write outside the data folder", "assert(io.open(OUTSIDE, 'w')):write('changed')", "outside the data folder"),
        ("remove outside the data folder", "assert(os.remove(OUTSIDE))", "outside the data folder"),
        ("endless loop", "while true do end", "ran longer than 2 s"),
        ("memory bomb", "local t = {} for i = 1, 1e9 do t[i] = { i } end", "memory limit of 32 MiB"),
    };

    [Fact]
    public void EveryHostileScriptEndsInAScriptErrorAndThePlayerGoesOn()
    {
        string temp = Path.Combine(Path.GetTempPath(), "ev-hostile-" + Guid.NewGuid().ToString("N"));
        try
        {
            string project = Path.Combine(temp, "project");
            CopyFolder(Path.Combine(Checkout.ContentRoot, "Assets"), Path.Combine(project, "Assets"));
            string lua = Path.Combine(project, "Assets", "Emberveil", "Lua");
            string outside = Path.Combine(temp, "outside.txt");
            File.WriteAllText(outside, "untouched");
            Directory.CreateDirectory(Path.Combine(lua, "Hostile"));
            File.WriteAllBytes(Path.Combine(lua, "Hostile", "Crafted.lua"), Encoding.ASCII.GetBytes("\x1bLua\x54\0\x19\x93\r\n\x1a\n\x04\x08\x08garbage"));
            File.AppendAllText(Path.Combine(lua, "Main.lua"), Runner(outside));

            string summary = Path.Combine(temp, "summary.json");
            var run = PlayerRun.Run(new[]
            {
                "--headless", "--editor", "--project-dir", project, "--data-dir", Path.Combine(temp, "data"),
                "--no-dev-services", "--frames", "90", "--summary", summary,
                "--set", "ScriptCallTimeLimitSeconds=2", "--set", "ScriptMemoryLimitMiB=32",
            }, summary);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(run.MainRan, run.ToString());
            // the player's output and error streams arrive apart, so each error is matched by what it says, not
            // by where it lands: every case ran, and each kind of error was reported once per case that expects it
            var reported = run.Output.Split('\n').Where(l => l.Contains("LuaException")).ToArray();
            foreach (var (name, _, _) in Cases) Assert.True(run.Output.Contains("hostile case: " + name), name + " never ran\n" + run);
            foreach (var group in Cases.GroupBy(c => c.Error))
                Assert.True(reported.Count(l => l.Contains(group.Key)) >= group.Count(), group.Key + "\n" + run);
            Assert.True(reported.Length >= Cases.Length, run.ToString());
            Assert.DoesNotContain("not refused", run.Output);
            Assert.Contains("hostile scripts done", run.Output);
            Assert.Equal("untouched", File.ReadAllText(outside));
        }
        finally { Directory.Delete(temp, true); }
    }

    // one case per frame: each beat is its own call from the host, so a stopped case cannot take the next along
    static string Runner(string outside)
    {
        var text = new StringBuilder("\nOUTSIDE = ").Append(LuaString(outside)).Append("\nlocal hostile = {\n");
        foreach (var (name, script, _) in Cases)
            text.Append("  { ").Append(LuaString(name)).Append(", function() ").Append(script).Append(" end },\n");
        text.Append("""
}
local step = 0
UpdateBeat:Add(function()
  step = step + 1
  local case = hostile[step]
  if not case then
    if step == #hostile + 1 then print("hostile scripts done") end
    return
  end
  print("hostile case: " .. case[1])
  case[2]()
  print("hostile case not refused: " .. case[1])
end)

""");
        return text.ToString();
    }

    static string LuaString(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
