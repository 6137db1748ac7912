namespace Emberveil.Cli;

/// <summary>
/// A command line that parsed but asks for something impossible ("--out is required", "no such folder"): reported
/// as any other misuse, one "error: " line and the usage, exit status 2.
/// </summary>
public sealed class CommandLineMisuse(string message) : Exception(message);
