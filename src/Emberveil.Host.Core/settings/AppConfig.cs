using System.Collections;
using System.Globalization;
using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The build's settings: the shipped config/appconfig.json, then environment variables named
/// <see cref="EnvironmentPrefix"/> + setting name, then "--set Name=Value" arguments; a later layer wins.
/// Values are never written to the log, only setting names. <see cref="ConfigCatalogue"/> lists the settings.
/// </summary>
internal sealed class AppConfig
{
    public const string EnvironmentPrefix = "EMBERVEIL_";
    public const string SetOption = "--set";

    readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string> _sources = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The configuration in force (empty until one is loaded or applied).</summary>
    public static AppConfig Current { get; private set; } = new();

    /// <summary>config/appconfig.json next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "config", "appconfig.json");

    /// <summary>
    /// Reads the file at <paramref name="path"/> (a missing file is a warning), applies the environment
    /// (the process environment unless one is given) and the "--set" arguments, makes the result
    /// <see cref="Current"/> and copies it into <see cref="AppConst"/>.
    /// </summary>
    public static AppConfig Load(string? path, string[]? args, IDictionary? environment = null)
    {
        var config = new AppConfig();
        if (!string.IsNullOrEmpty(path)) config.ReadFile(path);
        config.ReadEnvironment(environment ?? Environment.GetEnvironmentVariables());
        config.ReadArguments(args);
        config.Apply();
        return config;
    }

    /// <summary>A configuration from explicit pairs (tests, tools); not applied until <see cref="Apply"/>.</summary>
    public static AppConfig FromValues(params (string Name, string Value)[] values)
    {
        var config = new AppConfig();
        foreach (var (name, value) in values) config.Set(name, value, "code");
        return config;
    }

    /// <summary>Makes this configuration the one in force: the catalogue and so <see cref="AppConst"/> take its values.</summary>
    public void Apply()
    {
        Current = this;
        AppConst.ApplyConfig(this);
    }

    /// <summary>Every setting name given by some layer.</summary>
    public IReadOnlyCollection<string> Names => _values.Keys;

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>Why the settings file was not taken (not JSON, not an object, unreadable); null when it was or there was none.</summary>
    public string? FileError { get; private set; }

    /// <summary>Where the value came from: "file", "environment", "command line", "code", or "default".</summary>
    public string SourceOf(string name) => _sources.GetValueOrDefault(name, "default");

    /// <summary>The value of a setting: the given one, else the catalogue default, else "".</summary>
    public string GetString(string name)
    {
        if (_values.TryGetValue(name, out var value)) return value;
        return ConfigCatalogue.Find(name)?.Default ?? "";
    }

    public int GetInt(string name)
    {
        if (int.TryParse(GetString(name).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return value;
        return Fallback(name, int.TryParse, 0);
    }

    public bool GetBool(string name)
    {
        if (TryParseBool(GetString(name), out bool value)) return value;
        return Fallback(name, (string s, out bool b) => TryParseBool(s, out b), false);
    }

    public byte GetByte(string name)
    {
        if (TryParseByte(GetString(name), out byte value)) return value;
        return Fallback(name, TryParseByte, (byte)0);
    }

    delegate bool Parser<T>(string text, out T value);

    // An unreadable value is reported by name only; the catalogue default stands in for it. A setting no
    // layer gave (a key without default) is not a fault.
    T Fallback<T>(string name, Parser<T> parse, T last)
    {
        if (Has(name))
            DebugEx.LogWarning("configuration setting " + name + " has an unreadable value; using its default");
        string fallback = ConfigCatalogue.Find(name)?.Default ?? "";
        return parse(fallback, out T value) ? value : last;
    }

    static bool TryParseBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": value = true; return true;
            case "false": case "0": case "no": case "off": value = false; return true;
            default: value = false; return false;
        }
    }

    static bool TryParseByte(string text, out byte value)
    {
        text = text.Trim();
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return byte.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
        return byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Moves one setting after loading, over every layer (the player's own stand-in had to start on another port):
    /// its value in force follows at once, and so does the launch's web address when it was the one in use.
    /// </summary>
    internal void Override(string name, string value)
    {
        string webUrl = AppConst.WebUrlCN;
        Set(name, value, "player");
        ConfigCatalogue.Find(name)?.Read(this);
        if (AppConst.WebUrl == webUrl) AppConst.WebUrl = AppConst.WebUrlCN;
    }

    /// <summary>A value from the file or the command line; a name the catalogue does not know is warned about.</summary>
    void Take(string name, string value, string source, string from)
    {
        if (ConfigCatalogue.Find(name) == null) UnknownSetting.Warn(name, from);
        Set(name, value, source);
    }

    void Set(string name, string value, string source)
    {
        string canonical = ConfigCatalogue.Find(name)?.Name ?? name;
        _values.Remove(canonical);
        _values[canonical] = value;
        _sources[canonical] = source;
    }

    void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            DebugEx.LogWarning("configuration file not found: " + path);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                FileError = "configuration file is not a JSON object: " + path;
                DebugEx.LogError(FileError);
                return;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                string? text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text == null)
                    DebugEx.LogWarning("configuration setting " + property.Name + " must be a string, number or boolean");
                else
                    Take(property.Name, text, "file", "in " + path);
            }
        }
        catch (JsonException e)
        {
            // the parser's message can quote the offending text, so only its position is logged
            FileError = "configuration file is not valid JSON: " + path + " (line " + (e.LineNumber + 1) + ")";
            DebugEx.LogError(FileError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileError = "configuration file could not be read: " + path;
            DebugEx.LogError(FileError);
        }
    }

    // Only names the catalogue or the file know are taken, so unrelated EMBERVEIL_ variables stay out; any other
    // is most likely a misspelt setting and is warned about, except the engine's own font variable.
    void ReadEnvironment(IDictionary environment)
    {
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string key || !key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                continue;
            string name = key.Substring(EnvironmentPrefix.Length);
            if (name.Length == 0) continue;
            if (ConfigCatalogue.Find(name) == null && !_values.ContainsKey(name))
            {
                if (!key.Equals(FontLocator.PathVariable, StringComparison.OrdinalIgnoreCase)) UnknownSetting.Warn(name, "from the environment (" + key + ")");
                continue;
            }
            Set(name, entry.Value as string ?? "", "environment");
        }
    }

    /// <summary>
    /// The arguments with the value of every "--set" of a secret (or unknown) setting replaced by "***", for
    /// anything that shows or hands on the command line.
    /// </summary>
    public static string[] WithoutSecrets(string[] args)
    {
        var shown = (string[])args.Clone();
        for (int i = 0; i < shown.Length; i++)
        {
            if (shown[i] == SetOption && i + 1 < shown.Length) shown[i + 1] = Masked(shown[++i]);
            else if (shown[i].StartsWith(SetOption + "=", StringComparison.Ordinal))
                shown[i] = SetOption + "=" + Masked(shown[i].Substring(SetOption.Length + 1));
        }
        return shown;
    }

    static string Masked(string pair)
    {
        int eq = pair.IndexOf('=');
        return eq > 0 && ConfigCatalogue.IsSecret(pair.Substring(0, eq).Trim()) ? pair.Substring(0, eq + 1) + "***" : pair;
    }

    void ReadArguments(string[]? args)
    {
        if (args == null) return;
        for (int i = 0; i < args.Length; i++)
        {
            string? pair = null;
            if (args[i] == SetOption)
            {
                if (i + 1 < args.Length) pair = args[++i];
            }
            else if (args[i].StartsWith(SetOption + "=", StringComparison.Ordinal))
                pair = args[i].Substring(SetOption.Length + 1);
            else continue;

            int eq = pair?.IndexOf('=') ?? -1;
            if (pair == null || eq <= 0)
            {
                DebugEx.LogWarning(SetOption + " expects Name=Value");
                continue;
            }
            Take(pair.Substring(0, eq).Trim(), pair.Substring(eq + 1), "command line", "given by " + SetOption);
        }
    }
}
