namespace Emberveil.Engine;

/// <summary>How one component type is saved into an object template and restored from it.</summary>
public interface IComponentSerializer
{
    /// <summary>The name stored in templates; it stays stable when the class moves.</summary>
    string TypeName { get; }

    Type ComponentType { get; }

    void Save(Component component, ComponentFields fields);

    /// <summary>A new, not yet attached component with the saved fields applied.</summary>
    Component Restore(ComponentFields fields);
}
