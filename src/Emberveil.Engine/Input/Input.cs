using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Keyboard, mouse buttons, pointer and wheel as seen during the current frame. The display backend fills it at
/// the start of every frame; headless runs feed it through <see cref="ScriptedInput"/>.
/// Pointer positions are screen pixels with the origin at the top-left corner.
/// </summary>
public static class Input
{
    const int KeySlots = 512;
    const int ButtonSlots = 8;
    /// <summary>Axis units per pixel of pointer movement and per wheel notch.</summary>
    const float PointerAxisScale = 0.1f, WheelAxisScale = 0.1f;

    static readonly bool[] Held = new bool[KeySlots];
    static readonly bool[] Down = new bool[KeySlots];
    static readonly bool[] Up = new bool[KeySlots];
    static readonly List<int> Changed = new();
    static readonly bool[] ButtonHeld = new bool[ButtonSlots];
    static readonly bool[] ButtonDown = new bool[ButtonSlots];
    static readonly bool[] ButtonUp = new bool[ButtonSlots];
    static readonly Vector2[] PressPositions = new Vector2[ButtonSlots];
    static readonly System.Text.StringBuilder Typed = new();
    static Vector2 _pointer, _previousPointer;
    static bool _pointerKnown;

    static Input() => Engine.Resetting += Reset;

    public static bool GetKey(KeyCode key) => Slot(key) is int i && Held[i];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && Down[i];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && Up[i];
    public static bool AnyKey
    {
        get
        {
            foreach (var h in Held) if (h) return true;
            foreach (var b in ButtonHeld) if (b) return true;
            return false;
        }
    }

    /// <summary>Button 0 is the left button, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => InRange(button) && ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => InRange(button) && ButtonDown[button];
    public static bool GetMouseButtonUp(int button) => InRange(button) && ButtonUp[button];

    /// <summary>Where the pointer was when the button last went down (screen pixels).</summary>
    public static Vector2 GetMousePressPosition(int button) => InRange(button) ? PressPositions[button] : default;

    public static Vector2 MousePosition => _pointer;
    /// <summary>Pointer movement since the previous frame, in pixels (down is positive, like the position).</summary>
    public static Vector2 MouseDelta => _pointer - _previousPointer;
    /// <summary>Wheel notches this frame; Y positive away from the user.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>"Mouse X" and "Mouse Y" (pointer movement, up positive) and "Mouse ScrollWheel"; unknown axes are 0.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => MouseDelta.X * PointerAxisScale,
        "Mouse Y" => -MouseDelta.Y * PointerAxisScale,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * WheelAxisScale,
        _ => 0f,
    };

    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    // ---- fed by the backends ----

    /// <summary>Starts a frame: "down" and "up" edges, wheel and typed text belong to one frame only.</summary>
    internal static void NewFrame()
    {
        foreach (var i in Changed) { Down[i] = false; Up[i] = false; }
        Changed.Clear();
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        MouseScrollDelta = Vector2.Zero;
        Typed.Clear();
        InputString = "";
        _previousPointer = _pointer;
    }

    internal static void SetKey(KeyCode key, bool held)
    {
        if (Slot(key) is not int i || Held[i] == held) return;
        Held[i] = held;
        if (held) Down[i] = true; else Up[i] = true;
        Changed.Add(i);
    }

    internal static void SetMouseButton(int button, bool held)
    {
        if (!InRange(button) || ButtonHeld[button] == held) return;
        ButtonHeld[button] = held;
        if (held) { ButtonDown[button] = true; PressPositions[button] = _pointer; }
        else ButtonUp[button] = true;
    }

    internal static void SetPointer(Vector2 position)
    {
        if (!_pointerKnown) { _previousPointer = position; _pointerKnown = true; }
        _pointer = position;
    }

    internal static void AddScroll(Vector2 notches) => MouseScrollDelta += notches;

    internal static void AddTyped(string text)
    {
        Typed.Append(text);
        InputString = Typed.ToString();
    }

    internal static void Reset()
    {
        Array.Clear(Held); Array.Clear(Down); Array.Clear(Up); Changed.Clear();
        Array.Clear(ButtonHeld); Array.Clear(ButtonDown); Array.Clear(ButtonUp); Array.Clear(PressPositions);
        _pointer = _previousPointer = Vector2.Zero;
        _pointerKnown = false;
        MouseScrollDelta = Vector2.Zero;
        Typed.Clear();
        InputString = "";
        ScriptedInput.Clear();
    }

    static int? Slot(KeyCode key) => (int)key is > 0 and < KeySlots ? (int)key : null;
    static bool InRange(int button) => button >= 0 && button < ButtonSlots;
}
