namespace Emberveil.Engine;

/// <summary>A component that writes and reads its own template fields instead of being reflected over.</summary>
public interface ISerializableComponent
{
    void SaveFields(ComponentFields fields);
    void RestoreFields(ComponentFields fields);
}
