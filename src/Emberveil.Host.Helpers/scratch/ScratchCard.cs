using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The scratch surface shown in a UI loader: a mask of the loader's pixel size (255 covered, 0 erased) that the
/// pointer erases with the brush while held on the loader; in the window the loader shows the surface through
/// the mask, so erased strokes show what lies under the card.
/// </summary>
public class ScratchCard
{
    /// <summary>A mask value below this counts as erased.</summary>
    public const byte ErasedBelow = 128;
    const int DefaultBrushSize = 24;

    public UiLoader? Loader { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Row-major, 255 where the card still covers.</summary>
    public byte[] MaskPixels { get; private set; } = Array.Empty<byte>();
    /// <summary>The surface image's alpha at each mask pixel (255 everywhere for a surface without an image).</summary>
    public byte[] SurfaceAlpha { get; private set; } = Array.Empty<byte>();

    public Material? MaskMaterial;
    public Material? EraserMaterial;
    public Material? ProgressMaterial;
    public Vector2 BrushScale = Vector2.One;

    /// <summary>Whether pointer drags erase.</summary>
    public bool IsScratching = true;
    /// <summary>The next frame fills the mask again and starts a new stroke.</summary>
    public bool IsFirstFrame = true;
    /// <summary>Set by a frame that erased something; the meter measures then.</summary>
    public bool Changed { get; private set; }

    Color32[,]? _surface;
    Texture? _surfaceTexture, _shown;
    Vector2? _lastPoint;
    (Texture? Source, float[] Alpha, int W, int H)? _brush;

    /// <summary>Takes the loader: its image becomes the surface, its size the mask's.</summary>
    public void SetLoader(UiLoader loader)
    {
        Loader = loader;
        Width = Math.Max(1, (int)MathF.Round(loader.Width));
        Height = Math.Max(1, (int)MathF.Round(loader.Height));
        _surfaceTexture = loader.Texture;
        _surface = _surfaceTexture == null ? null : Resample(ImagePixels.Decode(_surfaceTexture.Encoded, _surfaceTexture.Name), Width, Height);
        SurfaceAlpha = new byte[Width * Height];
        for (int i = 0; i < SurfaceAlpha.Length; i++) SurfaceAlpha[i] = _surface == null ? (byte)255 : _surface[i / Width, i % Width].A;
        CreateMask();
    }

    /// <summary>A new, fully covering mask.</summary>
    public void CreateMask()
    {
        MaskPixels = new byte[Width * Height];
        Array.Fill(MaskPixels, (byte)255);
        IsFirstFrame = true;
        _lastPoint = null;
    }

    /// <summary>One frame: fills the mask on a first frame, then erases along the pointer while it is held on the loader.</summary>
    public void Update(UiRoot? root)
    {
        Changed = false;
        if (Loader == null) return;
        if (IsFirstFrame)
        {
            Array.Fill(MaskPixels, (byte)255);
            IsFirstFrame = false;
            _lastPoint = null;
            Changed = true;
        }
        bool held = IsScratching && root != null && root.PressedTarget == Loader && Loader.OnStage;
        if (!held) { _lastPoint = null; ShowMasked(); return; }
        var point = root!.PointerPosition - Loader.LocalToRoot(Vector2.Zero);
        Changed |= EraseLine(_lastPoint ?? point, point);
        _lastPoint = point;
        ShowMasked();
    }

    /// <summary>Stamps the brush along the segment (loader units), a stamp every quarter brush; true when anything changed.</summary>
    public bool EraseLine(Vector2 from, Vector2 to)
    {
        var brush = Brush();
        float step = Math.Max(1f, Math.Min(brush.W, brush.H) / 4f);
        int stamps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / step));
        bool changed = false;
        for (int s = 0; s <= stamps; s++) changed |= Stamp(Vector2.Lerp(from, to, (float)s / stamps), brush);
        return changed;
    }

    bool Stamp(Vector2 centre, (Texture? Source, float[] Alpha, int W, int H) brush)
    {
        int x0 = (int)MathF.Floor(centre.X - brush.W / 2f), y0 = (int)MathF.Floor(centre.Y - brush.H / 2f);
        bool changed = false;
        for (int by = 0; by < brush.H; by++)
        {
            int y = y0 + by;
            if (y < 0 || y >= Height) continue;
            for (int bx = 0; bx < brush.W; bx++)
            {
                int x = x0 + bx;
                if (x < 0 || x >= Width) continue;
                byte left = (byte)MathF.Round(255f * (1f - brush.Alpha[by * brush.W + bx]));
                ref byte m = ref MaskPixels[y * Width + x];
                if (left < m) { m = left; changed = true; }
            }
        }
        return changed;
    }

    // the eraser material's main texture at the brush scale, or a round brush without one
    (Texture? Source, float[] Alpha, int W, int H) Brush()
    {
        var source = EraserMaterial?.MainTexture;
        if (_brush is { } cached && cached.Source == source && cached.W == Scaled(cached.Source?.Width, BrushScale.X) && cached.H == Scaled(cached.Source?.Height, BrushScale.Y))
            return cached;
        int w = Scaled(source?.Width, BrushScale.X), h = Scaled(source?.Height, BrushScale.Y);
        var alpha = new float[w * h];
        var pixels = source == null ? null : ImagePixels.Decode(source.Encoded, source.Name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (pixels != null)
                    alpha[y * w + x] = pixels[y * pixels.GetLength(0) / h, x * pixels.GetLength(1) / w].A / 255f;
                else
                {
                    float dx = (x + 0.5f) / w - 0.5f, dy = (y + 0.5f) / h - 0.5f;
                    alpha[y * w + x] = dx * dx + dy * dy <= 0.25f ? 1f : 0f;
                }
            }
        _brush = (source, alpha, w, h);
        return _brush.Value;
    }

    static int Scaled(int? size, float scale) => Math.Max(1, (int)MathF.Round((size ?? DefaultBrushSize) * Math.Abs(scale)));

    // the window shows the surface through the mask; headless nothing is drawn, so nothing is encoded
    void ShowMasked()
    {
        if (!Changed || Loader == null || Engine.Engine.Backend.IsHeadless) return;
        var pixels = new Color32[Height, Width];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = _surface?[y, x] ?? new Color32(160, 160, 160);
                pixels[y, x] = c with { A = (byte)(c.A * MaskPixels[y * Width + x] / 255) };
            }
        var previous = _shown;
        _shown = new Texture("ScratchCard", ImagePixels.EncodePng(pixels));
        Loader.Texture = _shown;
        previous?.Release();
    }

    static Color32[,] Resample(Color32[,] source, int width, int height)
    {
        var result = new Color32[height, width];
        int sh = source.GetLength(0), sw = source.GetLength(1);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) result[y, x] = source[y * sh / height, x * sw / width];
        return result;
    }
}
