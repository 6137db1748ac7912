namespace Emberveil.Engine;

/// <summary>
/// One file of a UI package (description, atlas, sprite sheet) stored as raw bytes under the UI part tag.
/// It is a text asset so the UI toolkit reads it like any other byte blob.
/// </summary>
public static class UiPackagePart
{
    public static TextAsset Create(string name, byte[] bytes) => new(name, bytes);
}
