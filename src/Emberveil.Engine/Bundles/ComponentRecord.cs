namespace Emberveil.Engine;

/// <summary>One component inside an object template: its registered type name, enabled flag and fields.</summary>
public sealed class ComponentRecord
{
    public ComponentRecord(string typeName) { TypeName = typeName; }

    public string TypeName { get; }
    public bool Enabled { get; set; } = true;
    public ComponentFields Fields { get; } = new();
}
