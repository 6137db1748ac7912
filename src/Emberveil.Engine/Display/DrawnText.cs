using System.Numerics;

namespace Emberveil.Engine;

/// <summary>One text the headless drawing was asked to show.</summary>
public readonly record struct DrawnText(string Text, Vector2 Position, float FontSize, Color32 Color);
