/*
 * Converts engine colours to raylib's, copying all four channels unchanged.
 */
namespace Emberveil.Engine;

internal static class RaylibColor
{
    public static Raylib_cs.Color From(Color32 c) => new(c.R, c.G, c.B, c.A);
}
