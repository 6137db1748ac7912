/*
 * Turns a host method or constructor into a delegate that a Lua call can run directly, by building
 * an expression tree and compiling it. TryBuild gives each parameter one stack read chosen by
 * Read, feeds those reads to the call, and passes a non-void result to Push. The choice by type is
 * made once, while building; the compiled code only runs the chosen helpers. Lua state, first
 * slot, argument count, marshal and target arrive with each call. Argument types are not checked
 * again here, so the caller must have matched them before invoking the delegate.
 */
using System.Linq.Expressions;
using System.Reflection;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// A host method compiled into a direct call that reads its arguments from the Lua stack with typed reads
/// and pushes its result the same way: no argument array, no boxing of plain values, no reflection invoke.
/// Built for methods called often; the binder's scoring has already checked the argument types.
/// </summary>
internal delegate int CompiledCall(LuaState L, int first, int argc, LuaMarshal marshal, object? target);

internal static class CompiledInvoker
{
    /// <summary>
    /// Looked up by name alone, so each helper's name must stay unique in this class: a second
    /// overload makes GetMethod throw while the class initializes, and no call can be built.
    /// </summary>
    static readonly MethodInfo ReadInt32M = typeof(CompiledInvoker).GetMethod(nameof(ReadInt32), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo ReadInt64M = typeof(CompiledInvoker).GetMethod(nameof(ReadInt64), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo ReadDoubleM = typeof(CompiledInvoker).GetMethod(nameof(ReadDouble), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo ReadBoolM = typeof(CompiledInvoker).GetMethod(nameof(ReadBool), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo ReadStringM = typeof(CompiledInvoker).GetMethod(nameof(ReadString), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo PushInt64M = typeof(CompiledInvoker).GetMethod(nameof(PushInt64), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo PushDoubleM = typeof(CompiledInvoker).GetMethod(nameof(PushDouble), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo PushBoolM = typeof(CompiledInvoker).GetMethod(nameof(PushBool), BindingFlags.NonPublic | BindingFlags.Static)!;
    /// <summary>
    /// GetMethod without flags finds public members only, so these marshal methods must stay public
    /// and without overloads.
    /// </summary>
    static readonly MethodInfo ToNaturalM = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToNatural))!;
    static readonly MethodInfo ToHostObjectM = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToHostObject))!;
    static readonly MethodInfo ToTypeM = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToType))!;
    static readonly MethodInfo PushM = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;

    /// <summary>Null when the method is better left to reflection (instance methods of value types).</summary>
    public static CompiledCall? TryBuild(MethodBase method, ParameterInfo[] parameters)
    {
        // Converting a boxed struct target would unbox a copy, and changes the method made to it
        // would be lost. Constructors of value types pass, since they need no target.
        if (method.DeclaringType == null || (!method.IsStatic && method is MethodInfo && method.DeclaringType.IsValueType)) return null;
        var L = Expression.Parameter(typeof(LuaState), "L");
        var first = Expression.Parameter(typeof(int), "first");
        var argc = Expression.Parameter(typeof(int), "argc");
        var marshal = Expression.Parameter(typeof(LuaMarshal), "marshal");
        var target = Expression.Parameter(typeof(object), "target");

        var args = new Expression[parameters.Length];
        for (int k = 0; k < parameters.Length; k++)
        {
            var p = parameters[k];
            // Parameter k sits in slot first + k: with first = 2, the third parameter (k = 2) is
            // read from slot 4.
            var index = Expression.Add(first, Expression.Constant(k));
            var read = Read(L, index, marshal, p.ParameterType);
            if (p.IsOptional)
            {
                // An optional parameter may record no default; it then gets a new instance for a
                // value type and null for a reference type.
                object? d = p.HasDefaultValue && p.DefaultValue != DBNull.Value ? p.DefaultValue
                    : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
                // Only the chosen branch runs, so a slot beyond the passed arguments is not read.
                // With argc = 1, parameter 1 takes its default; an explicit nil counts in argc and
                // goes through the read instead. Required parameters have no such test, so argc
                // must cover them.
                read = Expression.Condition(Expression.GreaterThan(argc, Expression.Constant(k)), read,
                    Expression.Constant(d, p.ParameterType));
            }
            args[k] = read;
        }

        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Expression.Convert(target, m.DeclaringType!), m, args),
            _ => throw new NotSupportedException(),
        };
        // The constructed type for a constructor, the return type for a method. The block's last
        // value, 0 or 1, tells the caller how many results were pushed.
        var resultType = call.Type;
        Expression body;
        if (resultType == typeof(void))
            body = Expression.Block(call, Expression.Constant(0));
        else
            body = Expression.Block(Push(L, marshal, call, resultType), Expression.Constant(1));
        return Expression.Lambda<CompiledCall>(body, L, first, argc, marshal, target).Compile();
    }

    static Expression Read(ParameterExpression L, Expression index, ParameterExpression marshal, Type type)
    {
        if (type == typeof(int)) return Expression.Call(ReadInt32M, L, index);
        if (type == typeof(long)) return Expression.Call(ReadInt64M, L, index);
        if (type == typeof(double)) return Expression.Call(ReadDoubleM, L, index);
        if (type == typeof(float)) return Expression.Convert(Expression.Call(ReadDoubleM, L, index), typeof(float));
        if (type == typeof(bool)) return Expression.Call(ReadBoolM, L, index);
        if (type == typeof(string)) return Expression.Call(ReadStringM, L, index);
        // an object parameter takes the value as it is, which is what the conversion to object answers
        if (type == typeof(object)) return Expression.Call(marshal, ToNaturalM, L, index);
        // a host object of the type, or nil (the check let nothing else through)
        if (ArgumentCheck.KindOf(type) == ParameterKind.HostObject)
            return Expression.Convert(Expression.Call(marshal, ToHostObjectM, L, index), type);
        // Enums, arrays, delegates and the narrower numbers such as short and byte arrive here;
        // the conversion unboxes or casts the marshal's answer.
        return Expression.Convert(Expression.Call(marshal, ToTypeM, L, index, Expression.Constant(type)), type);
    }

    static Expression Push(ParameterExpression L, ParameterExpression marshal, Expression value, Type type)
    {
        // Each of these widens to long without loss, uint included. Types are compared exactly, so
        // ulong and enums fall through to the marshal, boxed.
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
            return Expression.Call(PushInt64M, L, Expression.Convert(value, typeof(long)));
        if (type == typeof(double) || type == typeof(float))
            return Expression.Call(PushDoubleM, L, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool)) return Expression.Call(PushBoolM, L, value);
        return Expression.Call(marshal, PushM, L, Expression.Convert(value, typeof(object)));
    }

    // the argument is a number (the check said so): one native read when it is whole, rounded when it is not
    static unsafe int ReadInt32(LuaState L, int index)
    {
        IntPtr h = L.Handle;
        int whole;
        long v = LuaNative.ToIntegerX(h, index, &whole);
        // 3.0 counts as whole and gives 3. 2.5 is rounded below to 2 and 3.5 to 4, because
        // Math.Round takes halves to the even neighbour.
        if (whole != 0 && v >= int.MinValue && v <= int.MaxValue) return (int)v;
        // out of range, a whole float among them, converts as it always did
        return LuaNative.IsInteger(h, index) != 0 ? (int)v : (int)Math.Round(LuaNative.ToNumber(h, index));
    }

    static unsafe long ReadInt64(LuaState L, int index)
    {
        IntPtr h = L.Handle;
        int whole;
        long v = LuaNative.ToIntegerX(h, index, &whole);
        // No range test is needed, as a Lua integer is already 64 bits wide. Fractions round as in
        // ReadInt32.
        return whole != 0 ? v : (long)Math.Round(LuaNative.ToNumber(h, index));
    }

    static double ReadDouble(LuaState L, int index) => LuaNative.ToNumber(L.Handle, index);
    static bool ReadBool(LuaState L, int index) => LuaNative.ToBoolean(L.Handle, index) != 0;
    /// <summary>
    /// Type is 0 for nil and -1 for an empty slot, and both give null. A number comes back as its
    /// text, and no metamethod is called.
    /// </summary>
    static string? ReadString(LuaState L, int index) => LuaNative.Type(L.Handle, index) <= 0 ? null : L.ToString(index, false);
    static void PushInt64(LuaState L, long v) => LuaNative.PushInteger(L.Handle, v);
    static void PushDouble(LuaState L, double v) => LuaNative.PushNumber(L.Handle, v);
    static void PushBool(LuaState L, bool v) => LuaNative.PushBoolean(L.Handle, v ? 1 : 0);
}
