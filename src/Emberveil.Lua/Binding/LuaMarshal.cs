using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// Moves values between the host and the Lua stack. Byte arrays and <see cref="LuaByteString"/> become real
/// Lua strings; a Lua string given to a byte parameter arrives as its exact bytes; enumerations are numbers;
/// other host objects are userdata whose members the binder resolves.
/// </summary>
internal sealed class LuaMarshal
{
    const int Magic = 0x45564C55;
    /// <summary>
    /// Four bytes of Magic, then the four-byte handle at offset 4.
    /// </summary>
    const int UserDataSize = 8;

    readonly LuaScriptState _owner;
    readonly ObjectHandles _handles = new();
    // one Lua function gives one Action while that Action lives, so the host can find and remove what it was given
    readonly Dictionary<IntPtr, WeakReference<Action>> _actions = new();
    /// <summary>
    /// Entry count at which ActionFor next clears out dead Actions.
    /// </summary>
    int _sweepActionsAt = 256;
    int _cacheRef;

    public LuaMarshal(LuaScriptState owner) { _owner = owner; }

    /// <summary>
    /// Counts handles, not distinct objects: each push of a value type adds one, and an object
    /// pushed again while its old userdata awaits finalisation has two.
    /// </summary>
    public int LiveObjects => _handles.Count;

    /// <summary>
    /// Registers a table from handle to userdata with weak values. Strong values would keep each
    /// userdata reachable from the registry, so its finaliser would not run and the host object
    /// would stay held. Ref pops the table, leaving the stack as it was.
    /// </summary>
    internal void CreateCache(LuaState L)
    {
        L.NewTable();
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _cacheRef = L.Ref(LuaRegistry.Index);
    }

    public void Push(LuaState L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); return;
            case string or byte[] or LuaByteString: PushGranted(L, value); return;
            case bool b: LuaNative.PushBoolean(L.Handle, b ? 1 : 0); return;
            case int i: LuaNative.PushInteger(L.Handle, i); return;
            case long l: LuaNative.PushInteger(L.Handle, l); return;
            case double d: LuaNative.PushNumber(L.Handle, d); return;
            case float f: LuaNative.PushNumber(L.Handle, f); return;
            case Enum e: L.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case short or ushort or byte or sbyte or uint: L.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            // Keeps the bits, so values above long.MaxValue turn negative: ulong.MaxValue reaches
            // Lua as -1.
            case ulong ul: L.PushInteger(unchecked((long)ul)); return;
            case decimal m: L.PushNumber((double)m); return;
            case char c: L.PushString(c.ToString()); return;
            // A registry reference is only a number with meaning in its own state, so a callback
            // of another state, or one no longer valid, is pushed as nil by the next case.
            case LuaCallback cb when cb.State == _owner && cb.IsValid: L.RawGetInteger(LuaRegistry.Index, cb.Reference); return;
            case LuaCallback: L.PushNil(); return;
            case NLua.LuaBase nb: _owner.Interpreter.Push(nb); return;
            default: PushGranted(L, value); return;
        }
    }

    // a push that allocates is never refused by the memory limit: a refusal would unwind through host code
    void PushGranted(LuaState L, object value)
    {
        _owner.BeginHostPush();
        try
        {
            switch (value)
            {
                case string s: L.PushString(s); TakenText(L, 2L * s.Length); return;
                case byte[] bytes: L.PushBuffer(bytes); TakenText(L, bytes.Length); return;
                case LuaByteString bs: L.PushBuffer(bs.Bytes ?? Array.Empty<byte>()); TakenText(L, bs.Length); return;
                default: PushObject(L, value); return;
            }
        }
        finally { _owner.EndHostPush(); }
    }

    // a large string the host hands over is granted past the limit, so the script call taking it is checked
    void TakenText(LuaState L, long bytes)
    {
        if (bytes >= LargeText) _owner.HostMemory.Taken(0, L.Handle);
    }

    const long LargeText = 64 * 1024;

    void PushObject(LuaState L, object value)
    {
        bool byReference = !value.GetType().IsValueType;
        if (byReference && _handles.TryGetNewest(value, out int known))
        {
            L.RawGetInteger(LuaRegistry.Index, _cacheRef);
            if (L.RawGetInteger(-1, known) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(2);
        }
        int handle = _handles.Add(value);
        IntPtr block = L.NewUserData(UserDataSize);
        Marshal.WriteInt32(block, Magic);
        Marshal.WriteInt32(block, 4, handle);
        _owner.Binder.PushInstanceMetatable(L, value.GetType());
        L.SetMetaTable(-2);
        if (byReference)
        {
            L.RawGetInteger(LuaRegistry.Index, _cacheRef);
            L.PushCopy(-2);
            L.RawSetInteger(-2, handle);
            L.Pop(1);
        }
        // last, with the userdata on the stack: telling the collector may run a collection step
        if (value is IHostMemory held) held.Meter.Hold(_owner.HostMemory, L.Handle);
    }

    /// <summary>The host object behind a userdata of ours at <paramref name="index"/>, or null.</summary>
    public object? ToHostObject(LuaState L, int index) => TryHandle(L, index, out int h) ? _handles.Get(h) : null;

    bool TryHandle(LuaState L, int index, out int handle)
    {
        handle = 0;
        IntPtr h = L.Handle;
        if (LuaNative.Type(h, index) != (int)LuaType.UserData || LuaNative.RawLength(h, index) != UserDataSize) return false;
        IntPtr block = LuaNative.ToUserData(h, index);
        if (block == IntPtr.Zero || Marshal.ReadInt32(block) != Magic) return false;
        handle = Marshal.ReadInt32(block, 4);
        return true;
    }

    /// <summary>The finaliser of our userdata: the handle goes, the object is no longer held for Lua.</summary>
    public void Release(LuaState L, int index)
    {
        if (TryHandle(L, index, out int h) && _handles.Release(h) is IHostMemory held) held.Meter.LetGo();
    }

    public void ClearHandles()
    {
        // the state is gone: whatever it still held is let go, so its owners stop waiting for it
        foreach (var held in _handles.Objects.OfType<IHostMemory>().ToList()) held.Meter.LetGo();
        _handles.Clear();
        _actions.Clear();
    }

    /// <summary>The value at <paramref name="index"/> in its natural host form.</summary>
    public object? ToNatural(LuaState L, int index)
    {
        // integers are the commonest result: one native call fewer for them
        IntPtr h = L.Handle;
        if (LuaNative.IsInteger(h, index) != 0) return LuaNative.ToInteger(h, index);
        switch ((LuaType)LuaNative.Type(h, index))
        {
            case LuaType.Nil:
            case LuaType.None: return null;
            case LuaType.Boolean: return L.ToBoolean(index);
            case LuaType.Number: return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String: return L.ToString(index, false);
            case LuaType.UserData: return ToHostObject(L, index);
            case LuaType.Function: return MakeCallback(L, index);
            case LuaType.Table:
                // Ref pops what it registers, so a copy is given to it and the caller's stack slot
                // stays intact.
                L.PushCopy(index);
                return new NLua.LuaTable(L.Ref(LuaRegistry.Index), _owner.Interpreter);
            default: return null;
        }
    }

    /// <summary>
    /// Every call takes a new registry reference, so the same function passed twice yields two
    /// separate callbacks.
    /// </summary>
    public LuaCallback MakeCallback(LuaState L, int index)
    {
        L.PushCopy(index);
        return new LuaCallback(_owner, L.Ref(LuaRegistry.Index));
    }

    /// <summary>How well the Lua value fits a parameter type: higher is better, negative is no fit.</summary>
    public int Score(LuaState L, int index, Type target)
    {
        var type = (LuaType)LuaNative.Type(L.Handle, index);
        // Nullable parameters are ranked by their inner type, so int? scores like int for a
        // number.
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        if (target == typeof(Type))
        {
            if (type == LuaType.Table) return _owner.Binder.ClassTableType(L, index) != null ? 3 : -1;
            if (type == LuaType.String) return _owner.Binder.NamedType(L.ToString(index, false)) != null ? 2 : -1;
        }
        switch (type)
        {
            case LuaType.Nil:
            case LuaType.None:
                // Nil fits reference types and nullables; for a plain int, plain equals target and
                // the result is -1.
                return !target.IsValueType || plain != target ? 1 : -1;
            case LuaType.Boolean:
                return plain == typeof(bool) ? 3 : target == typeof(object) ? 1 : -1;
            case LuaType.Number:
                if (plain.IsEnum) return 2;
                bool whole = LuaNative.IsInteger(L.Handle, index) != 0;
                // The number's subtype separates overloads: 3 gives int 3 and double 2, while 3.5
                // gives int 2 and double 3.
                if (IsInteger(plain)) return whole ? 3 : 2;
                if (plain == typeof(double) || plain == typeof(float) || plain == typeof(decimal)) return whole ? 2 : 3;
                if (target == typeof(string)) return 0;
                return target == typeof(object) ? 1 : -1;
            case LuaType.String:
                if (target == typeof(string) || target == typeof(byte[]) || plain == typeof(LuaByteString)) return 3;
                return target == typeof(object) ? 1 : -1;
            case LuaType.Function:
                if (target == typeof(LuaCallback) || target == typeof(NLua.LuaFunction)) return 3;
                if (target == typeof(Action)) return 2;
                return target == typeof(object) ? 1 : -1;
            case LuaType.Table:
                if (target == typeof(NLua.LuaTable)) return 3;
                // Elements are not examined here; ToArray deals with those that don't fit.
                if (target.IsArray && target.GetArrayRank() == 1) return 2;
                return target == typeof(object) ? 1 : -1;
            case LuaType.UserData:
                var obj = ToHostObject(L, index);
                // Reached for userdata that isn't ours or whose handle is gone; only an object
                // parameter takes it, and receives null.
                if (obj == null) return target == typeof(object) ? 0 : -1;
                if (obj.GetType() == plain) return 3;
                return target.IsInstanceOfType(obj) ? 2 : -1;
            default:
                return target == typeof(object) ? 0 : -1;
        }
    }

    /// <summary>Converts the Lua value to <paramref name="target"/>; call only after a non-negative score.</summary>
    public object? ToType(LuaState L, int index, Type target)
    {
        var type = L.Type(index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (target == typeof(Type))
            return type == LuaType.Table ? _owner.Binder.ClassTableType(L, index) : _owner.Binder.NamedType(L.ToString(index, false));
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (type)
        {
            case LuaType.Number:
                // A fractional number is truncated for an enum, 2.9 giving 2, whereas integer
                // targets round.
                if (plain.IsEnum) return Enum.ToObject(plain, L.IsInteger(index) ? L.ToInteger(index) : (long)L.ToNumber(index));
                if (IsInteger(plain))
                {
                    // Math.Round sends halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
                    // ChangeType then checks the range, so 300 for a byte throws
                    // OverflowException.
                    long v = L.IsInteger(index) ? L.ToInteger(index) : (long)Math.Round(L.ToNumber(index));
                    return Convert.ChangeType(v, plain, inv);
                }
                if (plain == typeof(double)) return L.ToNumber(index);
                if (plain == typeof(float)) return (float)L.ToNumber(index);
                if (plain == typeof(decimal)) return (decimal)L.ToNumber(index);
                // Lua converts the stack slot itself, so later reads of this index see a string,
                // not a number.
                if (target == typeof(string)) return L.ToString(index, false);
                return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String:
                if (target == typeof(byte[])) return L.ToBuffer(index, false) ?? Array.Empty<byte>();
                if (plain == typeof(LuaByteString)) return new LuaByteString(L.ToBuffer(index, false) ?? Array.Empty<byte>());
                return L.ToString(index, false);
            case LuaType.Function:
                if (target == typeof(NLua.LuaFunction))
                {
                    L.PushCopy(index);
                    return new NLua.LuaFunction(L.Ref(LuaRegistry.Index), _owner.Interpreter);
                }
                if (target == typeof(Action)) return ActionFor(L, index);
                return MakeCallback(L, index);
            case LuaType.Table:
                if (target.IsArray) return ToArray(L, index, target.GetElementType()!);
                return ToNatural(L, index);
            default:
                return ToNatural(L, index);
        }
    }

    /// <summary>
    /// The Action calling the Lua function at <paramref name="index"/>. While an Action lives it holds its function,
    /// so the function's address cannot pass to another function before the entry is dead.
    /// </summary>
    Action ActionFor(LuaState L, int index)
    {
        // The function's address serves as its identity, so passing the same function again
        // returns the same delegate while that is alive.
        IntPtr function = L.ToPointer(index);
        if (_actions.TryGetValue(function, out var known) && known.TryGetTarget(out var action)) return action;
        var cb = MakeCallback(L, index);
        action = () => cb.Invoke();
        if (_actions.Count >= _sweepActionsAt)
        {
            foreach (var dead in _actions.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList()) _actions.Remove(dead);
            // The threshold follows the survivors, so sweeps stay rare as the table grows: 200
            // live entries put the next at 400, 50 put it at 256.
            _sweepActionsAt = Math.Max(256, _actions.Count * 2);
        }
        _actions[function] = new WeakReference<Action>(action);
        return action;
    }

    Array ToArray(LuaState L, int index, Type element)
    {
        // Each element is pushed on top, which would shift a relative index; nested arrays arrive
        // here with -1.
        int abs = L.AbsIndex(index);
        // The raw length ignores any __len metamethod.
        int n = (int)L.RawLen(abs);
        var array = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            L.RawGetInteger(abs, i + 1);
            // Lua counts from 1 and the array from 0. An element that doesn't fit keeps the type's
            // default, so {1, "x", 3} as int[] becomes 1, 0, 3.
            if (Score(L, -1, element) >= 0) array.SetValue(ToType(L, -1, element), i);
            L.Pop(1);
        }
        return array;
    }

    /// <summary>
    /// Enums don't match here, and nullables only once unwrapped, so callers pass the plain type.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);
}
