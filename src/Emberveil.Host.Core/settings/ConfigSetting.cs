namespace Emberveil.Host;

/// <summary>What the scripts may do with a setting through the <see cref="AppConst"/> member of the same name.</summary>
public enum ScriptAccess
{
    /// <summary>Not visible to the scripts: host code alone reads it.</summary>
    None,
    /// <summary>Read-only for the scripts.</summary>
    Read,
    /// <summary>The scripts may read and change it (until the next configuration is applied).</summary>
    ReadWrite,
}

/// <summary>
/// One known configuration setting: its name, the value used when no layer gives one, whether it is secret,
/// what the scripts may do with it, and its value type.
/// </summary>
public abstract class ConfigSetting
{
    private protected ConfigSetting(string name, string fallback, bool secret, ScriptAccess scripts, string summary)
    {
        // secrets reach scripts only where a script needs them, and never for writing
        if (secret && scripts == ScriptAccess.ReadWrite)
            throw new ArgumentException("a secret setting cannot be writable by scripts: " + name);
        Name = name;
        Default = fallback;
        Secret = secret;
        Scripts = scripts;
        Summary = summary;
    }

    public string Name { get; }
    public string Default { get; }
    public bool Secret { get; }
    public ScriptAccess Scripts { get; }
    public string Summary { get; }
    /// <summary>The type of the value as host code and scripts see it (string, int, bool or byte).</summary>
    public abstract Type ValueType { get; }

    /// <summary>Takes this setting's value from a configuration.</summary>
    internal abstract void Read(AppConfig config);
}

/// <summary>A setting with its typed value, filled each time a configuration is applied.</summary>
public sealed class ConfigSetting<T> : ConfigSetting
{
    readonly Func<AppConfig, string, T> _read;

    internal ConfigSetting(string name, string fallback, bool secret, ScriptAccess scripts, string summary,
        Func<AppConfig, string, T> read) : base(name, fallback, secret, scripts, summary)
    {
        _read = read;
        Value = default!;
    }

    public override Type ValueType => typeof(T);

    /// <summary>The value in force. Internal, so a script never reaches it through the catalogue.</summary>
    internal T Value { get; set; }

    internal override void Read(AppConfig config) => Value = _read(config, Name);
}
