using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Input for automated runs: every call takes effect at the input stage of the next frame (after anything queued
/// the same frame), in the headless and the window backend alike. A click presses on the next frame and releases on
/// the one after, so "down" and "up" land on separate frames as they do with a real mouse.
/// </summary>
public static class ScriptedInput
{
    static readonly List<List<Action>> Frames = new();

    // input queued before a new boot belongs to the old run
    static ScriptedInput() => Engine.Resetting += Clear;

    /// <summary>Frames still holding queued input.</summary>
    public static int PendingFrames => Frames.Count;

    public static void PressKey(KeyCode key) => At(0, () => Input.SetKey(key, true));
    public static void ReleaseKey(KeyCode key) => At(0, () => Input.SetKey(key, false));

    /// <summary>Presses on the next frame, releases on the one after.</summary>
    public static void TapKey(KeyCode key)
    {
        At(0, () => Input.SetKey(key, true));
        At(1, () => Input.SetKey(key, false));
    }

    public static void MovePointer(Vector2 position) => At(0, () => Input.SetPointer(position));
    public static void MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    public static void PressMouseButton(int button) => At(0, () => Input.SetMouseButton(button, true));
    public static void ReleaseMouseButton(int button) => At(0, () => Input.SetMouseButton(button, false));

    /// <summary>Moves the pointer and presses on the next frame; releases on the frame after.</summary>
    public static void Click(Vector2 position, int button = 0)
    {
        At(0, () => { Input.SetPointer(position); Input.SetMouseButton(button, true); });
        At(1, () => Input.SetMouseButton(button, false));
    }

    /// <summary>Wheel notches for the next frame (positive away from the user).</summary>
    public static void Scroll(float notches) => At(0, () => Input.AddScroll(new Vector2(0, notches)));

    public static void TypeText(string text) => At(0, () => Input.AddTyped(text));

    public static void Clear() => Frames.Clear();

    /// <summary>Applies the input queued for this frame; called by the backends after reading the devices.</summary>
    internal static void ApplyFrame()
    {
        if (Frames.Count == 0) return;
        var now = Frames[0];
        Frames.RemoveAt(0);
        foreach (var action in now) action();
    }

    static void At(int frameOffset, Action action)
    {
        while (Frames.Count <= frameOffset) Frames.Add(new List<Action>());
        Frames[frameOffset].Add(action);
    }
}
