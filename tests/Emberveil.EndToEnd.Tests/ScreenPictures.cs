using Emberveil.Engine;

namespace Emberveil.EndToEnd.Tests;

/// <summary>What a screenshot of the window shows, told apart from a blank picture.</summary>
public static class ScreenPictures
{
    /// <summary>The distinct colours of every third pixel of every third row.</summary>
    public static int Colours(Color32[,] pixels)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < pixels.GetLength(0); y += 3)
            for (int x = 0; x < pixels.GetLength(1); x += 3)
                colours.Add(pixels[y, x].R << 16 | pixels[y, x].G << 8 | pixels[y, x].B);
        return colours.Count;
    }
}
