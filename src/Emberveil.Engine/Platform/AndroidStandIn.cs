namespace Emberveil.Engine;

/// <summary>
/// A stand-in for an Android platform class or object, for tests and the SDK simulator:
/// named fields and named methods that take the call's arguments and return its result.
/// </summary>
public sealed class AndroidStandIn
{
    public AndroidStandIn(string className) => ClassName = className;

    public string ClassName { get; }
    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Func<object?[], object?>> Methods { get; } = new(StringComparer.Ordinal);

    /// <summary>Answers a method that has no body of its own (name, arguments); none leaves such a call unanswered.</summary>
    public Func<string, object?[], object?>? AnyMethod { get; set; }

    public AndroidStandIn WithField(string name, object? value)
    {
        Fields[name] = value;
        return this;
    }

    public AndroidStandIn On(string method, Func<object?[], object?> body)
    {
        Methods[method] = body;
        return this;
    }

    public AndroidStandIn On(string method, Action<object?[]> body) =>
        On(method, args => { body(args); return null; });
}
