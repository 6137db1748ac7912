/*
 * Turns engine textures into raylib ones and stores the result in BackendHandle, where the next
 * Get finds it. A handle from a closed window is no longer current, so the asset is uploaded again
 * for the new one. Both Get methods need an open window when they have to upload.
 */
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>Uploads textures and render targets on first use, so assets load without a graphics context.</summary>
internal static class RaylibTextures
{
    /// <summary>Marks a texture whose bytes could not be decoded, so it is reported once.</summary>
    sealed class Broken { }

    public static Raylib_cs.Texture2D? Get(Texture texture)
    {
        switch (texture.BackendHandle)
        {
            case RaylibTextureHandle { IsCurrent: true } h: return h.Texture;
            case Broken: return null;
        }
        var image = RL.LoadImageFromMemory(Extension(texture.Encoded), texture.Encoded);
        if (image.Width == 0 || image.Height == 0)
        {
            EngineLog.Warning($"texture '{texture.Name}' could not be decoded");
            texture.BackendHandle = new Broken();
            return null;
        }
        var uploaded = RL.LoadTextureFromImage(image);
        // The pixels are on the GPU now, so the copy in main memory can go.
        RL.UnloadImage(image);
        RL.SetTextureFilter(uploaded, Raylib_cs.TextureFilter.Bilinear);
        texture.BackendHandle = new RaylibTextureHandle(uploaded);
        return uploaded;
    }

    public static Raylib_cs.RenderTexture2D Get(RenderTexture texture)
    {
        if (texture.BackendHandle is RaylibRenderTargetHandle { IsCurrent: true } h) return h.Target;
        // A zero or negative size becomes 1 pixel.
        var target = RL.LoadRenderTexture(Math.Max(1, texture.Width), Math.Max(1, texture.Height));
        RL.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        texture.BackendHandle = new RaylibRenderTargetHandle(target);
        return target;
    }

    /// <summary>
    /// Leading bytes FF D8 select .jpg; everything else, arrays under three bytes included, is
    /// tried as .png.
    /// </summary>
    static string Extension(byte[] b) =>
        b.Length > 2 && b[0] == 0xFF && b[1] == 0xD8 ? ".jpg" : ".png";
}
