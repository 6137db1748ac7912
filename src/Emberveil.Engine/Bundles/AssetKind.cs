namespace Emberveil.Engine;

/// <summary>What a bundle entry holds; the number is the tag byte stored in the asset table.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    AudioClip = 4,
    ObjectTemplate = 5,
    Material = 6,
    Shader = 7,
    UiPackagePart = 8,
    Manifest = 9,
    Mesh = 10,
}
