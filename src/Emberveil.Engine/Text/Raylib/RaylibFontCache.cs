using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>
/// The window's text font: one face of the default CJK font, rasterised only for the characters met so far.
/// When a text brings new characters the atlas is built again with all of them (once per text, not per
/// character), so the atlas stays as small as the texts in use.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    const int BaseSize = 40;

    readonly HashSet<int> _codepoints = new();
    readonly byte[]? _face;
    Raylib_cs.Font _font;
    bool _loaded, _owned;

    public RaylibFontCache()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        var path = Fonts.DefaultPath;
        if (path == null)
        {
            EngineLog.Warning("no font that shows Chinese was found; install fonts-wqy-microhei or set " + (FontLocator.PathVariable ?? "a font file in the configuration"));
            return;
        }
        _face = Fonts.LoadFace(path);
        if (_face == null) EngineLog.Warning("font file could not be read: " + path);
        else EngineLog.Info("text font: " + path);
    }

    public int GlyphCount => _codepoints.Count;

    /// <summary>The font with every character of the text in its atlas.</summary>
    public Raylib_cs.Font For(string text)
    {
        bool grew = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) grew = true;
        foreach (var c in Fonts.TakePreloads())
            if (c >= 32 && _codepoints.Add(c)) grew = true;
        if (!_loaded || grew) Rebuild();
        return _font;
    }

    public Vector2 Measure(string text, float size) => RL.MeasureTextEx(For(text), text, size, 0);

    void Rebuild()
    {
        if (_face == null)
        {
            if (!_loaded) { _font = RL.GetFontDefault(); _loaded = true; }
            return;
        }
        // pending draws may still use the old atlas
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_owned) RL.UnloadFont(_font);
        _owned = false;
        var points = _codepoints.Order().ToArray();
        _font = RL.LoadFontFromMemory(".ttf", _face, BaseSize, points, points.Length);
        if (!RL.IsFontValid(_font) || _font.GlyphCount == 0)
        {
            EngineLog.Warning("the text font could not be loaded; falling back to the built-in font");
            _font = RL.GetFontDefault();
        }
        else
        {
            RL.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
            _owned = true;
        }
        _loaded = true;
    }

    public void Dispose()
    {
        if (_owned) RL.UnloadFont(_font);
        _owned = _loaded = false;
    }
}
