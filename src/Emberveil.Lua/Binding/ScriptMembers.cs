namespace Emberveil.Lua;

/// <summary>
/// Which public members of a registered type scripts see: all of them, all but some named ones, or only the
/// named ones. In a list of only-these names, a property or field is read-only to scripts unless its name
/// ends with "=" ("ClipboardText="); a type shown whole may also name the few members scripts write
/// (<see cref="AllReadOnlyBut"/>); otherwise scripts write what host code may write.
/// </summary>
public sealed class ScriptMembers
{
    readonly HashSet<string>? _only;
    readonly HashSet<string>? _writable;
    readonly HashSet<string>? _except;

    ScriptMembers(HashSet<string>? only, HashSet<string>? writable, HashSet<string>? except)
    {
        _only = only;
        _writable = writable;
        _except = except;
    }

    public static ScriptMembers All { get; } = new(null, null, null);

    /// <summary>No member at all: the object passes through scripts back to host calls untouched.</summary>
    public static ScriptMembers None { get; } = new(new HashSet<string>(), new HashSet<string>(), null);

    public static ScriptMembers Only(params string[] names) =>
        new(names.Select(n => n.TrimEnd('=')).ToHashSet(StringComparer.Ordinal),
            names.Where(n => n.EndsWith('=')).Select(n => n.TrimEnd('=')).ToHashSet(StringComparer.Ordinal), null);

    public static ScriptMembers AllBut(params string[] names) => new(null, null, names.ToHashSet(StringComparer.Ordinal));

    /// <summary>
    /// All but the <paramref name="hidden"/> members, read-only to scripts except the <paramref name="writable"/>
    /// ones: for a type whose few script-written members are named and whose other members the host alone writes.
    /// </summary>
    public static ScriptMembers AllReadOnlyBut(string[] hidden, params string[] writable) =>
        new(null, writable.ToHashSet(StringComparer.Ordinal), hidden.ToHashSet(StringComparer.Ordinal));

    public bool Shows(string name) => (_only == null || _only.Contains(name)) && (_except == null || !_except.Contains(name));

    /// <summary>
    /// The calls this type hands on to another object (the SDK manager to its platform bridge): scripts call
    /// them on this type's objects, and the binder runs them on the object <see cref="ScriptForward.Target"/>
    /// answers, or gives the empty result when it answers none.
    /// </summary>
    public ScriptForward? Forward { get; private init; }

    /// <summary>These members, with the public instance methods of <paramref name="to"/> handed on as <see cref="Forward"/> says.</summary>
    public ScriptMembers Forwarding(Type to, Func<object, object?> target, params string[] notForwarded) =>
        new(_only, _writable, _except) { Forward = new ScriptForward(to, target, notForwarded.ToHashSet(StringComparer.Ordinal)) };

    /// <summary>Whether scripts may write a shown member the host itself lets them write.</summary>
    public bool LetsWrite(string name) => Shows(name) && (_writable == null || _writable.Contains(name));
}

/// <summary>
/// Instance methods of <paramref name="To"/> that scripts call on another type's objects, run on the object
/// <paramref name="Target"/> picks (none: the empty result of the method's type). Names the type has itself
/// and the <paramref name="NotForwarded"/> ones are not handed on.
/// </summary>
public sealed record ScriptForward(Type To, Func<object, object?> Target, IReadOnlySet<string> NotForwarded);
