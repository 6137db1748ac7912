using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>The engine's pointer and keyboard (the window's devices, or the engine's scripted input headless).</summary>
public sealed class EngineUiInput : IUiInputSource
{
    public UiInputFrame Read() => new(
        Input.MousePosition,
        HasPointer: true,
        Pressed: Input.GetMouseButtonDown(0),
        Released: Input.GetMouseButtonUp(0),
        Typed: Input.InputString,
        Backspace: Input.GetKeyDown(KeyCode.Backspace),
        Submit: Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter));
}
