using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// The overload a group chose for each shape of arguments seen lately. A shape is everything the scoring reads:
/// the count, each argument's Lua type (integers apart from other numbers) and, for host objects, their host
/// type. Groups with a parameter whose fit depends on the value itself (a <see cref="Type"/> named by text or
/// class table) are never cached.
/// </summary>
internal sealed class OverloadCache
{
    // the shape packs 4 bits per argument; host objects are named by type in order, at most this many
    const int MaxArguments = 15;
    const int MaxObjects = 2;
    const int Size = 4;
    // Lua's types run from -1 (none) to 8 (thread): integers take a code past them
    const long IntegerCode = 10;

    readonly long[] _shapes = new long[Size];
    readonly Type?[] _firstTypes = new Type?[Size];
    readonly Type?[] _secondTypes = new Type?[Size];
    readonly int[] _winners = new int[Size];
    int _count, _next;

    public static bool Suits(MethodGroup group) => group.Parameters.All(ps => ps.All(p => p.ParameterType != typeof(Type)));

    /// <summary>Reads the arguments' shape; false when it has too many arguments or host objects to be cached.</summary>
    public static bool TryShape(LuaState L, int first, int argc, LuaMarshal marshal, out Shape shape)
    {
        shape = default;
        if (argc > MaxArguments) return false;
        IntPtr h = L.Handle;
        long code = argc;
        int objects = 0;
        for (int a = 0; a < argc; a++)
        {
            int index = first + a;
            long type = LuaNative.Type(h, index);
            if (type == (int)LuaType.Number && LuaNative.IsInteger(h, index) != 0) type = IntegerCode;
            else if (type == (int)LuaType.UserData)
            {
                // a userdata that is no host object of ours counts as a type of its own: void
                var t = marshal.ToHostObject(L, index)?.GetType() ?? typeof(void);
                if (objects == 0) shape.First = t;
                else if (objects == 1) shape.Second = t;
                else return false;
                objects++;
            }
            code |= (type + 1) << (4 * (a + 1));
        }
        shape.Code = code;
        return objects <= MaxObjects;
    }

    public int Find(in Shape shape)
    {
        for (int i = 0; i < _count; i++)
            if (_shapes[i] == shape.Code && _firstTypes[i] == shape.First && _secondTypes[i] == shape.Second)
                return _winners[i];
        return -1;
    }

    public void Add(in Shape shape, int winner)
    {
        int slot = _next;
        _next = (_next + 1) % Size;
        if (_count < Size) _count++;
        _shapes[slot] = shape.Code;
        _firstTypes[slot] = shape.First;
        _secondTypes[slot] = shape.Second;
        _winners[slot] = winner;
    }

    public struct Shape
    {
        public long Code;
        public Type? First, Second;
    }
}
