namespace Emberveil.UI;

/// <summary>A package's files straight from its project folder; paths may not leave the folder.</summary>
public sealed class FolderResourceSource : IUiResourceSource
{
    readonly string _root;

    public FolderResourceSource(string folder) { _root = Path.GetFullPath(folder); }

    public string Folder => _root;

    public byte[]? Read(string relativePath)
    {
        var full = UiPaths.ResolveInside(_root, relativePath);
        return full != null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public string Describe() => _root;
}
