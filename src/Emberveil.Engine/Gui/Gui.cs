namespace Emberveil.Engine;

/// <summary>Immediate-mode GUI drawing, valid inside the GUI pass.</summary>
public static partial class Gui
{
}
