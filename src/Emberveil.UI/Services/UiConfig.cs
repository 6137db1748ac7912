using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Toolkit-wide settings: default font, default button sound, modal shade.</summary>
public static class UiConfig
{
    static string _defaultFont = "";

    /// <summary>Font name every text uses unless it names its own; mapped to a font file by <see cref="UiFonts"/>.</summary>
    public static string DefaultFont
    {
        get => _defaultFont;
        set
        {
            UiToolkit.EnsureHooked();
            _defaultFont = value ?? "";
            UiFonts.ApplyDefault(_defaultFont);
        }
    }

    /// <summary>"ui://Package/Item" of the sound buttons play when they have none of their own.</summary>
    public static string? ButtonSound { get; set; }

    public static float ButtonSoundVolumeScale { get; set; } = 1;

    public static Color32 ModalLayerColor { get; set; } = new(0, 0, 0, 110);

    internal static void Reset()
    {
        _defaultFont = "";
        ButtonSound = null;
        ButtonSoundVolumeScale = 1;
        ModalLayerColor = new Color32(0, 0, 0, 110);
    }
}
