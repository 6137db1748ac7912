namespace Emberveil.Engine;

/// <summary>One press or release of a pointer button (0 left, 1 right, 2 middle), as the display server saw it.</summary>
public readonly record struct ButtonEvent(int Button, bool Pressed);
