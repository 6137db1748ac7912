using System.Text;

namespace Emberveil.UI;

/// <summary>
/// Editable text: takes the keyboard while focused (a click on it), ends editing on Enter or a click
/// elsewhere and then raises <see cref="OnFinishEdit"/> with the text. Passwords are drawn masked.
/// </summary>
public sealed class UiInputField : UiRichTextField
{
    public UiInputField() { Touchable = true; WordWrap = false; }

    public bool Password { get; set; }

    internal override bool UsesTags => false;
    public char MaskChar { get; set; } = '*';

    /// <summary>Shown greyed while the text is empty.</summary>
    public string PromptText { get; set; } = "";

    public Emberveil.Engine.Color32 PromptColor { get; set; } = new(150, 150, 150);

    /// <summary>0 means no limit; counted in characters (not UTF-16 units).</summary>
    public int MaxLength { get; set; }

    public bool Editable { get; set; } = true;
    public bool Focused { get; internal set; }

    public UiEventListener OnChanged { get; } = new();
    public UiEventListener OnFocusIn { get; } = new();
    /// <summary>Editing ended (Enter or focus lost); the event's Data is the text.</summary>
    public UiEventListener OnFinishEdit { get; } = new();

    public override string DisplayText
    {
        get
        {
            var t = Text;
            if (t.Length == 0) return Focused ? "" : PromptText;
            return Password ? new string(MaskChar, CountRunes(t)) : t;
        }
    }

    internal override void Draw(UiDrawContext ctx, System.Numerics.Vector2 origin)
    {
        if (Text.Length > 0 || Focused) { base.Draw(ctx, origin); return; }
        if (PromptText.Length == 0) return;
        var size = ctx.Measure(PromptText, FontSize);
        ctx.Text(PromptText, AlignedOrigin(origin, size), FontSize, PromptColor);
    }

    static int CountRunes(string s) { int n = 0; foreach (var _ in s.EnumerateRunes()) n++; return n; }

    /// <summary>Typed characters while focused; control characters are dropped and the length limit kept.</summary>
    internal void Type(string typed)
    {
        if (!Editable || typed.Length == 0) return;
        var sb = new StringBuilder(Text);
        int count = CountRunes(Text);
        foreach (var r in typed.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            if (MaxLength > 0 && count >= MaxLength) break;
            sb.Append(r.ToString());
            count++;
        }
        if (sb.ToString() == Text) return;
        Text = sb.ToString();
        OnChanged.Call(new UiEvent(this, default, Text));
    }

    internal void Backspace()
    {
        if (!Editable || Text.Length == 0) return;
        var runes = Text.EnumerateRunes().ToList();
        runes.RemoveAt(runes.Count - 1);
        Text = string.Concat(runes.Select(r => r.ToString()));
        OnChanged.Call(new UiEvent(this, default, Text));
    }

    internal void FocusIn()
    {
        if (Focused) return;
        Focused = true;
        OnFocusIn.Call(new UiEvent(this, default));
    }

    internal void FinishEdit()
    {
        if (!Focused) return;
        Focused = false;
        OnFinishEdit.Call(new UiEvent(this, default, Text));
    }
}
