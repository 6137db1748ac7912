using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// Shows one package component on its own, for a designer looking at a package without starting the game:
/// "loading/Preloading" adds the package folder "loading" under the UI content folder (with "Sound" and "Emoji"
/// when present, for click sounds and emoji) and centres the component on a root scaled to the design size.
/// </summary>
public static class UiPreview
{
    public static UiComponent? Show(string uiContentFolder, string packageAndComponent, int designWidth = 1334, int designHeight = 750)
    {
        var parts = packageAndComponent.Split('/', 2);
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            EngineLog.Error($"UI preview needs <package>/<component>, not '{packageAndComponent}'");
            return null;
        }
        foreach (var helper in new[] { "Sound", "Emoji" })
        {
            var dir = Path.Combine(uiContentFolder, helper);
            if (Directory.Exists(dir) && UiPackage.GetByName(helper) == null) UiPackage.AddPackage(dir);
        }
        if (UiPackage.GetItemByUrl("ui://Sound/Normal_Btn") != null) UiConfig.ButtonSound ??= "ui://Sound/Normal_Btn";
        var pkgFolder = UiPaths.ResolveInside(Path.GetFullPath(uiContentFolder), parts[0]);
        if (pkgFolder == null || UiPackage.AddPackage(pkgFolder) is not { } pkg) return null;

        UiRoot.Instance.SetContentScaleFactor(designWidth, designHeight);
        var panel = new SceneObject("UIPanel").AddComponent<UiPanel>();
        var ui = panel.SetContent(pkg.Name, parts[1]);
        ui?.Center();
        return ui;
    }
}
