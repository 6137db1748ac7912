namespace Emberveil.DevServices;

/// <summary>
/// The payment stand-in's project code and signing key, from the same settings the player reads (see
/// <see cref="StandInSettings"/>). The key is never taken from the command line, where other users' process lists
/// would show it.
/// </summary>
public static class PaySettings
{
    public const string ProjectCodeName = "LocalPayProjectCode";
    public const string SignKeyName = "LocalPaySignKey";

    public static (string ProjectCode, string SignKey) Read(string? configFile, IDictionary<string, string?>? environment = null)
    {
        var settings = StandInSettings.Read(configFile, environment);
        return (settings.Get(ProjectCodeName), settings.Get(SignKeyName));
    }
}
