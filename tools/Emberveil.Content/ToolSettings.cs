using System.Collections;
using System.Text.Json;

namespace Emberveil.Content;

/// <summary>
/// The build's settings as the player reads them: the flat JSON object of config/appconfig.json, then
/// environment variables "EMBERVEIL_" + setting name (any letter case), the later winning. Values are never
/// printed.
/// </summary>
public sealed class ToolSettings
{
    public const string EnvironmentPrefix = "EMBERVEIL_";
    public const string DefaultRelativePath = "config/appconfig.json";
    /// <summary>Where the player's shipped settings live in the source tree.</summary>
    public const string PlayerRelativePath = "src/Emberveil.Player/config/appconfig.json";

    readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Loads the given file, or else the first config/appconfig.json (or the player's
    /// src/Emberveil.Player/config/appconfig.json) found from the working folder upwards.
    /// </summary>
    public static ToolSettings Load(string? path, IDictionary? environment = null)
    {
        var settings = new ToolSettings();
        string? file = path ?? FindDefault();
        if (path != null && !File.Exists(path)) throw new ToolException("configuration file not found: " + path);
        if (file != null) settings.ReadFile(file);
        foreach (DictionaryEntry e in environment ?? Environment.GetEnvironmentVariables())
        {
            if (e.Key is not string key || !key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            string name = key[EnvironmentPrefix.Length..];
            if (name.Length > 0) settings._values[name] = e.Value as string ?? "";
        }
        return settings;
    }

    public string Get(string name) => _values.GetValueOrDefault(name, "");

    static string? FindDefault()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            foreach (string relative in new[] { DefaultRelativePath, PlayerRelativePath })
            {
                string candidate = Path.Combine(dir.FullName, relative);
                if (File.Exists(candidate)) return candidate;
            }
        }
        string beside = Path.Combine(AppContext.BaseDirectory, DefaultRelativePath);
        return File.Exists(beside) ? beside : null;
    }

    void ReadFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ToolException("configuration file is not a JSON object: " + path);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text != null) _values[p.Name] = text;
            }
        }
        catch (JsonException e)
        {
            // the parser's message may quote a secret, so only the position is reported
            throw new ToolException("configuration file is not valid JSON: " + path + " (line " + (e.LineNumber + 1) + ")");
        }
    }
}
