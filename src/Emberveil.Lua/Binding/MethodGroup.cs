using System.Reflection;

namespace Emberveil.Lua;

/// <summary>The overloads of one host method name (or a type's constructors) as one Lua function.</summary>
internal sealed class MethodGroup
{
    public MethodGroup(Type owner, string name, bool hasTarget, IEnumerable<MethodBase> candidates)
    {
        Owner = owner;
        Name = name;
        HasTarget = hasTarget;
        Candidates = candidates.Where(Bindable).ToArray();
        Parameters = Candidates.Select(c => c.GetParameters()).ToArray();
        Required = Parameters.Select(ps => ps.Count(p => !p.IsOptional)).ToArray();
        Returns = Candidates.Select(c => c is MethodInfo m && m.ReturnType != typeof(void)).ToArray();
        Compiled = new CompiledCall?[Candidates.Length];
        Calls = new int[Candidates.Length];
        Types = Parameters.Select(ps => ps.Select(p => p.ParameterType).ToArray()).ToArray();
        Kinds = Types.Select(ts => ts.Select(ArgumentCheck.KindOf).ToArray()).ToArray();
        // one candidate needs no choosing, only checking
        Cache = Candidates.Length > 1 && OverloadCache.Suits(this) ? new OverloadCache() : null;
    }

    /// <summary>Each candidate's parameter types, read once: the checks of every call need them.</summary>
    public Type[][] Types { get; }
    /// <summary>Each candidate's parameters sorted for the cheap argument checks.</summary>
    public ParameterKind[][] Kinds { get; }
    /// <summary>The winners by argument shape, for groups with several candidates; null when not cached.</summary>
    public OverloadCache? Cache { get; }

    /// <summary>Calls through reflection before a candidate is compiled into a direct call.</summary>
    public const int CompileAfter = 8;

    public CompiledCall?[] Compiled { get; }
    public int[] Calls { get; }

    public Type Owner { get; }
    public string Name { get; }
    /// <summary>Instance methods take their object as the first Lua argument (the ':' call).</summary>
    public bool HasTarget { get; }
    public MethodBase[] Candidates { get; }
    public ParameterInfo[][] Parameters { get; }
    public int[] Required { get; }
    public bool[] Returns { get; }
    public int FunctionRef { get; set; }
    /// <summary>The native entry of the group's Lua function, held here for as long as the function may be called.</summary>
    public KeraLua.LuaFunction? Entry { get; set; }

    /// <summary>For a call handed on to another object: that object, picked from the one the script called it on.</summary>
    public Func<object, object?>? Retarget { get; init; }

    public bool IsEmpty => Candidates.Length == 0;

    public string DisplayName => Owner.Name + "." + Name;

    static bool Bindable(MethodBase m) =>
        !m.ContainsGenericParameters &&
        m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer);
}
