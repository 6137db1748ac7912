using System.Numerics;

namespace Emberveil.UI;

/// <summary>What the pointer and keyboard did in one frame, as the UI root reads it.</summary>
/// <param name="Pointer">Pointer position in screen pixels.</param>
/// <param name="HasPointer">False when there is no pointer (no mouse, no touch): nothing is hovered.</param>
/// <param name="Pressed">The primary button went down this frame.</param>
/// <param name="Released">The primary button went up this frame.</param>
/// <param name="Typed">Characters typed this frame.</param>
public readonly record struct UiInputFrame(
    Vector2 Pointer,
    bool HasPointer = true,
    bool Pressed = false,
    bool Released = false,
    string Typed = "",
    bool Backspace = false,
    bool Submit = false);
