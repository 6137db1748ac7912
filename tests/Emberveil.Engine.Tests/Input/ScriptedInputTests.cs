/*
 * Checks that scripted keys, clicks, pointer moves, wheel turns and typed text reach the Input
 * queries frame by frame. Calls made on ScriptedInput between two steps show up in the next
 * Engine.Step, and the tests then read Input directly or through a Watcher that records one entry
 * per frame. Input state is static, so the constructor's Boot resets it before each test.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.InputTests;

public class ScriptedInputTests
{
    /// <summary>Writes what it sees each frame, the way game code reads input.</summary>
    sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        public KeyCode Key = KeyCode.Escape;
        /// <summary>
        /// Joins three key queries into one entry: the press frame reads "down held", the release
        /// frame "- up" and an idle frame "-".
        /// </summary>
        protected override void OnFrame() =>
            Seen.Add($"{(Input.GetKeyDown(Key) ? "down " : "")}{(Input.GetKey(Key) ? "held" : "-")}{(Input.GetKeyUp(Key) ? " up" : "")}");
    }

    public ScriptedInputTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));

    [Fact]
    public void A_held_key_goes_down_stays_held_and_comes_up_on_separate_frames()
    {
        var w = new SceneObject("w").AddComponent<Watcher>();
        Engine.Step(); // the component starts
        ScriptedInput.PressKey(KeyCode.Escape);
        Engine.Step();
        Engine.Step();
        ScriptedInput.ReleaseKey(KeyCode.Escape);
        Engine.Step();
        Engine.Step();
        Assert.Equal(new[] { "-", "down held", "held", "- up", "-" }, w.Seen);
    }

    [Fact]
    public void A_tap_and_a_click_last_one_frame_each()
    {
        var w = new SceneObject("w").AddComponent<Watcher>();
        w.Key = KeyCode.W;
        Engine.Step();
        // TapKey and Click need no release call: they read as pressed in the next frame and as
        // released in the one after.
        ScriptedInput.TapKey(KeyCode.W);
        ScriptedInput.Click(new Vector2(40, 30), button: 1);
        Engine.Step();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        Assert.Equal(new Vector2(40, 30), Input.MousePosition);
        Engine.Step();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        Engine.Step();
        Assert.False(Input.GetMouseButtonUp(1));
        Assert.Equal(new[] { "-", "down held", "- up", "-" }, w.Seen);
    }

    [Fact]
    public void Axes_report_pointer_movement_up_positive_and_wheel_notches_for_one_frame()
    {
        // This move and Step set the starting position from which the next move is measured.
        ScriptedInput.MovePointer(100, 100);
        Engine.Step();
        ScriptedInput.MovePointer(130, 80);
        ScriptedInput.Scroll(2);
        Engine.Step();
        // Movement is scaled by 0.1: 130 - 100 = 30 gives 3, and 80 - 100 = -20 gives +2 because
        // pointer y grows downward while the axis counts up as positive.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Engine.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, Input.GetAxis("Horizontal Nonsense"));
    }

    [Fact]
    public void Typed_text_and_held_keys_do_not_survive_a_new_boot()
    {
        ScriptedInput.PressKey(KeyCode.A);
        ScriptedInput.TypeText("你好");
        Engine.Step();
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.Equal("你好", Input.InputString);
        // No Step has applied this press yet, so Boot has to drop waiting input as well as keys
        // already held.
        ScriptedInput.PressKey(KeyCode.B);
        Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        Engine.Step();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.B));
        Assert.Equal("", Input.InputString);
    }
}
