using System.Runtime.InteropServices;

namespace Emberveil.Lua;

/// <summary>
/// Direct calls into the Lua library for the hot roads (host calls, beats, bound methods). Only functions
/// that neither allocate nor run Lua code are here, so they may skip the managed/native transition; anything
/// that can allocate, raise or call back (pushing strings, pcall) goes through KeraLua.
/// </summary>
internal static unsafe class LuaNative
{
    const string Library = "lua54";
    public const int RegistryIndex = -1001000;
    public const long GlobalsSlot = 2;

    [DllImport(Library, EntryPoint = "lua_gettop"), SuppressGCTransition]
    public static extern int GetTop(IntPtr L);

    [DllImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static extern void SetTop(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_type"), SuppressGCTransition]
    public static extern int Type(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_isinteger"), SuppressGCTransition]
    public static extern int IsInteger(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_tointegerx"), SuppressGCTransition]
    public static extern long ToIntegerX(IntPtr L, int index, int* isNumber);

    [DllImport(Library, EntryPoint = "lua_tonumberx"), SuppressGCTransition]
    public static extern double ToNumberX(IntPtr L, int index, int* isNumber);

    [DllImport(Library, EntryPoint = "lua_toboolean"), SuppressGCTransition]
    public static extern int ToBoolean(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_rawlen"), SuppressGCTransition]
    public static extern ulong RawLength(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_touserdata"), SuppressGCTransition]
    public static extern IntPtr ToUserData(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_pushinteger"), SuppressGCTransition]
    public static extern void PushInteger(IntPtr L, long value);

    [DllImport(Library, EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    public static extern void PushNumber(IntPtr L, double value);

    [DllImport(Library, EntryPoint = "lua_pushboolean"), SuppressGCTransition]
    public static extern void PushBoolean(IntPtr L, int value);

    [DllImport(Library, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static extern int RawGetInteger(IntPtr L, int index, long n);

    [DllImport(Library, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static extern int RawGet(IntPtr L, int index);

    [DllImport(Library, EntryPoint = "lua_pushvalue"), SuppressGCTransition]
    public static extern void PushValue(IntPtr L, int index);

    /// <summary>lua_getinfo; with ">S" it describes the function on top and pops it (no allocation, no Lua code).</summary>
    [DllImport(Library, EntryPoint = "lua_getinfo"), SuppressGCTransition]
    public static extern int GetInfo(IntPtr L, byte* what, FunctionInfo* ar);

    /// <summary>The lua_Debug record of Lua 5.4 (LUA_IDSIZE 60), read in place: only the "S" part is used.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FunctionInfo
    {
        public int Event;
        public IntPtr Name, NameWhat, What, Source;
        public UIntPtr SourceLength;
        public int CurrentLine, LineDefined, LastLineDefined;
        public byte Upvalues, Parameters, IsVararg, IsTailCall;
        public ushort FirstTransferred, Transferred;
        public fixed byte ShortSource[60];
        public IntPtr CallInfo;
    }

    public static long ToInteger(IntPtr L, int index) => ToIntegerX(L, index, null);

    public static double ToNumber(IntPtr L, int index) => ToNumberX(L, index, null);
}
