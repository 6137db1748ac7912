namespace Emberveil.Engine;

/// <summary>The clipboard of headless runs: text kept in memory.</summary>
public sealed class MemoryClipboard : IClipboardProvider
{
    volatile string _text = "";

    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
