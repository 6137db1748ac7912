using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The bundle loads as the scripts' <c>AssetBundle</c> global shows them: a file is read only in the data folder
/// and the packaged content, and any other path answers as a missing file does, so a script cannot read a
/// bundle from elsewhere nor learn whether a file exists there. Host code opens its own bundles directly.
/// </summary>
public static class ScriptBundleFiles
{
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0) =>
        AssetBundle.LoadFromFile(path, offset, ScriptFolders.ReadableOrNone);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0) =>
        AssetBundle.LoadFromFileAsync(path, offset, ScriptFolders.ReadableOrNone);
}
