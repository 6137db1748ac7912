using System.Text;
using Emberveil.Lua;
using RawLua = KeraLua.Lua;

namespace Emberveil.Fuzzing;

/// <summary>
/// The script runtime's pattern functions against the Lua library's own, on random short subjects and patterns
/// (cheap for both matchers, malformed ones included): every answer and every error text must be the same.
/// </summary>
public sealed class PatternFuzz : IDisposable
{
    const string Show = """
local function bytes(s)
  local t = {}
  for i = 1, #s do
    local b = s:byte(i)
    t[i] = (b < 32 or b > 126) and ('\\' .. b) or string.char(b)
  end
  return table.concat(t)
end
local function show(...)
  local out = {}
  for i = 1, select('#', ...) do
    local v = select(i, ...)
    out[i] = type(v) .. ':' .. (type(v) == 'string' and '"' .. bytes(v) .. '"' or tostring(v))
  end
  return table.concat(out, ' ')
end
""";

    static readonly string[] SubjectPieces = { "a", "b", "ab", " ", "1", "(", ")", "[", "]", "%", ".", "-", "^", "$", "\0", "é", "x y" };
    static readonly string[] PatternPieces =
    {
        "a", "b", ".", "%a", "%d", "%s", "%w", "%p", "%S", "[ab]", "[^a]", "[a-c]", "[%]]", "[]", "[^]", "%", "(", ")", "()",
        "%1", "%2", "%b()", "%b", "%f[%w]", "%f[%W]", "%f", "*", "+", "-", "?", "^", "$", "[", "]", "%%", "%.", "\0", "é",
    };
    static readonly string[] Calls =
    {
        "string.find(S, P)", "string.find(S, P, I)", "string.find(S, P, I, true)", "string.match(S, P)", "string.match(S, P, I)",
        "(S):gsub(P, '<%0>')", "(S):gsub(P, '%1-')", "(S):gsub(P, '%%', 2)", "(S):gsub(P, function(a, b) return b or a end)",
        "(S):gsub(P, { a = 'A', b = false, ab = 1 })", "each(S, P)", "each(S, P, I)",
    };

    LuaScriptState? _runtime;
    RawLua? _library;

    public PatternFuzz() => Targets = [new FuzzTarget("pattern-matcher", NextInput, Check)];

    public IReadOnlyList<FuzzTarget> Targets { get; }

    // made on first use: a script state serves the thread that opened it, and the bench fuzzes on a worker thread
    void Open()
    {
        if (_runtime != null) return;
        _runtime = new LuaScriptState();
        _library = new RawLua();
        _library.OpenLibs();
        const string each = "\nfunction each(s, p, i) local t = {} for a, b in string.gmatch(s, p, i) do t[#t + 1] = tostring(a) .. '|' .. tostring(b) if #t > 20 then break end end return table.concat(t, ',') end\n";
        _runtime.DoString(Show + "\n_G.show = show" + each, "fuzz-setup");
        if (_library.LoadString(Show + "\n_G.show = show" + each, "@fuzz-setup") != KeraLua.LuaStatus.OK || _library.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException("fuzz setup: " + _library.ToString(-1));
    }

    /// <summary>The i-th input: one call of a pattern function on a random subject and pattern, as Lua source.</summary>
    public static string NextInput(Random random, int i)
    {
        string subject = Join(random, SubjectPieces, random.Next(0, 7));
        string pattern = Join(random, PatternPieces, random.Next(0, 6));
        string call = Calls[i % Calls.Length].Replace("S", Quote(subject)).Replace("P", Quote(pattern)).Replace("I", (random.Next(-4, 16)).ToString());
        // never a tail call: a tail-called wrapper leaves no caller for an error's position (the library's C
        // function keeps it), the one way the runtime's errors read otherwise
        return "return show(" + call + ")";
    }

    /// <summary>Throws when the runtime answers otherwise than the library.</summary>
    public void Check(string input)
    {
        string expected = Run(input, out _);
        string actual = RunRuntime(input);
        if (expected != actual)
            throw new InvalidOperationException("pattern answers differ for " + input + "\n  library: " + expected + "\n  runtime: " + actual);
    }

    /// <summary>What the library answers to the body, through pcall and show.</summary>
    public string Run(string body, out bool ok)
    {
        Open();
        var _library = this._library!;
        string code = "return show(pcall(function() " + body + " end))";
        // the same chunk name as the runtime's, so error positions compare too
        ok = _library.LoadString(code, "@fuzz") == KeraLua.LuaStatus.OK && _library.PCall(0, 1, 0) == KeraLua.LuaStatus.OK;
        string answer = _library.ToString(-1) ?? "";
        _library.SetTop(0);
        return answer;
    }

    public string RunRuntime(string body)
    {
        Open();
        return _runtime!.DoString("return show(pcall(function() " + body + " end))", "fuzz")?.FirstOrDefault() as string ?? "(no answer)";
    }

    static string Join(Random random, string[] pieces, int count)
    {
        var text = new StringBuilder();
        for (int i = 0; i < count; i++) text.Append(pieces[random.Next(pieces.Length)]);
        return text.ToString();
    }

    static string Quote(string s)
    {
        var text = new StringBuilder("\"");
        foreach (byte b in Encoding.UTF8.GetBytes(s)) text.Append('\\').Append(b.ToString("000"));
        return text.Append('"').ToString();
    }

    public void Dispose()
    {
        _runtime?.Dispose();
        _library?.Dispose();
    }
}
