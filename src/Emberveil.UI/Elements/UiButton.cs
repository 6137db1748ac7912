using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// A clickable component. The whole rectangle catches the pointer; a click plays the button's own sound,
/// or the toolkit's default button sound when it has none.
/// </summary>
public sealed class UiButton : UiComponent
{
    public UiButton() { Opaque = true; }

    /// <summary>"ui://Package/Item" of the click sound; null uses <see cref="UiConfig.ButtonSound"/>, "" plays nothing.</summary>
    public string? Sound { get; set; }

    public float SoundVolume { get; set; } = 1;

    /// <summary>A toggle flips <see cref="Selected"/> on every click (check boxes, switches).</summary>
    public bool IsToggle { get; set; }

    bool _selected;

    /// <summary>The toggle's state; setting it raises <see cref="OnChanged"/> when it changes.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            if (value == _selected) return;
            _selected = value;
            OnChanged.Call(new UiEvent(this, default, value));
        }
    }

    public UiEventListener OnChanged { get; } = new();

    /// <summary>True while the pointer is held down on the button.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    /// <summary>The text of the child "title", when the button has one.</summary>
    public string Title
    {
        get => GetChild<UiTextField>("title")?.Text ?? "";
        set { if (GetChild<UiTextField>("title") is { } t) t.Text = value; }
    }

    /// <summary>A click reached the button: toggles flip, then the click sound plays.</summary>
    internal void Clicked()
    {
        if (IsToggle) Selected = !Selected;
        PlayClickSound();
    }

    void PlayClickSound()
    {
        var url = Sound ?? UiConfig.ButtonSound;
        if (string.IsNullOrEmpty(url)) return;
        var clip = UiPackage.GetItemByUrl(url)?.GetAudioClip();
        if (clip == null) { EngineLog.Warning($"button '{Name}': no sound {url}"); return; }
        UiSounds.Play(clip, SoundVolume * UiConfig.ButtonSoundVolumeScale);
    }

    internal override UiObject? HitTest(Vector2 point, Vector2 origin)
    {
        if (!IsShown || !Touchable) return null;
        return new RectF(origin.X + X, origin.Y + Y, Width, Height).Contains(point) ? this : null;
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        base.Draw(ctx, origin);
        // pressed and hovered shading over the button's own art
        var shade = IsPressed || (IsToggle && Selected) ? new Color32(0, 0, 0, 60) : IsHovered ? new Color32(255, 255, 255, 30) : Color32.Clear;
        if (shade.A > 0) ctx.Drawing.FillRect(ctx.ToScreen(origin.X + X, origin.Y + Y, Width, Height), shade);
    }
}
