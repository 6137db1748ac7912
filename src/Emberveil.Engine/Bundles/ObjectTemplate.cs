namespace Emberveil.Engine;

/// <summary>A saved scene-object tree that can be instantiated any number of times.</summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, TemplateNode root) : base(name) { Root = root; }

    public TemplateNode Root { get; }

    /// <summary>A template of a live object tree (see <see cref="TemplateNode.Capture"/>).</summary>
    public static ObjectTemplate FromSceneObject(string name, SceneObject source) => new(name, TemplateNode.Capture(source));

    /// <summary>
    /// Builds a live copy. The tree is assembled inactive and switched on last, so components hear
    /// "created" with every field restored and every child present. Unknown component types are skipped
    /// with a warning.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(Root.Name);
        root.SetActive(false);
        Fill(root, Root, isRoot: true);
        if (parent != null) root.Transform.SetParent(parent);
        root.SetActive(Root.Active);
        return root;
    }

    static void Fill(SceneObject target, TemplateNode node, bool isRoot)
    {
        target.Tag = node.Tag;
        target.Layer = node.Layer;
        if (!isRoot) target.SetActive(node.Active);
        target.Transform.LocalPosition = node.LocalPosition;
        target.Transform.LocalRotation = node.LocalRotation;
        target.Transform.LocalScale = node.LocalScale;
        foreach (var record in node.Components)
        {
            var serializer = ComponentSerializers.Find(record.TypeName);
            if (serializer == null)
            {
                EngineLog.Warning($"object template '{node.Name}': component type {record.TypeName} is not registered; skipped");
                continue;
            }
            var component = serializer.Restore(record.Fields);
            component.Enabled = record.Enabled;
            target.AddComponent(component);
        }
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name, target.Transform);
            Fill(child, childNode, isRoot: false);
        }
    }
}
