using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// Exposes host types to scripts as globals named after the type: static members with '.', instance members
/// with ':', constructors as <c>Type.New(...)</c>, enumerations as tables of numbers. Members are gathered
/// once per type on first use; calls never throw into Lua (a failure is logged with its traceback and the
/// call answers nothing).
/// </summary>
public sealed class HostBinder
{
    readonly LuaScriptState _owner;
    readonly List<TypeBinding> _types = new();
    readonly Dictionary<Type, int> _typeIds = new();
    readonly List<Type> _typeOfId = new();
    readonly Dictionary<string, Type> _globals = new(StringComparer.Ordinal);
    readonly Dictionary<Type, ScriptMembers> _members = new();
    readonly Dictionary<Type, Type> _staticsFrom = new();

    // the native side keeps only pointers to these: they must live as long as the state
    readonly LuaFunction _staticIndex, _staticNewIndex, _instanceIndex, _instanceNewIndex, _gc, _toString, _eq;

    internal HostBinder(LuaScriptState owner)
    {
        _owner = owner;
        _staticIndex = StaticIndex;
        _staticNewIndex = StaticNewIndex;
        _instanceIndex = InstanceIndex;
        _instanceNewIndex = InstanceNewIndex;
        _gc = Collect;
        _toString = ToText;
        _eq = AreEqual;
    }

    internal const string HostTypeField = "__hosttype";

    /// <summary>The host type a class table stands for (a type parameter takes the class table: <c>obj:GetComponent(LuaBehaviour)</c>).</summary>
    internal Type? ClassTableType(LuaState L, int index)
    {
        // GetMetaTable pushes nothing when there is no metatable, so this early return has nothing
        // to pop.
        if (L.Type(index) != LuaType.Table || !L.GetMetaTable(index)) return null;
        bool known = L.GetField(-1, HostTypeField) == LuaType.Number;
        int id = known ? (int)L.ToInteger(-1) : -1;
        // Removes the field value and the metatable together, so the id has to be read first.
        L.Pop(2);
        // 0 is a valid id, so -1 stands for a missing number.
        return id >= 0 && id < _typeOfId.Count ? _typeOfId[id] : null;
    }

    /// <summary>The host type registered under a global name, or null.</summary>
    internal Type? NamedType(string? name) => name != null && _globals.TryGetValue(name, out var t) ? t : null;

    /// <summary>The global names registered so far, with their types.</summary>
    public IReadOnlyDictionary<string, Type> Globals => _globals;

    /// <summary>
    /// When set, an object of a type that was never registered shows scripts the members of its nearest
    /// registered base type, or none: what scripts reach is then exactly what was registered.
    /// </summary>
    public bool RegisteredTypesOnly { get; set; }

    /// <summary>
    /// Registers a type as a global showing the given members (all by default); enumerations become tables of
    /// numbers. Later names replace earlier ones. With <paramref name="staticsFrom"/>, the global's static members
    /// of that (static) class come before the type's own: a facade that holds a call of the type to the scripts'
    /// rules while the type's objects stay the type's.
    /// </summary>
    public void Register(Type type, string? globalName = null, ScriptMembers? members = null, Type? staticsFrom = null)
    {
        var L = _owner.State;
        string name = globalName ?? type.Name;
        _members[type] = members ?? ScriptMembers.All;
        int over = -1;
        if (staticsFrom != null && !type.IsEnum)
        {
            _members.TryAdd(staticsFrom, ScriptMembers.All);
            _staticsFrom[type] = staticsFrom;
            over = TypeId(staticsFrom);
        }
        if (type.IsEnum)
        {
            L.NewTable();
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                L.PushInteger(Convert.ToInt64(field.GetValue(null), System.Globalization.CultureInfo.InvariantCulture));
                L.SetField(-2, field.Name);
            }
        }
        else
        {
            int id = TypeId(type);
            L.NewTable();
            L.NewTable();
            L.PushInteger(id);
            L.PushInteger(over);
            L.PushCClosure(_staticIndex, 2);
            L.SetField(-2, "__index");
            L.PushInteger(id);
            L.PushInteger(over);
            L.PushCClosure(_staticNewIndex, 2);
            L.SetField(-2, "__newindex");
            L.PushString(type.FullName ?? type.Name);
            L.SetField(-2, "__name");
            L.PushInteger(id);
            L.SetField(-2, HostTypeField);
            L.SetMetaTable(-2);
        }
        L.SetGlobal(name);
        _globals[name] = type;
    }

    /// <summary>
    /// Registers every public top-level, non-generic class, struct and enumeration of a namespace, except the
    /// types that stay opaque to scripts.
    /// </summary>
    public int RegisterNamespace(Assembly assembly, string ns)
    {
        int count = 0;
        Type[] types;
        // If some types fail to load, the exception still carries the others, with nulls in the
        // gaps that OfType drops.
        try { types = assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            // The namespace must match exactly, so child namespaces are not included. Exported
            // types contain public nested ones, hence the separate test.
            if (type.Namespace != ns || type.IsNested || type.IsGenericTypeDefinition || type.IsInterface) continue;
            if (typeof(Delegate).IsAssignableFrom(type) || typeof(Attribute).IsAssignableFrom(type) || TypeBinding.IsOpaque(type)) continue;
            Register(type);
            count++;
        }
        return count;
    }

    int TypeId(Type type)
    {
        if (_typeIds.TryGetValue(type, out int id)) return id;
        id = _types.Count;
        // The empty slot keeps both lists the same length, so the id is valid in each before a
        // binding exists.
        _types.Add(null!);
        _typeOfId.Add(type);
        _typeIds[type] = id;
        return id;
    }

    TypeBinding Binding(int id)
    {
        var binding = _types[id];
        if (binding != null) return binding;
        // The binding keeps the id of the object's own type even when the members shown come from
        // a base type.
        var (shown, members) = ShownAs(_typeOfId[id]);
        binding = new TypeBinding(id, shown, members);
        _types[id] = binding;
        return binding;
    }

    internal TypeBinding Binding(Type type) => Binding(TypeId(type));

    /// <summary>The facade whose statics the type's global shows first, or null.</summary>
    internal TypeBinding? StaticsBinding(Type type) => _staticsFrom.TryGetValue(type, out var facade) ? Binding(facade) : null;

    // the class table's statics: the facade's (upvalue 2, -1 for none) before the type's own (upvalue 1)
    TypeBinding StaticBinding(LuaState L, string key)
    {
        var binding = Binding((int)L.ToInteger(LuaState.UpValueIndex(1)));
        int over = (int)L.ToInteger(LuaState.UpValueIndex(2));
        if (over < 0) return binding;
        var facade = Binding(over);
        return facade.HasStatic(key) ? facade : binding;
    }

    (Type Shown, ScriptMembers Members) ShownAs(Type type)
    {
        // A failed look-up leaves members null, so an unregistered type shows everything unless
        // RegisteredTypesOnly is set.
        if (_members.TryGetValue(type, out var members) || !RegisteredTypesOnly) return (type, members ?? ScriptMembers.All);
        // Walks upwards from the direct base, so the nearest registered class wins; interfaces are
        // not consulted.
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (_members.TryGetValue(t, out members)) return (t, members);
        return (type, ScriptMembers.None);
    }

    /// <summary>
    /// Leaves one metatable on the stack on either path. It is built once per type and then fetched
    /// from the registry, with 0 meaning not built yet.
    /// </summary>
    internal void PushInstanceMetatable(LuaState L, Type type)
    {
        var binding = Binding(type);
        if (binding.InstanceMetatableRef != 0)
        {
            L.RawGetInteger(LuaRegistry.Index, binding.InstanceMetatableRef);
            return;
        }
        L.NewTable();
        L.PushInteger(binding.Id);
        L.PushCClosure(_instanceIndex, 1);
        L.SetField(-2, "__index");
        L.PushInteger(binding.Id);
        L.PushCClosure(_instanceNewIndex, 1);
        L.SetField(-2, "__newindex");
        // Release, text and equality work from the object on the stack, so these callbacks need no
        // type id.
        L.PushCFunction(_gc);
        L.SetField(-2, "__gc");
        L.PushCFunction(_toString);
        L.SetField(-2, "__tostring");
        L.PushCFunction(_eq);
        L.SetField(-2, "__eq");
        L.PushString(type.FullName ?? type.Name);
        L.SetField(-2, "__name");
        // Ref pops what it stores, so the copy goes to the registry and the first one stays for
        // the caller.
        L.PushCopy(-1);
        binding.InstanceMetatableRef = L.Ref(LuaRegistry.Index);
    }

    void PushGroup(LuaState L, MethodGroup group)
    {
        if (group.FunctionRef == 0)
        {
            // each group has its own entry, so a call needs no look-up to find it; the group keeps the delegate
            // alive, as the native side holds only its pointer
            var entry = group.Entry = p => CallGroup(p, group);
            L.PushCFunction(entry);
            group.FunctionRef = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, group.FunctionRef);
    }

    int StaticIndex(IntPtr p)
    {
        var L = _owner.StateFor(p);
        try
        {
            string key = L.ToString(2, false) ?? "";
            var binding = StaticBinding(L, key);
            if (binding.StaticMethods.TryGetValue(key, out var group) || (key == "New" && (group = binding.Constructors) != null))
            {
                PushGroup(L, group);
                // later look-ups are plain table reads
                L.PushString(key);
                L.PushCopy(-2);
                L.RawSet(1);
                return 1;
            }
            if (binding.StaticProperties.TryGetValue(key, out var prop) && prop.GetMethod?.IsPublic == true)
            {
                _owner.Marshal.Push(L, prop.GetValue(null));
                return 1;
            }
            if (binding.StaticFields.TryGetValue(key, out var field))
            {
                _owner.Marshal.Push(L, field.GetValue(null));
                return 1;
            }
            L.PushNil();
            return 1;
        }
        catch (Exception e) { return Fail(L, "reading " + SafeKey(L) + " failed", e); }
    }

    int StaticNewIndex(IntPtr p)
    {
        var L = _owner.StateFor(p);
        try
        {
            // host members have text names; reading a number key as text would turn it into one in place
            if (L.Type(2) != LuaType.String) { L.RawSet(1); return 0; }
            string key = L.ToString(2, false) ?? "";
            var binding = StaticBinding(L, key);
            if (binding.StaticProperties.TryGetValue(key, out var prop) && binding.CanWrite(prop))
                return SetValue(L, 3, prop.PropertyType, v => prop.SetValue(null, v), binding.Type.Name + "." + key);
            if (binding.StaticFields.TryGetValue(key, out var field) && binding.CanWrite(field))
                return SetValue(L, 3, field.FieldType, v => field.SetValue(null, v), binding.Type.Name + "." + key);
            if (binding.StaticProperties.ContainsKey(key) || binding.StaticFields.ContainsKey(key) || binding.StaticMethods.ContainsKey(key))
                return Fail(L, binding.Type.Name + "." + key + " is read-only", null);
            // names the host does not know are the scripts' own
            L.RawSet(1);
            return 0;
        }
        catch (Exception e) { return Fail(L, "writing " + SafeKey(L) + " failed", e); }
    }

    int InstanceIndex(IntPtr p)
    {
        var L = _owner.StateFor(p);
        try
        {
            var binding = Binding((int)L.ToInteger(LuaState.UpValueIndex(1)));
            string key = L.ToString(2, false) ?? "";
            // Methods come before the object is resolved because finding one needs only the type;
            // Invoke checks the object when the call happens.
            if (binding.InstanceMethods.TryGetValue(key, out var group))
            {
                PushGroup(L, group);
                return 1;
            }
            var target = _owner.Marshal.ToHostObject(L, 1);
            if (target != null && binding.InstanceProperties.TryGetValue(key, out var prop) && prop.GetMethod?.IsPublic == true)
            {
                _owner.Marshal.Push(L, prop.GetValue(target));
                return 1;
            }
            if (target != null && binding.InstanceFields.TryGetValue(key, out var field))
            {
                _owner.Marshal.Push(L, field.GetValue(target));
                return 1;
            }
            // Static methods are reachable through an object too. Invoke counts their arguments
            // from slot 1, so calling one with ':' passes the object as the first argument.
            if (binding.StaticMethods.TryGetValue(key, out group))
            {
                PushGroup(L, group);
                return 1;
            }
            L.PushNil();
            return 1;
        }
        catch (Exception e) { return Fail(L, "reading " + SafeKey(L) + " failed", e); }
    }

    int InstanceNewIndex(IntPtr p)
    {
        var L = _owner.StateFor(p);
        try
        {
            var binding = Binding((int)L.ToInteger(LuaState.UpValueIndex(1)));
            string key = L.ToString(2, false) ?? "";
            var target = _owner.Marshal.ToHostObject(L, 1);
            // A write to a handle with no host object behind it is dropped without an error line.
            if (target == null) return 0;
            if (binding.InstanceProperties.TryGetValue(key, out var prop) && binding.CanWrite(prop))
                return SetValue(L, 3, prop.PropertyType, v => prop.SetValue(target, v), binding.Type.Name + "." + key);
            if (binding.InstanceFields.TryGetValue(key, out var field) && binding.CanWrite(field))
                return SetValue(L, 3, field.FieldType, v => field.SetValue(target, v), binding.Type.Name + "." + key);
            // Unlike class tables, objects accept no names of the scripts' own.
            return Fail(L, binding.Type.Name + " has no writable member '" + key + "'", null);
        }
        catch (Exception e) { return Fail(L, "writing " + SafeKey(L) + " failed", e); }
    }

    int SetValue(LuaState L, int index, Type type, Action<object?> set, string what)
    {
        // Scoring comes before conversion: a negative score means the value does not fit, so the
        // member keeps its old value and the refusal is logged.
        if (_owner.Marshal.Score(L, index, type) < 0)
            return Fail(L, what + " cannot take a " + L.TypeName(L.Type(index)), null);
        set(_owner.Marshal.ToType(L, index, type));
        return 0;
    }

    int Collect(IntPtr p)
    {
        var L = _owner.StateFor(p);
        // the collector calls this: nothing may unwind through it, and a handle that cannot be released has no
        // script left to tell, so the failure ends here
        try { _owner.Marshal.Release(L, 1); } catch (Exception) { }
        return 0;
    }

    int ToText(IntPtr p)
    {
        var L = _owner.StateFor(p);
        try
        {
            var target = _owner.Marshal.ToHostObject(L, 1);
            // The fallbacks here and in the catch make sure one string is pushed, as __tostring
            // must return one.
            L.PushString(target?.ToString() ?? "null");
        }
        catch (Exception) { L.PushString("?"); }
        return 1;
    }

    int AreEqual(IntPtr p)
    {
        var L = _owner.StateFor(p);
        bool equal;
        // a host Equals that throws must not unwind through the interpreter
        try
        {
            var a = _owner.Marshal.ToHostObject(L, 1);
            var b = _owner.Marshal.ToHostObject(L, 2);
            // A handle without a host object equals nothing, not even another such handle.
            equal = a != null && (ReferenceEquals(a, b) || a.Equals(b));
        }
        catch (Exception) { equal = false; }
        L.PushBoolean(equal);
        return 1;
    }

    int CallGroup(IntPtr p, MethodGroup group)
    {
        var L = _owner.StateFor(p);
        try { return Invoke(L, group); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            return Fail(L, group.DisplayName + " failed", e.InnerException);
        }
        catch (Exception e) { return Fail(L, group.DisplayName + " failed", e); }
    }

    int Invoke(LuaState L, MethodGroup group)
    {
        var marshal = _owner.Marshal;
        int top = LuaNative.GetTop(L.Handle);
        int first = group.HasTarget ? 2 : 1;
        int argc = Math.Max(0, top - first + 1);
        object? target = null;
        if (group.HasTarget)
        {
            target = marshal.ToHostObject(L, 1);
            if (target == null || !group.Owner.IsInstanceOfType(target))
                return Fail(L, group.DisplayName + " needs its object: call it with ':'", null);
        }

        int best = Choose(L, group, first, argc, marshal);
        if (best < 0)
        {
            if (group.Name == "New" && group.Owner.IsValueType && argc == 0)
            {
                marshal.Push(L, Activator.CreateInstance(group.Owner));
                return 1;
            }
            return Fail(L, "no form of " + group.DisplayName + " takes these " + argc + " arguments", null);
        }

        if (group.Retarget != null)
        {
            target = group.Retarget(target!);
            if (target == null) return PushEmpty(L, group.Candidates[best]);
        }

        var compiled = group.Compiled[best];
        if (compiled == null && ++group.Calls[best] == MethodGroup.CompileAfter)
        {
            try { compiled = group.Compiled[best] = CompiledInvoker.TryBuild(group.Candidates[best], group.Parameters[best]); }
            catch (Exception) { compiled = null; }
        }
        if (compiled != null) return compiled(L, first, argc, marshal, target);

        var parameters = group.Parameters[best];
        var args = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
        for (int a = 0; a < parameters.Length; a++)
            args[a] = a < argc ? marshal.ToType(L, first + a, parameters[a].ParameterType) : DefaultOf(parameters[a]);

        var method = group.Candidates[best];
        if (method is ConstructorInfo ctor)
        {
            marshal.Push(L, ctor.Invoke(args));
            return 1;
        }
        object? result = method.Invoke(target, args);
        if (!group.Returns[best]) return 0;
        marshal.Push(L, result);
        return 1;
    }

    // the candidate that takes these arguments, or -1: one candidate is checked with typed checks; several are
    // scored once per shape of arguments and the winner kept
    static int Choose(LuaState L, MethodGroup group, int first, int argc, LuaMarshal marshal)
    {
        if (group.Candidates.Length == 1) return Fits(L, group, 0, first, argc, marshal) ? 0 : -1;
        var cache = group.Cache;
        if (cache == null || !OverloadCache.TryShape(L, first, argc, marshal, out var shape)) return Score(L, group, first, argc, marshal);
        int best = cache.Find(shape);
        if (best >= 0) return best;
        best = Score(L, group, first, argc, marshal);
        if (best >= 0) cache.Add(shape, best);
        return best;
    }

    static bool Fits(LuaState L, MethodGroup group, int c, int first, int argc, LuaMarshal marshal)
    {
        var types = group.Types[c];
        if (argc > types.Length || argc < group.Required[c]) return false;
        var kinds = group.Kinds[c];
        for (int a = 0; a < argc; a++)
            if (!ArgumentCheck.Fits(L, first + a, kinds[a], types[a], marshal)) return false;
        return true;
    }

    static int Score(LuaState L, MethodGroup group, int first, int argc, LuaMarshal marshal)
    {
        int best = -1, bestScore = int.MinValue;
        for (int c = 0; c < group.Candidates.Length; c++)
        {
            var ps = group.Parameters[c];
            if (argc > ps.Length || argc < group.Required[c]) continue;
            int score = 0;
            for (int a = 0; a < argc && score >= 0; a++)
            {
                int s = marshal.Score(L, first + a, ps[a].ParameterType);
                score = s < 0 ? -1 : score + s;
            }
            if (score < 0) continue;
            score -= ps.Length - argc;
            if (score > bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    // a call handed on to no object answers as an absent service does: empty text, zero, false or nothing
    int PushEmpty(LuaState L, MethodBase method)
    {
        if (method is not MethodInfo m || m.ReturnType == typeof(void)) return 0;
        var type = m.ReturnType;
        _owner.Marshal.Push(L, type == typeof(string) ? "" : type.IsValueType ? Activator.CreateInstance(type) : null);
        return 1;
    }

    /// <summary>
    /// Must follow the same rule as the defaults in CompiledInvoker.TryBuild, so that a call
    /// behaves alike before and after compiling.
    /// </summary>
    static object? DefaultOf(ParameterInfo p)
    {
        if (p.HasDefaultValue && p.DefaultValue != DBNull.Value) return p.DefaultValue;
        return p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
    }

    /// <summary>
    /// Runs inside the handlers, so it reads the key only when it is text and otherwise uses a
    /// general phrase.
    /// </summary>
    static string SafeKey(LuaState L) => L.Type(2) == LuaType.String ? "'" + L.ToString(2, false) + "'" : "a member";

    /// <summary>Logs a failed host call with the script's traceback; the call answers nothing.</summary>
    int Fail(LuaState L, string what, Exception? e)
    {
        string message = e == null ? what : what + ": " + e.Message;
        try
        {
            // Level 1 starts the trace at the caller of the host function. The text is pushed on
            // the stack and popped again once read.
            L.Traceback(L, message, 1);
            message = L.ToString(-1, false) ?? message;
            L.Pop(1);
        }
        catch (Exception) { } // no traceback to be had: the message is reported without it
        _owner.ReportError(message);
        // Zero results let callers write return Fail(...); a script that uses the value sees nil.
        return 0;
    }
}
