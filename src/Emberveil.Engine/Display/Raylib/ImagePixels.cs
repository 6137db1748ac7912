using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>Reads an image file (a saved screenshot, for one) back as pixels; needs no window.</summary>
public static class ImagePixels
{
    /// <summary>The pixels of the image at <paramref name="path"/> as [y, x] RGBA.</summary>
    public static Color32[,] Read(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("not a readable image: " + path);
            var pixels = new Color32[image.Height, image.Width];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y, x] = new Color32(c.R, c.G, c.B, c.A);
                }
            return pixels;
        }
        finally { RL.UnloadImage(image); }
    }
}
