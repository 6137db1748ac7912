using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>
/// Settings a stand-in shares with the player, from the same layers: a settings file (a flat JSON object, names in
/// any letter case, string values) and then the EMBERVEIL_ environment variables, which win. Values are never printed.
/// </summary>
sealed class StandInSettings
{
    public const string EnvironmentPrefix = "EMBERVEIL_";

    readonly Dictionary<string, string> _file = new(StringComparer.OrdinalIgnoreCase);
    readonly IDictionary<string, string?>? _environment;

    StandInSettings(IDictionary<string, string?>? environment) => _environment = environment;

    /// <summary>Reads <paramref name="configFile"/> when given; <paramref name="environment"/> stands for the process's.</summary>
    public static StandInSettings Read(string? configFile, IDictionary<string, string?>? environment = null)
    {
        var settings = new StandInSettings(environment);
        if (configFile == null) return settings;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(configFile),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new StandInSetUpFailed("settings file " + configFile + " is not a JSON object");
            foreach (var p in document.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) settings._file[p.Name] = p.Value.GetString()!;
        }
        // the parser's message can quote the file's text, and so a secret: only the position is told
        catch (JsonException e) { throw new StandInSetUpFailed("settings file " + configFile + " is not valid JSON (line " + (e.LineNumber + 1) + ")"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StandInSetUpFailed("settings file " + configFile + " could not be read: " + e.Message); }
        return settings;
    }

    /// <summary>The setting's value, "" when no layer gives it.</summary>
    public string Get(string name)
    {
        string variable = EnvironmentPrefix + name;
        var fromEnvironment = _environment != null ? _environment.TryGetValue(variable, out var e) ? e : null : Environment.GetEnvironmentVariable(variable);
        return fromEnvironment ?? _file.GetValueOrDefault(name) ?? "";
    }
}
