using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>Before the first frame: the folders from the command line, then the settings (file, environment, --set).</summary>
public static class PlayerSetup
{
    public static void Apply(PlayerOptions options)
    {
        if (options.DataDir != null) Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        if (options.ContentDir != null) Application.StreamingAssetsPath = Path.GetFullPath(options.ContentDir);
        var args = options.Settings.SelectMany(pair => new[] { AppConfig.SetOption, pair }).ToArray();
        AppConfig.Load(options.ConfigFile ?? AppConfig.DefaultPath, args);
    }
}
