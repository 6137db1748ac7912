/*
 * Turns a live scene object into a tree of nodes mirroring its hierarchy. Capture copies the
 * object's own values, has the serializer found for each component's type fill a record, then
 * calls itself for each child of the transform. Components and children keep the order in which
 * the source lists them.
 */
using System.Numerics;

namespace Emberveil.Engine;

/// <summary>One scene object of an object template, with its components and children.</summary>
public sealed class TemplateNode
{
    public TemplateNode(string name) { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public List<ComponentRecord> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>Captures a live object tree; components of unregistered types are left out with a warning.</summary>
    public static TemplateNode Capture(SceneObject source)
    {
        var node = new TemplateNode(source.Name)
        {
            Tag = source.Tag, Layer = source.Layer, Active = source.ActiveSelf,
            LocalPosition = source.Transform.LocalPosition, LocalRotation = source.Transform.LocalRotation,
            LocalScale = source.Transform.LocalScale,
        };
        foreach (var c in source.Components)
        {
            // Skipped before the serializer lookup, so a destroyed component leaves no record and
            // causes no warning.
            if (c.IsDestroyed) continue;
            var serializer = ComponentSerializers.Find(c.GetType());
            if (serializer == null)
            {
                EngineLog.Warning($"component {c.GetType().Name} on '{source.Name}' has no registered serializer; left out of the template");
                continue;
            }
            // The record carries the serializer's TypeName, not the CLR type name, and Enabled
            // stays outside the saved fields.
            var record = new ComponentRecord(serializer.TypeName) { Enabled = c.Enabled };
            serializer.Save(c, record.Fields);
            node.Components.Add(record);
        }
        // Inactive children are captured too; recursion ends at objects without children.
        foreach (var child in source.Transform.Children) node.Children.Add(Capture(child.SceneObject));
        return node;
    }
}
