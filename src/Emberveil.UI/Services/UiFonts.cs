namespace Emberveil.UI;

/// <summary>
/// Font names used by packages ("Microsoft YaHei") mapped to font files present on this machine or shipped
/// with the content, so CJK text has a font that holds its glyphs.
/// </summary>
public static class UiFonts
{
    static readonly Dictionary<string, string> Files = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised with the font name when the default font changes; the display backend loads it.</summary>
    public static event Action<string>? DefaultFontChanged;

    public static void Register(string fontName, string fontFile)
    {
        UiToolkit.EnsureHooked();
        Files[fontName] = fontFile;
    }

    public static string? Resolve(string fontName) => Files.TryGetValue(fontName, out var f) ? f : null;

    /// <summary>The file of the default font, when one is mapped.</summary>
    public static string? DefaultFontFile => Resolve(UiConfig.DefaultFont);

    internal static void ApplyDefault(string fontName) => DefaultFontChanged?.Invoke(fontName);

    internal static void Reset() => Files.Clear();
}
