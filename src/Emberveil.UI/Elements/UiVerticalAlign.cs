/*
 * Selects how much spare height UiTextField.AlignedOrigin adds above the text.
 */
namespace Emberveil.UI;

public enum UiVerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
