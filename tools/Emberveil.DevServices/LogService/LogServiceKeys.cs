namespace Emberveil.DevServices;

/// <summary>
/// The key pair the stand-in checks signatures with: the player's own settings "accessKeyId" and "accessKey",
/// from a settings file and then the EMBERVEIL_ environment (see <see cref="StandInSettings"/>). Never printed.
/// </summary>
public static class LogServiceKeys
{
    public static (string id, string secret) Read(string? configFile)
    {
        if (configFile != null && !File.Exists(configFile)) throw new Emberveil.Cli.CommandLineMisuse("no such file: " + configFile);
        var settings = StandInSettings.Read(configFile);
        string id = settings.Get("accessKeyId"), secret = settings.Get("accessKey");
        if (id.Length == 0 || secret.Length == 0)
            throw new StandInSetUpFailed("the log service needs the key pair: --config FILE with accessKeyId and accessKey, or EMBERVEIL_accessKeyId and EMBERVEIL_accessKey");
        return (id, secret);
    }
}
