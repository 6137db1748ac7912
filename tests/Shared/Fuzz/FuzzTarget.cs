namespace Emberveil.Fuzzing;

/// <summary>
/// One parser under fuzzing: the next mutated input from a seeded random source, and the check that feeds it to
/// the parser and throws when the parser throws or accepts something it cannot read back the same way.
/// </summary>
public sealed record FuzzTarget(string Name, Func<Random, int, string> NextInput, Action<string> Check);
