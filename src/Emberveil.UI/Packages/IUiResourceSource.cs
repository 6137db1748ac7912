namespace Emberveil.UI;

/// <summary>
/// Files of a UI package by their path relative to the package folder ("package.json", "bg_cn.png"):
/// a project folder, or the byte assets of a packed bundle.
/// </summary>
public interface IUiResourceSource
{
    /// <summary>The file's bytes, or none when the source does not hold it.</summary>
    byte[]? Read(string relativePath);

    /// <summary>Where the files come from, for messages.</summary>
    string Describe();
}
