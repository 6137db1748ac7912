namespace Emberveil.Lua;

/// <summary>
/// Why a pattern function gave up (a malformed pattern, a bad argument, the watchdog's stop); it stays inside the
/// host and reaches the scripts as a Lua error the runtime prelude raises.
/// </summary>
internal sealed class PatternFailure(string message) : Exception(message);
