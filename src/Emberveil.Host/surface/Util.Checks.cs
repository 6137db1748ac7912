using Emberveil.Engine;

namespace Emberveil.Host;

public static partial class Util
{
    public static bool CheckEnvironment() => true;

    /// <summary>
    /// Development check of the generated folders: -1 when the packaged content lacks "files.txt",
    /// -2 when the generated binding sources are missing, else 0. Outside the development environment, or
    /// in asset path mode, always 0.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor || AppConst.AssetPathMode) return 0;
        string streaming = Application.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any()
            || !File.Exists(streaming + AppConst.AssetsFileName))
            return -1;
        string generated = AppConst.FrameworkRoot + "/Runtime/Source/Generate/";
        if (!Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any())
            return -2;
        return 0;
    }

    /// <summary>Kept for the scripts; the host takes no JSON calls this way.</summary>
    public static void LuaCallGameWithJson(string? json) { }

    /// <summary>Script info lines are dropped on purpose; warnings and errors reach the log.</summary>
    public static void Log(string? str) { }
    public static void LogWarning(string? str) => DebugEx.LogWarning(str);
    public static void LogError(string? str) => DebugEx.LogError(str);
}
