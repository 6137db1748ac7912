using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// Font names used by packages and the toolkit's default ("Microsoft YaHei") mapped to font files, through the
/// engine's font table: unregistered names resolve to the CJK-capable font found on the machine.
/// </summary>
public static class UiFonts
{
    /// <summary>Raised with the font name when the toolkit's default font changes.</summary>
    public static event Action<string>? DefaultFontChanged;

    public static void Register(string fontName, string fontFile) => Fonts.Register(fontName, fontFile);

    /// <summary>The file for the name, or the machine's default CJK font; none when the machine has no such font.</summary>
    public static string? Resolve(string fontName) => Fonts.Resolve(fontName);

    /// <summary>The file of the toolkit's default font.</summary>
    public static string? DefaultFontFile => Resolve(UiConfig.DefaultFont);

    /// <summary>Asks the display to have the glyphs of a text ready before it is drawn.</summary>
    internal static void Prepare(string text)
    {
        if (text.Length > 0) Fonts.Preload(text);
    }

    internal static void ApplyDefault(string fontName) => DefaultFontChanged?.Invoke(fontName);
}
