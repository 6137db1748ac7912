namespace Emberveil.UI;

/// <summary>One entry of an emoji table: the package item drawn for the code and its size in the text.</summary>
public sealed record UiEmoji(string Url, int Width = 30, int Height = 30);
