using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// The string library's argument checks for the pattern functions, with the library's own texts ("bad argument #2
/// to 'find' (string expected, got nil)"), named the way the script called the function. Nothing here raises a Lua
/// error: a bad argument throws a <see cref="PatternFailure"/> the entry turns into an answer.
/// </summary>
internal static unsafe class PatternArguments
{
    const string Library = "lua54";

    [DllImport(Library, EntryPoint = "lua_tolstring")]
    public static extern byte* ToLString(IntPtr L, int index, nuint* length);

    [DllImport(Library, EntryPoint = "lua_pushlstring")]
    public static extern IntPtr PushLString(IntPtr L, byte* s, nuint length);

    [DllImport(Library, EntryPoint = "lua_getstack")]
    static extern int GetStack(IntPtr L, int level, byte* frame);

    [DllImport(Library, EntryPoint = "lua_getinfo")]
    static extern int GetInfo(IntPtr L, byte* what, byte* frame);

    static int GetInfo(IntPtr L, ReadOnlySpan<byte> what, byte* frame)
    {
        // a C string: the literal's bytes and a zero
        Span<byte> text = stackalloc byte[what.Length + 1];
        what.CopyTo(text);
        fixed (byte* w = text) return GetInfo(L, w, frame);
    }

    [DllImport(Library, EntryPoint = "lua_isnumber"), SuppressGCTransition]
    static extern int IsNumber(IntPtr L, int index);

    /// <summary>A string argument (a number becomes one, in place, as the library does).</summary>
    public static byte* String(IntPtr L, int arg, string function, out long length)
    {
        nuint len;
        byte* s = ToLString(L, arg, &len);
        if (s == null) throw TypeError(L, arg, "string", function);
        length = (long)len;
        return s;
    }

    public static long OptionalInteger(IntPtr L, int arg, long otherwise, string function)
    {
        if (LuaNative.Type(L, arg) <= (int)LuaType.Nil) return otherwise;
        int isInteger;
        long value = LuaNative.ToIntegerX(L, arg, &isInteger);
        if (isInteger != 0) return value;
        if (IsNumber(L, arg) != 0) throw ArgumentError(L, arg, "number has no integer representation", function);
        throw TypeError(L, arg, "number", function);
    }

    public static PatternFailure TypeError(IntPtr L, int arg, string expected, string function)
    {
        var state = LuaState.FromIntPtr(L);
        string got;
        if (state.GetMetaField(arg, "__name") == LuaType.String)
        {
            got = state.ToString(-1, false) ?? "?";
            state.Pop(1);
        }
        else if (state.Type(arg) == LuaType.LightUserData) got = "light userdata";
        else got = state.TypeName(state.Type(arg));
        return ArgumentError(L, arg, expected + " expected, got " + got, function);
    }

    /// <summary>
    /// The library's text for a bad argument; the name is the one the script called the function by, read one
    /// level up, since the function the script called is the runtime's Lua wrapper around this native one.
    /// </summary>
    public static PatternFailure ArgumentError(IntPtr L, int arg, string detail, string function)
    {
        // lua_Debug read by hand: its event, then the name and how it was found, as two C strings
        byte* frame = stackalloc byte[512];
        if (GetStack(L, 1, frame) == 0) return Failure("bad argument #" + arg + " (" + detail + ")");
        GetInfo(L, "n"u8, frame);
        string? name = Marshal.PtrToStringUTF8(*(IntPtr*)(frame + IntPtr.Size));
        string? nameWhat = Marshal.PtrToStringUTF8(*(IntPtr*)(frame + 2 * IntPtr.Size));
        if (nameWhat == "method")
        {
            arg--;
            if (arg == 0) return Failure("calling '" + name + "' on bad self (" + detail + ")");
        }
        return Failure("bad argument #" + arg + " to '" + (name ?? "string." + function) + "' (" + detail + ")");
    }

    static PatternFailure Failure(string message) => new(message);
}
