using System.Numerics;
using Emberveil.Engine;
using Xunit;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine.Tests.Window;

/// <summary>
/// Real clicks on a real window: the X server's test pointer presses and releases, and the engine reads them
/// the way it reads a mouse, whether both land between two frames or on frames of their own.
/// </summary>
[Trait("Category", "Window")]
public class WindowClickTests
{
    // the window sits in the screen's top-left corner and is clicked near it, clear of the windows other test
    // runs open in the middle of the same screen at the same time
    static readonly RectF ButtonRect = new(10, 10, 80, 60);
    static readonly Vector2 Inside = new(40, 40);

    readonly ITestOutputHelper _output;

    public WindowClickTests(ITestOutputHelper output) => _output = output;

    /// <summary>Counts the frames each button went down and up, and the GUI button's clicks.</summary>
    sealed class ClickPanel : Component
    {
        public readonly int[] Downs = new int[3], Ups = new int[3];
        public int Clicks;

        protected override void OnFrame()
        {
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) Downs[b]++;
                if (Input.GetMouseButtonUp(b)) Ups[b]++;
            }
        }

        protected override void OnGui()
        {
            if (Gui.Button(ButtonRect, "OK")) Clicks++;
        }
    }

    [Theory]
    [InlineData(1u, 0, true, false)]   // left, press and release between two frames
    [InlineData(3u, 1, true, false)]   // right, the same
    [InlineData(1u, 0, false, false)]  // left, press and release on frames of their own
    [InlineData(1u, 1, true, true)]    // left-handed: the first physical button is the right one
    public void Each_click_goes_down_and_up_once_however_fast(uint xButton, int button, bool withinOneFrame, bool leftHanded) =>
        Click(xButton, button, withinOneFrame, leftHanded, covered: false);

    [Fact]
    public void A_fast_click_on_another_programs_window_over_ours_is_not_ours() =>
        Click(1u, 0, withinOneFrame: true, leftHanded: false, covered: true);

    void Click(uint xButton, int button, bool withinOneFrame, bool leftHanded, bool covered)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _output.WriteLine("skipped: no X display (run under xvfb-run, as .ci/run does)");
            return;
        }
        using var pointer = FakePointer.Open();
        using var session = new WindowSession(200, 150);
        var panel = new SceneObject("panel").AddComponent<ClickPanel>();
        RL.SetWindowPosition(0, 0);
        Assert.True(Engine.StepUntil(() => RL.GetWindowPosition() == Vector2.Zero, 60), "the window did not move");
        pointer.MoveTo((int)Inside.X, (int)Inside.Y);
        Assert.True(Engine.StepUntil(() => Input.MousePosition == Inside && RL.IsCursorOnScreen(), 60), "the pointer never reached the window");

        if (covered)
        {
            pointer.CoverWith(0, 0, 200, 150);
            Assert.True(Engine.StepUntil(() => !RL.IsCursorOnScreen(), 60), "the pointer never left the covered window");
        }
        try
        {
            pointer.SetLeftHanded(leftHanded);
            if (withinOneFrame) pointer.Click(xButton);
            else
            {
                pointer.Button(xButton, press: true);
                Assert.True(Engine.StepUntil(() => Input.GetMouseButton(button), 60), "the press never arrived");
                pointer.Button(xButton, press: false);
            }
            Engine.Run(5);
        }
        finally { pointer.SetLeftHanded(false); }

        int expected = covered ? 0 : 1;
        for (int b = 0; b < 3; b++)
        {
            Assert.Equal(b == button ? expected : 0, panel.Downs[b]);
            Assert.Equal(b == button ? expected : 0, panel.Ups[b]);
        }
        Assert.Equal(button == 0 ? expected : 0, panel.Clicks);
    }
}
