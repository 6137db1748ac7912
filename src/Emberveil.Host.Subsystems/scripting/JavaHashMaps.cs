using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Makes new, empty platform hash maps. The engine's Android facility reaches classes and the objects they
/// hand out but cannot construct one, so whoever provides construction (the SDK simulator, tests) sets this.
/// </summary>
public static class JavaHashMaps
{
    public static Func<AndroidObject?>? Create { get; set; }
}
