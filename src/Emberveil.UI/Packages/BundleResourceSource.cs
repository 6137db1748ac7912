using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// A package's files as the named assets of a packed bundle: the asset name is the file's path relative to
/// the package folder. Byte, text, texture and audio assets all give their file bytes.
/// </summary>
public sealed class BundleResourceSource : IUiResourceSource
{
    readonly AssetBundle _bundle;

    public BundleResourceSource(AssetBundle bundle) { _bundle = bundle; }

    public AssetBundle Bundle => _bundle;

    public byte[]? Read(string relativePath)
    {
        if (_bundle.IsUnloaded || !UiPaths.IsSafeRelative(relativePath)) return null;
        var name = relativePath.Replace('\\', '/');
        if (!_bundle.Contains(name)) return null;
        return _bundle.LoadAsset(name) switch
        {
            TextAsset t => t.Bytes,
            Texture tex => tex.Encoded,
            AudioClip clip => clip.Encoded,
            _ => null,
        };
    }

    public string Describe() => _bundle.Name;
}
