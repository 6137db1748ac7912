namespace Emberveil.UI;

public enum UiItemType
{
    Component = 0,
    Image = 1,
    Sound = 2,
    /// <summary>Any other file (fonts, data): read with <see cref="UiPackageItem.GetBytes"/>.</summary>
    Misc = 3,
}
