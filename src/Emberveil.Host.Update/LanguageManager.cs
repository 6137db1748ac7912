using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>The chosen language and the user interface's string table, loaded before the loading screen shows.</summary>
public class LanguageManager : HostSingleton<LanguageManager>
{
    public static string LanguagePrefsKey = "LanguagePrefsKey";

    const string TableFile = "ui_string_chs" + ".xml";
    const string TableBundle = "ui/languages_ui_pack.emberveil";
    const string TableProjectFolder = "Assets/Emberveil/UI/Languages/";

    /// <summary>The bundle that holds the string tables, while loaded.</summary>
    public AssetBundle? updatePanelAssetBundle;

    /// <summary>The stored language, or -1 when none is stored.</summary>
    public int GetLanguagePrefs() => Preferences.HasKey(LanguagePrefsKey) ? Preferences.GetInt(LanguagePrefsKey) : -1;

    public void SetLanguagePrefs(int language) => Preferences.SetInt(LanguagePrefsKey, language);

    public void SetLanguagePrefs(EmLanguage language) => SetLanguagePrefs((int)language);

    public EmLanguage GetLanguage() => Preferences.HasKey(LanguagePrefsKey) ? (EmLanguage)Preferences.GetInt(LanguagePrefsKey) : EmLanguage.Chs;

    public EmLanguage GetLanguageSystem() => EmLanguage.Chs;

    /// <summary>Installs the Chinese string table as the UI toolkit's string source, whatever language is stored.</summary>
    public void InitLanguageAssetBundle()
    {
        try
        {
            TextAsset? table;
            if (AppConst.AssetPathMode)
                table = AssetBundleManager.Instance?.LoadTextAsset(TableProjectFolder + TableFile);
            else
            {
                updatePanelAssetBundle ??= AssetBundle.LoadFromFile(DataFolders.AppContentPath() + TableBundle,
                    AssetBundleEncryption.GetHeadOffset(TableBundle));
                table = updatePanelAssetBundle?.LoadAsset<TextAsset>(TableFile);
            }
            if (table != null) UiStringSource.SetXml(table.Text);
        }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    public void UnInitLanguageAssetBundle()
    {
        updatePanelAssetBundle?.Unload(true);
        updatePanelAssetBundle = null;
    }
}
