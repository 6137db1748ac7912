/*
 * Names three horizontal placements, each with a fixed numeric value.
 */
namespace Emberveil.UI;

public enum UiAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}
