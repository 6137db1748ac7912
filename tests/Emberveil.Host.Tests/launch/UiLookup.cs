using Emberveil.UI;

namespace Emberveil.Host.Tests.Launch;

/// <summary>Finds the UI elements a test clicks or reads, by name, as the sample's screens show them.</summary>
static class UiLookup
{
    /// <summary>The first visible element of that name under the parent (the UI root by default), depth first.</summary>
    public static UiObject? Find(string name, UiComponent? parent = null)
    {
        foreach (var child in (parent ?? UiRoot.Instance).Children)
        {
            if (child.Name == name && child.Visible) return child;
            if (child is UiComponent c && Find(name, c) is UiObject found) return found;
        }
        return null;
    }
}
