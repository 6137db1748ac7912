using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>
/// The key pair the stand-in checks signatures with: the player's own settings "accessKeyId" and "accessKey",
/// from a settings file and then the EMBERVEIL_ environment (the same layers the player reads). Never printed.
/// </summary>
public static class LogServiceKeys
{
    public static (string id, string secret) Read(string? configFile)
    {
        string id = "", secret = "";
        if (configFile != null)
        {
            if (!File.Exists(configFile)) throw new ArgumentException("no such settings file: " + configFile);
            using var json = JsonDocument.Parse(File.ReadAllText(configFile),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in json.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) continue;
                if (p.Name.Equals("accessKeyId", StringComparison.OrdinalIgnoreCase)) id = p.Value.GetString()!;
                if (p.Name.Equals("accessKey", StringComparison.OrdinalIgnoreCase)) secret = p.Value.GetString()!;
            }
        }
        id = Environment.GetEnvironmentVariable("EMBERVEIL_accessKeyId") ?? id;
        secret = Environment.GetEnvironmentVariable("EMBERVEIL_accessKey") ?? secret;
        if (id.Length == 0 || secret.Length == 0)
            throw new ArgumentException("the log service needs the key pair: --config FILE with accessKeyId and accessKey, or EMBERVEIL_accessKeyId and EMBERVEIL_accessKey");
        return (id, secret);
    }
}
