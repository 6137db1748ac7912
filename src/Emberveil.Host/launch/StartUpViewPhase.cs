using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The steps of the start-up view phase: the UI scale and font go to the UI toolkit, then the language
/// manager loads the string table and the loading screen is created and shown. Each step can be replaced
/// (tests watch or skip them).
/// </summary>
public static class StartUpViewPhase
{
    /// <summary>Scales the UI root to the design resolution, matching width or height.</summary>
    public static Action<int, int>? ScaleUiRootStep { get; set; } = DefaultScaleUiRoot;

    /// <summary>Sets the UI toolkit's default font.</summary>
    public static Action<string>? SetDefaultFontStep { get; set; } = DefaultSetFont;

    /// <summary>Loads the language package (the language manager's bundle).</summary>
    public static Action? InitLanguageStep { get; set; } = () => Host.LanguageManager.Instance?.InitLanguageAssetBundle();

    /// <summary>Creates the loading screen view and registers it for its messages.</summary>
    public static Action? CreateLoadingScreenStep { get; set; } = () => Preloading.Create();

    public static void DefaultScaleUiRoot(int width, int height) =>
        UiRoot.Instance.SetContentScaleFactor(width, height, UiScaleMatch.MatchWidthOrHeight);

    public static void DefaultSetFont(string fontName) => UiConfig.DefaultFont = fontName;

    public static void ScaleUiRoot(int width, int height) => ScaleUiRootStep?.Invoke(width, height);

    public static void SetDefaultFont(string fontName) => SetDefaultFontStep?.Invoke(fontName);

    public static void InitLanguage() => InitLanguageStep?.Invoke();

    public static void ShowLoadingScreen()
    {
        CreateLoadingScreenStep?.Invoke();
        AppFacade.instance.SendMessageCommand(PreloadingMessages.Start);
    }
}
