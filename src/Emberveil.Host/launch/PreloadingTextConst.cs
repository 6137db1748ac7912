/*
 * Serves the loading screen's phase wording from a table that Init builds. The phase is shared
 * static state: SetPreloadingStatus stores it and GetPreloadingText reads it, so it must be set
 * first, as Preloading.SetTitle does.
 */
namespace Emberveil.Host;

/// <summary>The loading screen's phase texts in two languages.</summary>
public static class PreloadingTextConst
{
    public static LoadingStatus _PreloadingStatus = LoadingStatus.Extract;

    /// <summary>
    /// Stays empty until Init runs, so every lookup before that gives "".
    /// </summary>
    public static Dictionary<LoadingStatus, Dictionary<EmLanguage, string>> _LoadingTextDic = new();

    public static void Init()
    {
        // Builds a whole new table, so calling Init again replaces the entries instead of adding
        // duplicates.
        _LoadingTextDic = new Dictionary<LoadingStatus, Dictionary<EmLanguage, string>>
        {
            [LoadingStatus.Extract] = Texts("正在初始化 ", "Initialization "),
            [LoadingStatus.CheckUpdate] = Texts("正在检查更新 ", "Checking for updates "),
            [LoadingStatus.Updating] = Texts("正在更新 ", "Updating "),
            [LoadingStatus.UnZip] = Texts("正在解压 ", "Decompression "),
            [LoadingStatus.Loading] = Texts("正在进入游戏 ", "Entering game "),
        };
    }

    static Dictionary<EmLanguage, string> Texts(string chs, string eng) => new() { [EmLanguage.Chs] = chs, [EmLanguage.Eng] = eng };

    public static void SetPreloadingStatus(LoadingStatus status) => _PreloadingStatus = status;

    /// <summary>The text of the stored phase; a language without its own text falls back to Chinese.</summary>
    public static string GetPreloadingText(EmLanguage language)
    {
        // A phase without an entry gives "", on which Preloading.SetTitle leaves the displayed
        // title unchanged.
        if (!_LoadingTextDic.TryGetValue(_PreloadingStatus, out var texts)) return "";
        return texts.TryGetValue(language, out var text) ? text : texts.GetValueOrDefault(EmLanguage.Chs, "");
    }
}
