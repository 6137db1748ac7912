using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.UI;

namespace Emberveil.Player;

/// <summary>
/// `--list-ui`: the names `--press` and `--type` accept, per component of each UI package of the project
/// (Assets/Emberveil/UI/*) and per dialog window the host builds itself (the desktop login dialog). A press
/// takes any shown element by name; the buttons are the names meant for it, the input fields those for `--type`.
/// </summary>
public static class UiNameListing
{
    public static IReadOnlyList<string> Describe(string projectDir)
    {
        var lines = new List<string>();
        string ui = Path.Combine(projectDir, "Assets", "Emberveil", "UI");
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        try
        {
            if (!Directory.Exists(ui)) lines.Add("no UI packages: " + ui + " does not exist (--project-dir DIR names the project)");
            else
                foreach (string folder in Directory.GetDirectories(ui).Order(StringComparer.Ordinal))
                {
                    if (!File.Exists(Path.Combine(folder, UiPackage.DescriptionFile)) || UiPackage.AddPackage(folder) is not { } package) continue;
                    lines.Add("ui package " + package.Name + " (" + Path.GetRelativePath(Directory.GetCurrentDirectory(), folder) + ")");
                    foreach (var item in package.Items.Where(i => i.Type == UiItemType.Component).OrderBy(i => i.Name, StringComparer.Ordinal))
                        if (package.CreateObject(item.Name) is UiComponent component) Describe(lines, "  component " + item.Name, component);
                }
            foreach (string name in new[] { PlatformTemplates.LocalAccount, PlatformTemplates.AlertOk })
                if (PlatformTemplates.Instantiate(name)?.ContentPane is UiComponent pane) Describe(lines, "window " + name + " (built by the host)", pane);
        }
        finally { Engine.Engine.Shutdown(); }
        return lines;
    }

    static void Describe(List<string> lines, string heading, UiComponent root)
    {
        var buttons = new List<string>();
        var fields = new List<string>();
        Collect(root, buttons, fields);
        // a component with neither is no place to press or type
        if (buttons.Count == 0 && fields.Count == 0) return;
        lines.Add(heading);
        lines.Add("    --press " + (buttons.Count > 0 ? string.Join(" ", buttons) : "(none)"));
        lines.Add("    --type " + (fields.Count > 0 ? string.Join(" ", fields.Select(f => f + "=TEXT")) : "(none)"));
    }

    static void Collect(UiComponent parent, List<string> buttons, List<string> fields)
    {
        foreach (var child in parent.Children)
        {
            if (child is UiInputField && !fields.Contains(child.Name)) fields.Add(child.Name);
            else if (child is UiButton && !buttons.Contains(child.Name)) buttons.Add(child.Name);
            // a button's own parts (its title, its background) are not further names to press
            if (child is UiComponent inner and not UiButton) Collect(inner, buttons, fields);
        }
    }
}
