using System.Globalization;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// Adds the emoji UI package and turns its items into the emoji table that rich-text and input fields draw from:
/// each item is named by its character code in hexadecimal.
/// </summary>
public class EmojiManager : HostSingleton<EmojiManager>
{
    public const string PackageName = "Emoji";
    public const string ProjectFolder = "Assets/Emberveil/UI/Emoji";
    public const string DescriptionBundle = "ui/emoji_fui.emberveil";
    public const string AtlasBundle = "ui/emoji_atlas.emberveil";
    public const int EmojiSize = 30;

    /// <summary>Character code → the package item drawn for it.</summary>
    public Dictionary<uint, UiEmoji> emojies = new();

    protected override void OnStarted()
    {
        AddPackage();
        RebuildEmojies();
    }

    void AddPackage()
    {
        if (UiPackage.GetByName(PackageName) != null) return;
        if (AppConst.AssetPathMode)
        {
            UiPackageUtil.AddProjectPackage(ProjectFolder);
            return;
        }
        var description = AssetBundleUtility.LoadPackagedBundle(DescriptionBundle);
        var atlas = AssetBundleUtility.LoadPackagedBundle(AtlasBundle);
        UiPackage.AddPackage(description, atlas);
    }

    /// <summary>The table from the package's items; an item whose name is no 32-bit hexadecimal code is skipped.</summary>
    public void RebuildEmojies()
    {
        emojies = new Dictionary<uint, UiEmoji>();
        var package = UiPackage.GetByName(PackageName);
        if (package == null) return;
        foreach (var item in package.Items)
        {
            if (string.IsNullOrEmpty(item.Name)) continue;
            if (!uint.TryParse(item.Name, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint code))
            {
                DebugEx.LogWarning("EmojiManager skips the item " + item.Name + ": its name is not a hexadecimal code");
                continue;
            }
            emojies[code] = new UiEmoji(package.GetItemUrl(item.Name), EmojiSize, EmojiSize);
        }
    }

    public void SetEmoji(UiRichTextField? field)
    {
        if (field != null) field.Emojies = emojies;
    }

    public void SetEmoji(UiInputField? field)
    {
        if (field != null) field.Emojies = emojies;
    }
}
