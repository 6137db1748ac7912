using System.Numerics;
using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>What the panel and object managers do alike with the objects they make.</summary>
public static class SceneObjects
{
    public const string DefaultLayerName = "Default";
    public const int DefaultLayer = 0;

    public static SceneObject? DirectChild(Transform? parent, string name)
    {
        if (parent == null) return null;
        foreach (var child in parent.Children)
            if (child.Name == name && !child.SceneObject.IsDestroyed) return child.SceneObject;
        return null;
    }

    /// <summary>A copy named <paramref name="name"/> on the default layer under <paramref name="parent"/>, with the script behaviour.</summary>
    public static SceneObject Place(ObjectTemplate template, string name, Transform? parent)
    {
        var go = template.Instantiate();
        go.Name = name;
        go.Layer = DefaultLayer;
        if (parent != null) go.Transform.SetParent(parent);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.AddComponent<LuaBehaviour>();
        return go;
    }

    public static void DestroyChild(Transform? parent, string name)
    {
        var child = DirectChild(parent, name);
        if (child != null) SceneObject.DestroyImmediate(child);
    }
}
