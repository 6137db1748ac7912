using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>Before the first frame: the folders from the command line, then the settings (file, environment, --set).</summary>
public static class PlayerSetup
{
    /// <summary>Applies the folders and the settings; answers why the settings file was not taken, or null.</summary>
    public static string? Apply(PlayerOptions options)
    {
        Application.ProductName = PlayerBoot.ProductName;
        if (options.DataDir != null) Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        if (options.ContentDir != null) Application.StreamingAssetsPath = Path.GetFullPath(options.ContentDir);
        if (options.Editor)
        {
            // the editor variant: the application data path is the project's Assets folder
            Application.Platform = OperatingSystem.IsMacOS() ? RuntimePlatform.OSXEditor : RuntimePlatform.WindowsEditor;
            Application.DataPath = Path.Combine(ProjectFolder.Find(options.ProjectDir), "Assets");
        }
        var args = options.Settings.SelectMany(pair => new[] { AppConfig.SetOption, pair }).ToArray();
        return AppConfig.Load(options.ConfigFile ?? AppConfig.DefaultPath, args).FileError;
    }
}
