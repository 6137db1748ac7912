using Emberveil.Engine;

namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>The descendant at the slash-separated path under a scene object or transform, or null.</summary>
    public static SceneObject? Child(object? go, string? subnode) =>
        TransformOf(go) is { } t && subnode != null ? t.Find(subnode)?.SceneObject : null;

    /// <summary>The same lookup starting at the parent, so a sibling is found; null without a parent.</summary>
    public static SceneObject? Peer(object? go, string? subnode) =>
        TransformOf(go)?.Parent is { } parent && subnode != null ? parent.Find(subnode)?.SceneObject : null;

    /// <summary>Destroys every child, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(go.GetChild(i).SceneObject);
    }

    static Transform? TransformOf(object? o) => o switch
    {
        Transform t => t,
        SceneObject s when !s.IsDestroyed => s.Transform,
        Component c when !c.IsDestroyed => c.Transform,
        _ => null,
    };
}
