using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// Opens and closes the scripts' panels under the object tagged "GuiCamera": a panel "X" is the template
/// "XPanel" of bundle "x", instantiated with the script behaviour. Made on first use.
/// </summary>
public class PanelManager : HostSingleton<PanelManager>
{
    public const string ParentTag = "GuiCamera";
    Transform? parent;

    /// <summary>The parent, looked up until found and then cached.</summary>
    public Transform? Parent
    {
        get
        {
            if (parent == null || parent.SceneObject.IsDestroyed) parent = SceneObject.FindWithTag(ParentTag)?.Transform;
            return parent;
        }
    }

    /// <summary>
    /// Instantiates the panel and hands it to <paramref name="func"/>. The existence check looks for a child
    /// named <paramref name="name"/> itself while the panel is named name + "Panel", so asking twice opens two:
    /// scripts rely on that.
    /// </summary>
    public void CreatePanel(string? name, LuaCallback? func)
    {
        var root = Parent;
        if (string.IsNullOrEmpty(name) || root == null) return;
        if (SceneObjects.DirectChild(root, name) != null) return;
        string assetName = name + "Panel";
        var template = ResourceManager.Instance?.LoadAsset<ObjectTemplate>(name, assetName);
        if (template == null) return;
        var go = SceneObjects.Place(template, assetName, root);
        if (func != null && func.IsValid) func.Invoke(go);
        DebugEx.LogWarning("CreatePanel::>> " + name + " " + template.Name);
    }

    /// <summary>Destroys the parent's child named name + "Panel", if any.</summary>
    public void ClosePanel(string? name) => SceneObjects.DestroyChild(Parent, name + "Panel");
}
