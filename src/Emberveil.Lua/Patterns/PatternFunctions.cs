using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;
using static Emberveil.Lua.PatternArguments;

namespace Emberveil.Lua;

/// <summary>
/// The native halves of string.find, match, gmatch and gsub, over <see cref="PatternMatcher"/>. The runtime prelude
/// wraps them: each answers its results, or false and a message for the prelude
/// to raise (a native function here never raises a Lua error). gmatch and gsub with a function or table replacement
/// loop in Lua, so the replacement runs under the watchdog like any script; <see cref="Scan"/> is their step.
/// </summary>
internal sealed unsafe class PatternFunctions
{
    // a plain search reads at most about this many bytes between two questions to the watchdog
    const long PlainSearchWindowBytes = 1 << 22;

    [DllImport("lua54", EntryPoint = "lua_pushvalue"), SuppressGCTransition]
    static extern void PushValue(IntPtr L, int index);

    [DllImport("lua54", EntryPoint = "lua_pushnil"), SuppressGCTransition]
    static extern void PushNil(IntPtr L);

    [DllImport("lua54", EntryPoint = "lua_checkstack")]
    static extern int CheckStack(IntPtr L, int n);

    readonly PatternMatcher _matcher;
    readonly ScriptMemoryBudget _budget;
    readonly PatternOutput _output = new();

    public PatternFunctions(Func<string?> overdue, ScriptMemoryBudget budget)
    {
        _matcher = new PatternMatcher(overdue);
        _budget = budget;
        Find = L => Answer(L, 0);
        Match = L => Answer(L, 1);
        GMatch = L => Answer(L, 2);
        Scan = L => Answer(L, 3);
        GSub = L => Answer(L, 4);
    }

    public LuaFunction Find { get; }
    public LuaFunction Match { get; }
    /// <summary>Checks gmatch's arguments; answers the subject, the pattern and the 0-based start.</summary>
    public LuaFunction GMatch { get; }
    /// <summary>Arguments: subject, pattern, 0-based start, end of the last match (or -1), gsub's anchoring, only the first capture (a table replacement's key);
    /// answers the next match's start and end (0-based) and its captures, or nothing.</summary>
    public LuaFunction Scan { get; }
    /// <summary>The whole of gsub for a string replacement; for a function or table: true, subject, pattern,
    /// replacement, most replacements and whether anchored, for the prelude's loop.</summary>
    public LuaFunction GSub { get; }

    int Answer(IntPtr L, int which)
    {
        try
        {
            return which switch
            {
                0 => FindOrMatch(L, true),
                1 => FindOrMatch(L, false),
                2 => CheckGMatch(L),
                3 => ScanFrom(L),
                _ => Substitute(L),
            };
        }
        catch (PatternFailure failure) { return Failed(L, failure.Message); }
        catch (Exception e) { return Failed(L, "pattern matching failed: " + e.Message); }
        finally { _output.Release(); }
    }

    // false and the message: the prelude raises it where the script called
    static int Failed(IntPtr L, string message)
    {
        LuaNative.PushBoolean(L, 0);
        var bytes = System.Text.Encoding.UTF8.GetBytes(message);
        fixed (byte* b = bytes) PushLString(L, b, (nuint)bytes.Length);
        return 2;
    }

    static long Relative(long pos, long length) =>
        pos > 0 ? pos : pos == 0 || pos < -length ? 1 : length + pos + 1;

    int FindOrMatch(IntPtr L, bool find)
    {
        string name = find ? "find" : "match";
        byte* s = PatternArguments.String(L, 1, name, out long ls);
        byte* p = PatternArguments.String(L, 2, name, out long lp);
        long init = Relative(PatternArguments.OptionalInteger(L, 3, 1, name), ls) - 1;
        if ((ulong)init > (ulong)ls)
        {
            PushNil(L);
            return 1;
        }
        if (find && (LuaNative.ToBoolean(L, 4) != 0 || NoSpecials(p, lp)))
        {
            long at = PlainFind(s + init, ls - init, p, lp);
            if (at < 0)
            {
                PushNil(L);
                return 1;
            }
            LuaNative.PushInteger(L, init + at + 1);
            LuaNative.PushInteger(L, init + at + lp);
            return 2;
        }
        byte* s1 = s + init;
        bool anchor = lp > 0 && *p == '^';
        if (anchor) { p++; lp--; }
        _matcher.Prepare(s, ls, p, lp);
        do
        {
            byte* res = _matcher.MatchAt(s1, p);
            if (res != null)
            {
                if (!find) return PushCaptures(L, s1, res);
                LuaNative.PushInteger(L, s1 - s + 1);
                LuaNative.PushInteger(L, res - s);
                return PushCaptures(L, null, null) + 2;
            }
            _matcher.Step();
        } while (s1++ < s + ls && !anchor);
        PushNil(L);
        return 1;
    }

    int CheckGMatch(IntPtr L)
    {
        PatternArguments.String(L, 1, "gmatch", out long ls);
        PatternArguments.String(L, 2, "gmatch", out _);
        long init = Relative(PatternArguments.OptionalInteger(L, 3, 1, "gmatch"), ls) - 1;
        if ((ulong)init > (ulong)ls) init = ls + 1;
        PushValue(L, 1);
        PushValue(L, 2);
        LuaNative.PushInteger(L, init);
        return 3;
    }

    int ScanFrom(IntPtr L)
    {
        byte* s = PatternArguments.String(L, 1, "gmatch", out long ls);
        byte* p = PatternArguments.String(L, 2, "gmatch", out long lp);
        long from = LuaNative.ToInteger(L, 3), last = LuaNative.ToInteger(L, 4);
        bool anchor = LuaNative.ToBoolean(L, 5) != 0 && lp > 0 && *p == '^';
        bool firstOnly = LuaNative.ToBoolean(L, 6) != 0;
        if (anchor) { p++; lp--; }
        _matcher.Prepare(s, ls, p, lp);
        for (byte* src = s + from; src <= s + ls; src++)
        {
            byte* e = _matcher.MatchAt(src, p);
            if (e != null && e - s != last)
            {
                LuaNative.PushInteger(L, src - s);
                LuaNative.PushInteger(L, e - s);
                return PushCaptures(L, src, e, firstOnly) + 2;
            }
            if (anchor) break;
            _matcher.Step();
        }
        return 0;
    }

    int Substitute(IntPtr L)
    {
        byte* src = PatternArguments.String(L, 1, "gsub", out long srcl);
        byte* p = PatternArguments.String(L, 2, "gsub", out long lp);
        var tr = (LuaType)LuaNative.Type(L, 3);
        long maxS = PatternArguments.OptionalInteger(L, 4, srcl + 1, "gsub");
        if (tr is not (LuaType.Number or LuaType.String or LuaType.Function or LuaType.Table))
            throw PatternArguments.TypeError(L, 3, "string/function/table", "gsub");
        bool anchor = lp > 0 && *p == '^';
        if (tr is LuaType.Function or LuaType.Table)
        {
            LuaNative.PushBoolean(L, 1);
            PushValue(L, 1);
            PushValue(L, 2);
            PushValue(L, 3);
            LuaNative.PushInteger(L, maxS);
            LuaNative.PushBoolean(L, anchor ? 1 : 0);
            return 6;
        }
        nuint replLength;
        byte* repl = PatternArguments.ToLString(L, 3, &replLength);
        if (anchor) { p++; lp--; }
        byte* end = src + srcl;
        byte* lastMatch = null;
        long n = 0;
        bool changed = false;
        _output.Start(_budget);
        _matcher.Prepare(src, srcl, p, lp);
        while (n < maxS)
        {
            byte* e = _matcher.MatchAt(src, p);
            if (e != null && e != lastMatch)
            {
                n++;
                AddReplacement(repl, (long)replLength, src, e);
                changed = true;
                src = lastMatch = e;
            }
            else if (src < end) _output.Add(src++, 1);
            else break;
            if (anchor) break;
            _matcher.Step();
        }
        if (!changed) PushValue(L, 1);
        else
        {
            _output.Add(src, end - src);
            _budget.BeginHostPush();
            try { _output.Push(L); }
            finally { _budget.EndHostPush(); }
        }
        LuaNative.PushInteger(L, n);
        return 2;
    }

    void AddReplacement(byte* news, long l, byte* s, byte* e)
    {
        byte* stop = news + l;
        while (news < stop)
        {
            int at = new ReadOnlySpan<byte>(news, (int)(stop - news)).IndexOf((byte)'%');
            if (at < 0) break;
            _output.Add(news, at);
            byte* p = news + at + 1;
            if (*p == '%') _output.Add(p, 1);
            else if (*p == '0') _output.Add(s, e - s);
            else if (CharClasses.IsDigit(*p))
            {
                long len = _matcher.Capture(*p - '1', s, e, out byte* cap, out long position);
                if (len == PatternMatcher.Position) _output.AddText(position.ToString(CultureInfo.InvariantCulture));
                else _output.Add(cap, len);
            }
            else throw new PatternFailure("invalid use of '%' in replacement string");
            news = p + 1;
        }
        _output.Add(news, stop - news);
    }

    int PushCaptures(IntPtr L, byte* s, byte* e, bool firstOnly = false)
    {
        int levels = firstOnly || (_matcher.Level == 0 && s != null) ? 1 : _matcher.Level;
        if (CheckStack(L, levels + 3) == 0) throw new PatternFailure("stack overflow (too many captures)");
        for (int i = 0; i < levels; i++)
        {
            long len = _matcher.Capture(i, s, e, out byte* start, out long position);
            if (len == PatternMatcher.Position) LuaNative.PushInteger(L, position);
            else PushLString(L, start, (nuint)len);
        }
        return levels;
    }

    static bool NoSpecials(byte* p, long lp)
    {
        var pattern = new ReadOnlySpan<byte>(p, (int)lp);
        return pattern.IndexOfAny("^$*+?.([%-"u8) < 0;
    }

    /// <summary>The offset of the first <paramref name="p"/> in <paramref name="s"/>, or -1; in windows, each one
    /// counted as matcher steps, since a long needle over a long subject can take as long as a backtracking pattern.</summary>
    long PlainFind(byte* s, long ls, byte* p, long lp)
    {
        if (lp == 0) return 0;
        if (lp > ls) return -1;
        var needle = new ReadOnlySpan<byte>(p, (int)lp);
        long starts = ls - lp + 1;
        long window = Math.Max(1, PlainSearchWindowBytes / lp);
        for (long first = 0; first < starts; first += window)
        {
            long count = Math.Min(window, starts - first);
            int at = new ReadOnlySpan<byte>(s + first, (int)(count + lp - 1)).IndexOf(needle);
            if (at >= 0) return first + at;
            _matcher.Step(1 << 14);
        }
        return -1;
    }
}
