namespace Emberveil.DevServices;

/// <summary>A stand-in that cannot start as asked: a setting it needs is missing, or its settings file unreadable.</summary>
public sealed class StandInSetUpFailed(string message) : Exception(message);
