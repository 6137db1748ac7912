using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>
/// The payment stand-in's project code and signing key, from the same settings the player reads: a settings file
/// (flat JSON, names in any letter case) and then the EMBERVEIL_ environment variables, which win. The key is
/// never taken from the command line, where other users' process lists would show it.
/// </summary>
public static class PaySettings
{
    public const string ProjectCodeName = "LocalPayProjectCode";
    public const string SignKeyName = "LocalPaySignKey";

    public static (string ProjectCode, string SignKey) Read(string? configFile, IDictionary<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (configFile != null)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(configFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in document.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
        }
        string Value(string name)
        {
            var fromEnvironment = environment != null ? environment.TryGetValue("EMBERVEIL_" + name, out var e) ? e : null : Environment.GetEnvironmentVariable("EMBERVEIL_" + name);
            return fromEnvironment ?? values.GetValueOrDefault(name) ?? "";
        }
        return (Value(ProjectCodeName), Value(SignKeyName));
    }
}
