using System.Runtime.InteropServices;
using System.Text;
using Emberveil.Engine;

namespace Emberveil.Lua;

/// <summary>
/// The frame profile's names of the script functions the host calls: "Network.OnSocket &lt;Logic/Net.lua:12&gt;",
/// read from the function's own debug record on the host side (no hook runs). A name is made once per function
/// and call road and then found again by the record's source and line.
/// </summary>
internal sealed unsafe class ScriptFunctionNames
{
    const string ProfileCategory = "lua";
    const int FunctionType = 6;
    // a long recording that calls through ever new paths must not grow the table without end
    const int MostNames = 8192;

    readonly record struct Key(string? Owner, string? Label, IntPtr Source, int Line);

    sealed record Entry(byte[] Source, TraceName Name);

    readonly Dictionary<Key, Entry> _names = new();

    /// <summary>
    /// The name of the value at <paramref name="index"/> (left on the stack) as called through
    /// <paramref name="owner"/>.<paramref name="label"/>, either of which may be null; the stack needs one free slot.
    /// </summary>
    public TraceName Name(IntPtr L, int index, string? owner, string? label)
    {
        if (LuaNative.Type(L, index) != FunctionType) return Unnamed(owner, label);
        var info = default(LuaNative.FunctionInfo);
        LuaNative.PushValue(L, index);
        fixed (byte* what = ">S\0"u8) LuaNative.GetInfo(L, what, &info);
        var source = new ReadOnlySpan<byte>((void*)info.Source, (int)info.SourceLength);
        var key = new Key(owner, label, info.Source, info.LineDefined);
        if (_names.TryGetValue(key, out var known) && source.SequenceEqual(known.Source)) return known.Name;
        if (_names.Count >= MostNames) _names.Clear();
        var made = new Entry(source.ToArray(), Make(in info, source, Join(owner, label)));
        _names[key] = made;
        return made.Name;
    }

    static TraceName Make(in LuaNative.FunctionInfo info, ReadOnlySpan<byte> source, string? called)
    {
        byte what = info.What == IntPtr.Zero ? (byte)'C' : *(byte*)info.What;
        if (what == (byte)'C') return new TraceName(called ?? "[C] function", ProfileCategory);
        string file = FileOf(in info, source);
        if (what == (byte)'m') return new TraceName("main chunk <" + file + ">", ProfileCategory, file);
        int line = info.LineDefined;
        return new TraceName((called ?? "function") + " <" + file + ":" + line + ">", ProfileCategory, file, line);
    }

    // "@Logic/Game.lua" is a file, "=runtime" a name as it is; anything else is source text Lua has shortened
    static string FileOf(in LuaNative.FunctionInfo info, ReadOnlySpan<byte> source)
    {
        if (source.Length > 0 && (source[0] == (byte)'@' || source[0] == (byte)'=')) return Encoding.UTF8.GetString(source[1..]);
        fixed (byte* shortSource = info.ShortSource) return Marshal.PtrToStringUTF8((IntPtr)shortSource) ?? "?";
    }

    static string? Join(string? owner, string? label) =>
        owner == null ? label : label == null ? owner : owner + "." + label;

    readonly Dictionary<(string?, string?), TraceName> _unnamed = new();

    TraceName Unnamed(string? owner, string? label)
    {
        if (!_unnamed.TryGetValue((owner, label), out var name))
        {
            if (_unnamed.Count >= MostNames) _unnamed.Clear();
            name = new TraceName(Join(owner, label) ?? "script call", ProfileCategory);
            _unnamed[(owner, label)] = name;
        }
        return name;
    }
}
