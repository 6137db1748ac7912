using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// UI packages as the scripts' <c>UiPackage</c> global adds them: a package folder only in the data folder and the
/// packaged content, any other folder answering as a missing one. Packages from bundles the scripts hold are
/// added as they are.
/// </summary>
public static class ScriptUiPackages
{
    public static UiPackage? AddPackage(string folder) => UiPackage.AddPackage(folder, ScriptFolders.ReadableOrNone);

    public static UiPackage? AddPackage(AssetBundle? description, AssetBundle? resources) => UiPackage.AddPackage(description, resources);
}
