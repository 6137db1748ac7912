namespace Emberveil.UI;

/// <summary>A package's files from any store by name, e.g. the byte assets of an asset bundle.</summary>
public sealed class DelegateResourceSource : IUiResourceSource
{
    readonly Func<string, byte[]?> _read;
    readonly string _description;

    public DelegateResourceSource(Func<string, byte[]?> read, string description)
    {
        _read = read;
        _description = description;
    }

    public byte[]? Read(string relativePath) => UiPaths.IsSafeRelative(relativePath) ? _read(relativePath.Replace('\\', '/')) : null;

    public string Describe() => _description;
}
