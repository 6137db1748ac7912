using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>What a parameter takes, sorted once so a call can check its arguments without the full scoring.</summary>
internal enum ParameterKind : byte
{
    /// <summary>Anything else: the marshal's scoring decides.</summary>
    Scored,
    /// <summary>A non-nullable integer or floating type: a Lua number and nothing else.</summary>
    Number,
    Boolean,
    /// <summary>Text: a Lua string, a number (as its text) or nil.</summary>
    Text,
    /// <summary>object: every Lua value fits.</summary>
    Any,
    /// <summary>A host class or interface: nil, or a host object of that type.</summary>
    HostObject,
}

/// <summary>
/// The cheap typed checks of one candidate's arguments. Each answers exactly what the marshal's scoring would
/// say about fitting (a non-negative score), only faster; a kind the checks do not cover is left to the scoring.
/// </summary>
internal static class ArgumentCheck
{
    public static ParameterKind KindOf(Type type)
    {
        if (type == typeof(object)) return ParameterKind.Any;
        if (type == typeof(string)) return ParameterKind.Text;
        if (type == typeof(bool)) return ParameterKind.Boolean;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
            type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte) ||
            type == typeof(double) || type == typeof(float) || type == typeof(decimal))
            return ParameterKind.Number;
        // the reference types the scoring treats apart (class tables, texts as bytes, functions, tables) stay with it
        if (type.IsValueType || type.IsArray || type == typeof(Type) || type == typeof(byte[]) ||
            type == typeof(LuaCallback) || type == typeof(NLua.LuaFunction) || type == typeof(NLua.LuaTable) ||
            typeof(Delegate).IsAssignableFrom(type))
            return ParameterKind.Scored;
        return ParameterKind.HostObject;
    }

    /// <summary>True when the argument at <paramref name="index"/> fits a parameter of that kind and type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Fits(LuaState L, int index, ParameterKind kind, Type type, LuaMarshal marshal)
    {
        // object takes anything: no need to read the type
        if (kind == ParameterKind.Any) return true;
        var lua = (LuaType)LuaNative.Type(L.Handle, index);
        switch (kind)
        {
            case ParameterKind.Number: return lua == LuaType.Number;
            case ParameterKind.Boolean: return lua == LuaType.Boolean;
            case ParameterKind.Text: return lua is LuaType.String or LuaType.Number or LuaType.Nil;
            case ParameterKind.HostObject:
                if (lua == LuaType.Nil) return true;
                if (lua != LuaType.UserData) return false;
                var obj = marshal.ToHostObject(L, index);
                return obj != null && type.IsInstanceOfType(obj);
            default: return marshal.Score(L, index, type) >= 0;
        }
    }
}
