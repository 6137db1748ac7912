using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>Reads an image file (a saved screenshot, for one) back as pixels; needs no window.</summary>
public static class ImagePixels
{
    /// <summary>The pixels of the image at <paramref name="path"/> as [y, x] RGBA.</summary>
    public static Color32[,] Read(string path) => ToPixels(RL.LoadImage(path), path);

    /// <summary>The pixels of an encoded image (PNG or JPEG bytes, as a texture holds them) as [y, x] RGBA.</summary>
    public static Color32[,] Decode(byte[] encoded, string name = "image") =>
        ToPixels(RL.LoadImageFromMemory(encoded.Length > 2 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg" : ".png", encoded), name);

    /// <summary>PNG bytes of [y, x] RGBA pixels, for a texture made at run time.</summary>
    public static unsafe byte[] EncodePng(Color32[,] pixels)
    {
        int height = pixels.GetLength(0), width = pixels.GetLength(1);
        var image = RL.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var data = (byte*)image.Data;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = pixels[y, x];
                    byte* p = data + (y * width + x) * 4;
                    p[0] = c.R; p[1] = c.G; p[2] = c.B; p[3] = c.A;
                }
            int size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                byte* file = RL.ExportImageToMemory(image, (sbyte*)type, &size);
                try { return new ReadOnlySpan<byte>(file, size).ToArray(); }
                finally { RL.MemFree(file); }
            }
        }
        finally { RL.UnloadImage(image); }
    }

    static Color32[,] ToPixels(Raylib_cs.Image image, string name)
    {
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("not a readable image: " + name);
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
