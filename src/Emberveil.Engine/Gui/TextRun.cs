namespace Emberveil.Engine;

/// <summary>A stretch of text drawn with one size, colour and weight.</summary>
public readonly record struct TextRun(string Text, float FontSize, Color32 Color, bool Bold, bool Italic);
