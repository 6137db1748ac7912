using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Small stateless operations for the scripts and the host: folders, conversions, time, files, device facts
/// and the one road into the scripts. Every public static member is visible to the scripts.
/// </summary>
public static partial class Util
{
    /// <summary>The folders live on the bottom floor (<see cref="DataFolders"/>); these are the scripts' names for them.</summary>
    public static readonly string AppFolderName = DataFolders.AppFolderName;

    public static string DataPath => DataFolders.DataPath;

    public static string AppContentPath() => DataFolders.AppContentPath();

    public static string GetRelativePath() => DataFolders.GetRelativePath();

    /// <summary>True when the build plans its updates through the channel web API (configuration "UpdateVariant").</summary>
    public static bool IsCNChannel() =>
        !string.Equals(ConfigCatalogue.UpdateVariant.Value.Trim(), "plain", StringComparison.OrdinalIgnoreCase);
}
