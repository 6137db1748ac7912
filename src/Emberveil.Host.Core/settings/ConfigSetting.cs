namespace Emberveil.Host;

/// <summary>One known configuration setting: its name, the value used when no layer gives one, and whether it is secret.</summary>
public sealed record ConfigSetting(string Name, string Default, bool Secret, string Summary);
